using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Net;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Timing;

namespace Quorvale.Engine.Hosting;

/// <summary>
/// Runs the real scenes without a window: a renderer that draws nothing, a fixed 1/60 s clock
/// from a chosen local date, and scripted pointer and key input. Tests and tools drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    private readonly InputState _input = new();
    private readonly string? _ownedFolder;

    /// <param name="registerScenes">Registers the scene builders (and anything else the game sets up).</param>
    /// <param name="dataFolder">Folder for the store, files and log; a fresh temporary folder when null.</param>
    /// <param name="writeInBackground">Kept files are written on their own threads, as on the desktop.</param>
    public HeadlessHost(Action<Runtime> registerScenes, DateTime? localStart = null, string? dataFolder = null,
        Platform platform = Platform.Desktop, int randomSeed = 12345, IReadOnlyDictionary<string, string>? settings = null,
        IRenderer? renderer = null, IAudioDevice? audio = null, bool writeInBackground = false)
    {
        if (dataFolder == null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "quorvale-test-" + Guid.NewGuid().ToString("N"));
            dataFolder = _ownedFolder;
        }
        Clock = new FixedClock(localStart ?? new DateTime(2024, 1, 1, 9, 0, 0, DateTimeKind.Local), FrameSeconds);
        UrlOpener = new RecordingUrlOpener();
        Clipboard = new RecordingClipboard();
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = Clock,
            DataFolder = dataFolder,
            Platform = platform,
            RandomSeed = randomSeed,
            WriteInBackground = writeInBackground,
            UrlOpener = UrlOpener,
            Clipboard = Clipboard,
            Settings = settings ?? new Dictionary<string, string>(),
            Renderer = renderer ?? new NullRenderer(),
            Audio = audio ?? new SilentAudioDevice(),
        });
        registerScenes(Runtime);
    }

    public Runtime Runtime { get; }
    public FixedClock Clock { get; }
    public RecordingUrlOpener UrlOpener { get; }
    public RecordingClipboard Clipboard { get; }
    public double Time => Clock.Time;
    public IReadOnlyList<string> LogLines => Runtime.Log.Lines;
    public IReadOnlyList<PlayedSound> SoundsPlayed => Runtime.PlayedSounds;
    public Vector2 PointerPosition => _input.PointerPosition;

    /// <summary>Loads the first scene, as an application start does; its hooks start on the next frame.</summary>
    public Scene Boot(string sceneName) => Runtime.Scenes.LoadNow(sceneName);

    public void Frame() => Runtime.RunFrame(_input);

    /// <summary>Lets frames in which nothing is due go by uncounted work: see <see cref="IdleFrame"/>.</summary>
    public bool SkipQuietFrames { get; set; }

    /// <summary>
    /// A frame of waiting, with no input of its own. With <see cref="SkipQuietFrames"/>, a frame in
    /// which nothing is due (<see cref="Runtime.CanSkipFrame"/>) only moves the clock on. Returns
    /// whether the frame ran.
    /// </summary>
    public bool IdleFrame()
    {
        if (SkipQuietFrames && Runtime.CanSkipFrame(_input, (Clock.Frames + 1) * Clock.Step))
        {
            Runtime.SkipFrame();
            return false;
        }
        Frame();
        return true;
    }

    /// <summary>Until which clock time frames would change nothing (<see cref="Runtime.QuietUntil"/>), or null.</summary>
    public double? QuietUntil => Runtime.QuietUntil(_input);

    /// <summary><see cref="IdleFrame"/> <paramref name="frames"/> times.</summary>
    public void AdvanceIdle(int frames)
    {
        for (int i = 0; i < frames; i++) IdleFrame();
    }

    public void AdvanceFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs as many frames as fit in <paramref name="seconds"/> (at least one).</summary>
    public void Advance(double seconds) => AdvanceFrames(Math.Max(1, (int)Math.Round(seconds / FrameSeconds)));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool AdvanceUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var limit = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= limit) return false;
            Frame();
        }
        return true;
    }

    // ---- pointer scripts: each step is one frame ---------------------------------------------

    public void Press(Vector2 at)
    {
        _input.PointerPosition = at;
        _input.PointerDown = true;
        Frame();
    }

    public void MoveTo(Vector2 at)
    {
        _input.PointerPosition = at;
        Frame();
    }

    public void Release(Vector2 at)
    {
        _input.PointerPosition = at;
        _input.PointerDown = false;
        Frame();
    }

    public void Release() => Release(_input.PointerPosition);

    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Taps the centre of the object.</summary>
    public void Tap(GameObject target) => Tap(Center(target));

    /// <summary>Presses on one point, moves in steps to another (one frame each) and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        if (release) Release(to);
    }

    public void Drag(GameObject from, GameObject to, int steps = 12, bool release = true) =>
        Drag(Center(from), Center(to), steps, release);

    public void PressKey(Key key)
    {
        _input.PressKey(key);
        Frame();
    }

    /// <summary>Types the text in one frame, as a quick typist's characters arrive between two frames.</summary>
    public void TypeText(string text)
    {
        foreach (var c in text) _input.Type(c);
        Frame();
    }

    public void SetFocus(bool focused)
    {
        _input.FocusChange = focused;
        Frame();
    }

    public static Vector2 Center(GameObject o)
    {
        var p = o.Position;
        return new Vector2(p.X, p.Y);
    }

    // ---- looking at the scenes ---------------------------------------------------------------

    public GameObject? Find(string name)
    {
        foreach (var scene in Runtime.Scenes.Loaded)
        {
            var found = scene.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject FindRequired(string name) => Find(name) ?? throw new InvalidOperationException($"No object named '{name}' is loaded.");

    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in Runtime.Scenes.Loaded)
        {
            var found = scene.Root.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public string ActiveScene => Runtime.Scenes.ActiveSceneName;

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownedFolder != null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
