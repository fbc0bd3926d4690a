using System.Diagnostics;
using System.Globalization;
using Quorvale.Desktop.Audio;
using Quorvale.Desktop.Input;
using Quorvale.Desktop.Rendering;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Net;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Timing;
using Quorvale.Game.Persistence;
using Quorvale.Game.Showcases;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>
/// The window: opens it, runs the game's frames at 60 a second with the real clock, turns mouse,
/// touch, keys and focus into the runtime's input, and handles what belongs to the window itself
/// (F11 full screen, closing, screenshots).
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1600;
    public const int DefaultHeight = 900;
    public const int MinWidth = 960;
    public const int MinHeight = 540;
    public const int FramesPerSecond = 60;
    public const string Title = "Quorvale Solitaire";

    /// <summary>Colour of the table where no scene draws.</summary>
    public static readonly Color4 Background = Color4.Hex("#0d3b25");

    private static readonly long StartTicks = Environment.TickCount64 - (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <returns>The process exit code.</returns>
    public static int Run(DesktopOptions options, Action<Runtime> registerScenes, string firstScene)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // raylib does not survive a failed window system start, so say so before trying.
            Console.Error.WriteLine("quorvale: no display to open a window on (DISPLAY is not set); try xvfb-run");
            return 1;
        }
        StartTrace.Mark("options");
        var startup = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // No multisampling: it nearly doubles the frame cost on software GL, and the renderer smooths
        // its own edges (supersampled sprites, feathered rectangles).
        // Hidden until the window keeper has put it where it was last time.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Software GL reads its thread count when it starts, so this comes before anything else.
        var glThreads = SoftwareGlThreads.Limit();
        // The game's side of the start needs no window: the fonts' metrics, the runtime and the first
        // scene are made on a worker while the window system starts up, which takes about as long.
        var game = new GameStart(options, startup);
        var early = Task.Run(() => game.BuildEarly(registerScenes, firstScene));
        // The sound device too; when quiet, it lowers raylib's log level while it opens, which may
        // hide a warning of the window's meanwhile (a failure to open is still said below).
        var audio = Task.Run(game.OpenAudio);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        var windowMs = startup.Elapsed.TotalMilliseconds;
        StartTrace.Mark("window");
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("quorvale: could not open a window (is there a display?)");
                return 1;
            }
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // escape is the game's back key, not a way out
            Raylib.SetTargetFPS(0); // the host paces frames itself, polling input while it waits
            Rlgl.DisableBackfaceCulling();      // 2D only: shapes may wind either way
            early.GetAwaiter().GetResult();
            audio.GetAwaiter().GetResult();
            if (game.Problem != null)
            {
                Console.Error.WriteLine(game.Problem);
                return 1;
            }
            // Without the fonts' files the built-in font stands in, and that needs the window.
            if (game.Runtime == null) game.BuildLate(registerScenes, firstScene);
            var runtime = game.Runtime!;
            var renderer = game.Renderer!;
            game.WriteAudioNotes();
            StartTrace.Mark("joined");
            if (glThreads != null) runtime.Log.Write($"desktop: software GL, if used, paints with {glThreads} threads");

            var window = new WindowKeeper();
            window.Restore(runtime.Preferences, useStored: !options.WindowSizeGiven, options.WindowWidth, options.WindowHeight, runtime.Log);
            runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"desktop: ready after {startup.Elapsed.TotalMilliseconds:0} ms (window {windowMs:0}; beside it fonts loaded {game.FontsMs:0}, scene built {game.SceneMs:0}; font rasters {FontFace.LoadSeconds * 1000:0} ms)"));
            try
            {
                var code = Loop(options, runtime, renderer, window, game.Clock);
                window.Save(runtime.Preferences);
                return code;
            }
            catch (Exception e)
            {
                runtime.Log.Write("desktop: stopped by an unhandled error: " + e);
                throw;
            }
        }
        finally
        {
            // What the worker made is let go here, also when the window never opened.
            try
            {
                Task.WaitAll(early, audio);
            }
            catch (AggregateException)
            {
                // already thrown on, above, or the window failed first
            }
            // A game that ended while another program held the history is still being written.
            if (game.Runtime != null && !GameEndRecords.WaitForWrites(TimeSpan.FromSeconds(10)))
                game.Runtime.Log.Write("desktop: the end of the last game was not written in time; its saved game is kept");
            game.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow(); // a window that failed to open has nothing to close
        }
    }

    /// <summary>
    /// The game's side of the start: fonts, renderer, sound device, runtime and first scene, made
    /// in steps that need no window (on a worker while it opens) and, where the built-in font has
    /// to stand in, finished once it is open.
    /// </summary>
    private sealed class GameStart(DesktopOptions options, Stopwatch startup) : IDisposable
    {
        private readonly List<string> _notes = new();
        private readonly List<string> _audioNotes = new(); // written once both are done
        private readonly LateAudioDevice _audio = new();
        private (string? Regular, string? Bold) _fontFiles;

        public TextPainter? Text { get; private set; }
        public RaylibRenderer? Renderer { get; private set; }
        public Runtime? Runtime { get; private set; }
        public RealClock Clock { get; } = new();

        /// <summary>Why the game cannot start (said on the console), or null.</summary>
        public string? Problem { get; private set; }

        public double FontsMs { get; private set; }
        public double SceneMs { get; private set; }

        /// <summary>The steps that need no window; stops short of the runtime when the fonts' files are missing.</summary>
        public void BuildEarly(Action<Runtime> registerScenes, string firstScene)
        {
            _fontFiles = FontFinder.FindBoth(); // asks fontconfig: process starts
            Text = TextPainter.TryLoadFiles(_fontFiles, _notes.Add);
            FontsMs = startup.Elapsed.TotalMilliseconds;
            StartTrace.Mark("fonts");
            if (Text != null) BuildRuntime(registerScenes, firstScene);
        }

        /// <summary>The rest on the window's thread, with the built-in font where a file was missing.</summary>
        public void BuildLate(Action<Runtime> registerScenes, string firstScene)
        {
            Text ??= TextPainter.LoadSystemFonts(_fontFiles, _notes.Add);
            BuildRuntime(registerScenes, firstScene);
        }

        public void OpenAudio()
        {
            _audio.Inner = RaylibAudio.Open(_audioNotes.Add, quiet: !options.Verbose);
            StartTrace.Mark("audio");
        }

        private void BuildRuntime(Action<Runtime> registerScenes, string firstScene)
        {
            Renderer = new RaylibRenderer(Text!);
            var opener = new LateLogUrlOpener();
            var dataFolder = DataFolder.Resolve(options.DataDir);
            try
            {
                Directory.CreateDirectory(dataFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Problem = $"quorvale: cannot use the data folder {dataFolder}: {e.Message}";
                return;
            }
            Runtime = new Runtime(new RuntimeOptions
            {
                Clock = Clock,
                DataFolder = dataFolder,
                Renderer = Renderer,
                Audio = _audio,
                UrlOpener = opener,
                Clipboard = new RaylibClipboard(),
                Platform = options.Platform,
                Verbose = options.Verbose,
                WriteInBackground = true, // a move never waits for the disk
                RandomSeed = Environment.TickCount,
                Settings = Settings(options),
                Background = Background,
            });
            opener.Inner = new DesktopUrlOpener(Runtime.Log);
            Runtime.Log.Write($"desktop: quorvale {Program.Version}, window {options.WindowWidth}x{options.WindowHeight}, platform {options.Platform}");
            foreach (var n in _notes) Runtime.Log.Write(n);
            StartTrace.Mark("runtime");
            registerScenes(Runtime);
            Runtime.Scenes.LoadNow(firstScene);
            SceneMs = startup.Elapsed.TotalMilliseconds;
            StartTrace.Mark("scene");
        }

        /// <summary>Writes what the sound device's opening said, once the runtime and the device are both made.</summary>
        public void WriteAudioNotes()
        {
            foreach (var n in _audioNotes) Runtime?.Log.Write(n);
            _audioNotes.Clear();
        }

        public void Dispose()
        {
            Runtime?.Dispose();
            Renderer?.Dispose();
            Text?.Dispose();
            (_audio.Inner as IDisposable)?.Dispose();
        }
    }

    /// <summary>The sound device opens beside the runtime's making; frames, which play the sounds, start after both.</summary>
    private sealed class LateAudioDevice : IAudioDevice
    {
        public IAudioDevice Inner { get; set; } = new SilentAudioDevice();
        public void Play(SoundClip clip) => Inner.Play(clip);
    }

    private static Dictionary<string, string> Settings(DesktopOptions options)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.ScoreServer != null) settings["scoreServer"] = options.ScoreServer;
        // Only the desktop game reads the variable; tests and tools never pick a server up from it.
        if (Environment.GetEnvironmentVariable("QUORVALE_SCORE_SERVER") is { } fromEnvironment) settings["scoreServerEnvironment"] = fromEnvironment;
        // Nor the address chosen in Settings: only the game itself uses it.
        settings[ScoreServerAddress.FromPreferencesSettingName] = "1";
        return settings;
    }

    private static int Loop(DesktopOptions options, Runtime runtime, RaylibRenderer renderer, WindowKeeper window, RealClock clock)
    {
        var input = new InputState();
        var reader = new InputReader();
        using var waiter = options.Uncapped ? null : EventWaiter.Open();
        StartTrace.Mark("waiter");
        var pacer = options.Uncapped ? null : new FramePacer(FramesPerSecond, waiter);
        var showcase = options.Showcase == null ? null : ShowcaseCatalog.Find(options.Showcase)
            ?? throw new ArgumentException($"no showcase named '{options.Showcase}'");
        var stats = options.Frames is int n ? new FrameStats(n) : null;
        var heap = new NativeHeap();
        var rest = new RestKeeper();
        long frames = 0;
        int exitCode = 0;
        while (!reader.CloseAsked)
        {
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var density = w > 0 ? Raylib.GetRenderWidth() / w : 1f;
            renderer.SetWindow(w, h, density);
            reader.Collect();
            reader.Read(input, renderer.View);
            // Twice a second is enough to know the plain window before it is maximised; asking
            // for its position costs a round trip to the window system.
            if (frames % 30 == 0) window.Observe();
            if (reader.FullScreenAsked)
            {
                window.Observe();
                Raylib.ToggleBorderlessWindowed(); // the new size shows from the next frame
                reader.FullScreenDone();
            }

            bool scripted = showcase != null && showcase(runtime, input);
            var frameStart = Stopwatch.GetTimestamp();
            runtime.RunFrame(input); // records the frame's drawing; the renderer paints what changed
            var recorded = Stopwatch.GetTimestamp();
            if (frames == 0) StartTrace.Mark("recorded");
            frames++;
            var last = options.Frames is int limit && frames >= limit;
            bool shown = renderer.PaintChanges() || last;
            if (shown)
            {
                Raylib.BeginDrawing();
                renderer.Show(whole: last);
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot, runtime.Log)) exitCode = 1;
                if (frames == 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    StartTrace.Mark("painted");
                    waiter?.SetFirstPicture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    window.ShowOnce(); // mapped now, showing the picture, which the swap then puts in
                    StartTrace.Mark("mapped");
                }
                Raylib.EndDrawing(); // shows the frame and polls the window's events once
                if (frames == 1) StartTrace.Mark("swapped");
            }
            else
            {
                Raylib.PollInputEvents(); // nothing new to show
            }
            if (frames >= 2) waiter?.DropFirstPicture(); // swapped in by now
            stats?.Phases(Stopwatch.GetElapsedTime(frameStart, recorded).TotalMilliseconds,
                Stopwatch.GetElapsedTime(recorded).TotalMilliseconds, renderer.UnitsPainted);
            heap.AfterFrame(renderer.NativeChanges);
            rest.AfterFrame(shown, renderer.NativeChanges);
            if (frames == 1)
            {
                window.ShowOnce(); // (already, unless the first frame showed nothing)
                runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
                    $"desktop: first frame shown {Environment.TickCount64 - StartTicks} ms after launch (fonts {FontFace.LoadSeconds * 1000:0} ms; " +
                    $"recorded in {Stopwatch.GetElapsedTime(frameStart, recorded).TotalMilliseconds:0} ms with {renderer.SpritePaints} sprite paints, " +
                    $"painted and shown in {Stopwatch.GetElapsedTime(recorded).TotalMilliseconds:0} ms)"));
                runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
                    $"desktop: start-up ms since the process started: {StartTrace.Describe()}; sprite paints {renderer.SpritePaints} in {renderer.SpritePaintSeconds * 1000:0} ms, font rasters {FontFace.LoadSeconds * 1000:0} ms"));
                WindowIcon.Apply(); // after the first frame, which matters more to a waiting player
            }
            if (last)
            {
                stats?.Tick();
                break;
            }
            reader.Collect();
            if (reader.CloseAsked || runtime.QuitRequested) break;
            if (waiter != null && waiter.TakeExposed()) renderer.RefreshWindow();
            // A showcase plays its script frame by frame, so it sleeps through frames only once it has played to its moment.
            if (!scripted && waiter != null && pacer != null && rest.IsStill && !reader.HasNews && runtime.QuietUntil(input) is double until)
            {
                var seconds = Math.Min(until - runtime.Clock.Time, rest.SecondsToHousekeeping);
                // A counted run counts the frames slept through, and wakes for its last one.
                if (options.Frames is int count) seconds = Math.Min(seconds, (count - 1 - frames) / (double)FramesPerSecond);
                var slept = pacer.Sleep(reader, seconds);
                clock.TakeWaitedTime();
                var sleptFrames = (int)Math.Min(slept * FramesPerSecond, int.MaxValue);
                if (options.Frames is int total) frames = Math.Max(frames, Math.Min(frames + sleptFrames, total - 1));
                renderer.SleptFrames(sleptFrames);
                heap.SleptFrames(sleptFrames);
                stats?.Slept();
            }
            else
            {
                pacer?.Wait(reader);
            }
            stats?.Tick();
        }
        if (reader.CloseAsked) runtime.Log.Write($"desktop: asked to close after frame {frames}");
        if (stats != null)
        {
            var summary = stats.Summary(renderer) + (waiter != null ? $"; timed wake-ups {waiter.TimedWakeUps}" : "; polled");
            runtime.Log.Write(summary);
            if (!options.Verbose) Console.WriteLine(summary); // verbose already echoes the log
        }
        return exitCode;
    }

    /// <summary>Reads back the finished picture (before it is shown) and writes it as a PNG.</summary>
    private static bool SaveScreenshot(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quorvale: cannot write {full}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"quorvale: could not save the screenshot to {full}");
            return false;
        }
        log.Write($"desktop: screenshot {image.Width}x{image.Height} saved to {full}");
        return true;
    }

    /// <summary>The runtime's log exists only once the runtime does; the opener it is given learns it then.</summary>
    private sealed class LateLogUrlOpener : IUrlOpener
    {
        public DesktopUrlOpener Inner { get; set; } = new();
        public void Open(string url) => Inner.Open(url);
    }

    /// <summary>
    /// Waits for the next frame's time at a steady rate, taking in the window's events meanwhile:
    /// as they come where the window's events can be waited for, else polling them every
    /// millisecond or so. A frame that ran late moves the schedule instead of rushing the next
    /// frames to catch up.
    /// </summary>
    private sealed class FramePacer(int framesPerSecond, EventWaiter? waiter)
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly double _step = 1.0 / framesPerSecond;
        private double _next;

        public void Wait(InputReader reader)
        {
            _next += _step;
            var now = _watch.Elapsed.TotalSeconds;
            if (_next < now - _step) _next = now;
            while (_next - now > 0 && !reader.CloseAsked)
            {
                if (waiter != null)
                {
                    waiter.Wait(_next - now);
                }
                else
                {
                    // Sleeping through the last millisecond too: a frame may start up to a
                    // millisecond late, but the schedule keeps the rate, and spinning on yields
                    // cost a table at rest most of its CPU.
                    Thread.Sleep(1);
                    Raylib.PollInputEvents();
                }
                reader.Collect();
                now = _watch.Elapsed.TotalSeconds;
            }
        }

        /// <summary>
        /// Sleeps until the window has an event or <paramref name="seconds"/> have gone by (only
        /// where the window's events can be waited for), then lets the next frame start at once.
        /// Returns the seconds slept.
        /// </summary>
        public double Sleep(InputReader reader, double seconds)
        {
            var start = _watch.Elapsed.TotalSeconds;
            waiter?.Wait(seconds);
            reader.Collect();
            var now = _watch.Elapsed.TotalSeconds;
            _next = now - _step; // the frame after this one keeps the rate from here
            return now - start;
        }
    }

    /// <summary>
    /// Whether the window can sleep as far as the picture goes: the last few frames showed nothing
    /// new and did no native work (sprite paints, rasters). The renderer's and the heap's
    /// housekeeping runs on frames, so a window that has gone still wakes twice more after the
    /// last change: to trim the heap after a second, and to let idle rasters and sprites go.
    /// </summary>
    private sealed class RestKeeper
    {
        private const int StillFramesBeforeSleep = 3;
        private static readonly double[] HousekeepingAfter = { 1.2, 11 };
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private int _still;
        private long _changes = -1;
        private double _lastChange;

        public bool IsStill => _still >= StillFramesBeforeSleep;

        /// <summary>Seconds until the next housekeeping wake-up since the last change; infinity when both are done.</summary>
        public double SecondsToHousekeeping
        {
            get
            {
                var since = _watch.Elapsed.TotalSeconds - _lastChange;
                foreach (var after in HousekeepingAfter)
                {
                    if (since < after) return after - since;
                }
                return double.PositiveInfinity;
            }
        }

        public void AfterFrame(bool shown, long nativeChanges)
        {
            bool changed = shown || nativeChanges != _changes;
            _changes = nativeChanges;
            if (!changed)
            {
                _still++;
                return;
            }
            _still = 0;
            _lastChange = _watch.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Frame durations of a counted run, summarised at the end, with what the longest ones did.</summary>
    private sealed class FrameStats(int capacity)
    {
        private const int LongestKept = 3;
        private readonly LongFrame[] _longest = new LongFrame[LongestKept];
        private double _recordMs, _paintMs;
        private long _units, _unitsBefore;
        private int _gcBefore;
        private readonly double[] _durations = new double[Math.Min(capacity, 1_000_000)];
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private double _last;
        private int _count;
        private long _allocatedAfterFirst;
        private int _collectionsAfterFirst;
        private bool _slept;
        private int _sleeps;
        private double _sleptSeconds;

        /// <summary>The time to the next tick was slept through with nothing due: it is no frame's time.</summary>
        public void Slept()
        {
            _slept = true;
            _sleeps++;
        }

        public void Tick()
        {
            if (_count == 0)
            {
                _allocatedAfterFirst = GC.GetAllocatedBytesForCurrentThread();
                _collectionsAfterFirst = GC.CollectionCount(0); // counts the older generations' too
            }
            var now = _watch.Elapsed.TotalSeconds;
            if (_slept) _sleptSeconds += now - _last;
            else if (_count < _durations.Length)
            {
                _durations[_count++] = now - _last;
                if (_count > 1) KeepIfLong(_count - 1, (now - _last) * 1000);
            }
            _unitsBefore = _units;
            _gcBefore = GC.CollectionCount(0);
            _slept = false;
            _last = now;
        }

        /// <summary>The parts of this frame's time: recording the draws, and painting and showing them (which waits for the GL).</summary>
        public void Phases(double recordMs, double paintMs, long unitsPainted)
        {
            _recordMs = recordMs;
            _paintMs = paintMs;
            _units = unitsPainted;
        }

        private void KeepIfLong(int frame, double ms)
        {
            int shortest = 0;
            for (int i = 1; i < LongestKept; i++)
            {
                if (_longest[i].Ms < _longest[shortest].Ms) shortest = i;
            }
            if (ms <= _longest[shortest].Ms) return;
            _longest[shortest] = new LongFrame(frame, ms, _recordMs, _paintMs, _units - _unitsBefore, GC.CollectionCount(0) - _gcBefore);
        }

        private string Longest()
        {
            var kept = _longest.Where(f => f.Ms > 0).OrderByDescending(f => f.Ms);
            return string.Join(", ", kept.Select(f => string.Create(CultureInfo.InvariantCulture,
                $"#{f.Frame} {f.Ms:0.0} ms (record {f.RecordMs:0.0}, paint and show {f.PaintMs:0.0}, {f.Units} units painted, {f.Collections} GCs)")));
        }

        public string Summary(RaylibRenderer renderer)
        {
            // The first frame includes start-up work (fonts, first sprite paints); leave it out of the spread.
            var span = _durations.AsSpan(0, _count);
            var steady = span.Length > 1 ? span[1..].ToArray() : span.ToArray();
            Array.Sort(steady);
            double Pick(double q) => steady.Length == 0 ? 0 : steady[Math.Min(steady.Length - 1, (int)(q * steady.Length))] * 1000;
            var total = _last;
            var steadySeconds = total - _sleptSeconds - (span.Length > 0 ? span[0] : 0);
            var fps = steady.Length > 0 && steadySeconds > 0 ? steady.Length / steadySeconds : 0;
            var perFrame = _count > 1 ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAfterFirst) / (_count - 1) : 0;
            return string.Create(CultureInfo.InvariantCulture,
                $"frames: {_count} in {total:0.000} s, first {(span.Length > 0 ? span[0] * 1000 : 0):0.0} ms, " +
                $"then median {Pick(0.5):0.00} ms, p95 {Pick(0.95):0.00} ms, p99 {Pick(0.99):0.00} ms, max {Pick(1):0.00} ms, {fps:0.0} fps, " +
                $"slept {_sleeps}x for {_sleptSeconds:0.0} s, " +
                $"{perFrame} bytes allocated a frame, {GC.CollectionCount(0) - _collectionsAfterFirst} GCs; " +
                $"sprite paints {renderer.SpritePaints}, cached {renderer.CachedSprites}, atlas pages {renderer.AtlasPages} (emptied {renderer.AtlasResets}x); " +
                $"shown {renderer.FramesShown}, painted {renderer.UnitsPainted / Math.Max(1.0, (double)_count * Raylib.GetScreenWidth() * Raylib.GetScreenHeight()):0.000} windows a frame " +
                $"with {renderer.UnitsFilled / Math.Max(1.0, renderer.UnitsPainted):0.00} fills a unit, " +
                $"changes only copied {(renderer.WindowKeepsPicture ? "yes" : "no")}; longest: {Longest()}");
        }

        private readonly record struct LongFrame(int Frame, double Ms, double RecordMs, double PaintMs, long Units, int Collections);
    }
}
