using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Net;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Timing;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Core;

/// <summary>
/// One running game: its clock, scenes, routines, scheduled calls, input, triggers, sound, store
/// and log. A host calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    public const float CanvasWidth = 1920;
    public const float CanvasHeight = 1080;
    private const int MaxRecordedSounds = 4096;

    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startLater = new();
    private readonly List<Behaviour> _frameBuffer = new();
    private readonly List<PlayedSound> _playedSounds = new();
    private readonly IAudioDevice _audio;
    private readonly Color4 _background;
    private InputState _input = new();
    private bool? _focused;
    private int _quietFrames;
    private readonly bool _writeInBackground;

    /// <summary>As <see cref="RuntimeOptions.WriteInBackground"/>: whether a frame may leave disk work
    /// to other threads (the desktop) or waits until it is done (tests, simulations).</summary>
    public bool WritesInBackground => _writeInBackground;
    private readonly Dictionary<string, LatestFileWriter> _keptFiles = new(StringComparer.Ordinal);

    /// <summary>Quiet frames in a row after which a frame with nothing due may be skipped: the
    /// per-frame hooks react to what changed, so a few frames let every chain of them settle.</summary>
    public const int QuietFramesBeforeSkip = 3;

    public Runtime(RuntimeOptions options)
    {
        Clock = options.Clock;
        Renderer = options.Renderer;
        _audio = options.Audio;
        UrlOpener = options.UrlOpener;
        Clipboard = options.Clipboard;
        Platform = options.Platform;
        Settings = options.Settings;
        _background = options.Background;
        DataFolder = options.DataFolder;
        _writeInBackground = options.WriteInBackground;
        Directory.CreateDirectory(DataFolder);
        Log = new Log(DataFolder, options.Verbose);
        Preferences = new Preferences(DataFolder, Log, Clock.Now);
        Random = new SeededRandom(options.RandomSeed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Pointer = new PointerSystem(this);
        Triggers = new TriggerSystem(this);
    }

    public IClock Clock { get; }
    public IRenderer Renderer { get; }
    public IUrlOpener UrlOpener { get; }
    public IClipboard Clipboard { get; }
    public Platform Platform { get; }
    public IReadOnlyDictionary<string, string> Settings { get; }
    public string DataFolder { get; }
    public Log Log { get; }
    public Preferences Preferences { get; }
    public SeededRandom Random { get; }
    public SoundLibrary Sounds { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public PointerSystem Pointer { get; }
    public TriggerSystem Triggers { get; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Sounds asked to play so far (the most recent, when very many).</summary>
    public IReadOnlyList<PlayedSound> PlayedSounds => _playedSounds;

    /// <summary>Keys pressed since the last frame; read during the frame.</summary>
    public bool WasKeyPressed(Key key) => _input.WasPressed(key);

    /// <summary>Characters typed since the last frame, in order; read during the frame.</summary>
    public IReadOnlyList<char> TypedCharacters => _input.Typed;

    /// <summary>The device's back key: escape on the desktop, the back button on Android.</summary>
    public bool WasBackPressed => _input.WasPressed(Key.Escape);

    public bool HasFocus => _focused ?? true;

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the application after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the application, as closing its window does.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Write("quit requested");
    }

    /// <summary>
    /// One frame, always in this order: advance the clock; deliver input (pointer, keys, focus);
    /// start hooks of new behaviours; per-frame hooks; due scheduled calls; due routines; trigger
    /// overlaps; apply scene loads and unloads requested during the frame; draw.
    /// </summary>
    public void RunFrame(InputState state)
    {
        _input = state;
        FrameCount++;
        Clock.Advance();
        long steps = Routines.Steps;
        bool busy = state.HasFrameEvents || state.PointerDown || Pointer.IsDown || _startQueue.Count > 0 || Scenes.HasPendingRequests;
        DeliverInput(state);
        RunStartHooks();
        RunUpdateHooks();
        busy |= Scheduler.RunDue() > 0;
        Routines.RunDue();
        busy |= Triggers.Step();
        Scenes.ApplyPending();
        busy |= Routines.Steps != steps || _startQueue.Count > 0 || Scenes.HasPendingRequests;
        _quietFrames = busy ? 0 : _quietFrames + 1;
        Draw();
        state.ClearFrameEvents();
    }

    /// <summary>
    /// Whether the next frame, at <paramref name="nextFrameTime"/>, would change nothing: the
    /// runtime is <see cref="QuietUntil"/> a time after it. A host with a fixed step may then
    /// <see cref="SkipFrame"/> instead of running it.
    /// </summary>
    public bool CanSkipFrame(InputState state, double nextFrameTime) =>
        IsQuiet(state) && Routines.NoneDueBy(nextFrameTime) && !Scheduler.AnyDueBy(nextFrameTime);

    /// <summary>
    /// Until which clock time frames would change nothing, or null when the next one may: the last
    /// <see cref="QuietFramesBeforeSkip"/> frames ran only the per-frame hooks (no input, no
    /// behaviour started, no scheduled call, no routine step, no trigger, no scene change), no
    /// input waits in <paramref name="state"/>, the pointer is up, no behaviour needs its frames
    /// (work on another thread, a clip) and every routine waits on the clock alone. The time is
    /// when the first scheduled call or timed routine falls due (infinity when none is pending); a
    /// host that waits for events may sleep until then. Per-frame hooks that move things by the
    /// clock are the host's to see (the picture changes).
    /// </summary>
    public double? QuietUntil(InputState state)
    {
        if (!IsQuiet(state)) return null;
        var routines = Routines.EarliestResume();
        if (double.IsNegativeInfinity(routines)) return null;
        return Math.Min(routines, Scheduler.EarliestDue());
    }

    private bool IsQuiet(InputState state)
    {
        if (_quietFrames < QuietFramesBeforeSkip || state.HasFrameEvents || state.PointerDown || Pointer.IsDown ||
            _startQueue.Count > 0 || Scenes.HasPendingRequests) return false;
        var scenes = Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++)
        {
            var behaviours = scenes[i].Behaviours;
            for (int j = 0; j < behaviours.Count; j++)
            {
                if (behaviours[j].NeedsFrames) return false;
            }
        }
        return true;
    }

    /// <summary>Counts a frame that <see cref="CanSkipFrame"/> found would change nothing, without running it.</summary>
    public void SkipFrame()
    {
        FrameCount++;
        Clock.Advance();
    }

    private void DeliverInput(InputState state)
    {
        Pointer.Deliver(state);
        if (state.FocusChange is bool f && f != HasFocus)
        {
            _focused = f;
            CollectLiveBehaviours();
            foreach (var b in _frameBuffer)
            {
                if (b.GameObject.Scene is { IsUnloaded: false }) b.OnFocusChanged(f);
            }
            _frameBuffer.Clear();
        }
    }

    private void RunStartHooks()
    {
        // Hooks may add behaviours; those start in the same pass, after the ones before them.
        // One whose creation hook still waits (its builder is open) keeps its place for later.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.Started || !b.IsAttached || b.GameObject.Scene is not { IsUnloaded: false }) continue;
            if (!b.Awoken)
            {
                _startLater.Add(b);
                continue;
            }
            b.Started = true;
            b.Start();
        }
        _startQueue.Clear();
        if (_startLater.Count > 0)
        {
            _startQueue.AddRange(_startLater);
            _startLater.Clear();
        }
    }

    private void RunUpdateHooks()
    {
        // A copy, so hooks may add objects or load scenes; behaviours added meanwhile start next frame.
        CollectLiveBehaviours();
        foreach (var b in _frameBuffer)
        {
            if (b.Started && b.Enabled && b.GameObject.Scene is { IsUnloaded: false }) b.Update();
        }
        _frameBuffer.Clear();
    }

    private void CollectLiveBehaviours()
    {
        _frameBuffer.Clear();
        var scenes = Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++) _frameBuffer.AddRange(scenes[i].Behaviours);
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    internal void OnComponentAdded(Component c)
    {
        if (c is TriggerArea t) Triggers.Register(t);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is TriggerArea t) Triggers.Unregister(t);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        Pointer.ForgetScene(scene);
        Routines.StopAllOfScene(scene);
        Scheduler.CancelAllOfScene(scene);
        Triggers.ForgetScene(scene);
        var behaviours = scene.Behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnUnloaded();
    }

    internal void RecordSound(SoundClip clip, GameObject source)
    {
        if (_playedSounds.Count >= MaxRecordedSounds) _playedSounds.RemoveRange(0, MaxRecordedSounds / 2);
        _playedSounds.Add(new PlayedSound(clip.Name, source.Name, Clock.Time));
        _audio.Play(clip);
    }

    // ---- drawing and hit testing -------------------------------------------------------------

    public void Draw()
    {
        // Drawing changes nothing, so a renderer that shows nothing needs no walk of the scenes.
        if (Renderer is NullRenderer) return;
        Renderer.BeginFrame(_background);
        var scenes = Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++) DrawTree(scenes[i].Root);
        Renderer.EndFrame();
    }

    private void DrawTree(GameObject o)
    {
        if (!o.IsShown) return;
        var components = o.Components;
        ScrollView? clip = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is Graphic g) g.Draw(Renderer);
            else if (c is ScrollView sv && sv.Clip) clip = sv;
        }
        if (clip != null) Renderer.PushClip(clip.ClipRect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i]);
        if (clip != null) Renderer.PopClip();
    }

    /// <summary>The topmost shown object whose graphic contains the point, across all loaded scenes.</summary>
    public GameObject? HitTest(Vector2 point)
    {
        var scenes = Scenes.Loaded;
        for (int i = scenes.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(scenes[i].Root, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitTree(GameObject o, Vector2 p)
    {
        if (!o.IsShown) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScrollView { Clip: true, Enabled: true } sv && !sv.ClipRect.Contains(p.X, p.Y))
                return HitOwn(o, p);
        }
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i], p);
            if (hit != null) return hit;
        }
        return HitOwn(o, p);
    }

    private static GameObject? HitOwn(GameObject o, Vector2 p)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, HitTarget: true } g && g.WorldRect.Contains(p.X, p.Y)) return o;
        }
        return null;
    }

    /// <summary>
    /// The background writer that keeps the file at <paramref name="path"/>, the same one for every
    /// caller, so writes and removals of the file stay in order; null when files are written at
    /// once (<see cref="RuntimeOptions.WriteInBackground"/> off). Disposing the runtime writes what
    /// still waits.
    /// </summary>
    public LatestFileWriter? KeptFile(string path)
    {
        if (!_writeInBackground) return null;
        var full = Path.GetFullPath(path);
        lock (_keptFiles)
        {
            if (!_keptFiles.TryGetValue(full, out var writer))
            {
                var name = Path.GetFileName(full);
                writer = new LatestFileWriter(full, e => Log.Write($"{name} could not be written: {e.Message}"));
                _keptFiles.Add(full, writer);
            }
            return writer;
        }
    }

    public void Dispose()
    {
        Scenes.UnloadAllNow();
        lock (_keptFiles)
        {
            foreach (var writer in _keptFiles.Values) writer.Dispose();
            _keptFiles.Clear();
        }
        Log.Dispose();
    }
}
