namespace Quorvale.Engine.Timing;

/// <summary>The one clock of a runtime: frame time and the local calendar.</summary>
public interface IClock
{
    /// <summary>Moves to the next frame.</summary>
    void Advance();

    /// <summary>Seconds since the clock started, as of the current frame.</summary>
    double Time { get; }

    /// <summary>Duration of the last frame in seconds.</summary>
    float DeltaTime { get; }

    /// <summary>Local date and time as of the current frame.</summary>
    DateTime Now { get; }
}

/// <summary>A clock for tests and tools: every frame lasts exactly <see cref="Step"/> seconds.</summary>
public sealed class FixedClock : IClock
{
    private readonly DateTime _start;
    private long _frames;

    public FixedClock(DateTime localStart, double step = 1.0 / 60.0)
    {
        _start = localStart;
        Step = step;
    }

    public double Step { get; }
    public long Frames => _frames;

    // Time is computed from the frame count, not summed, so k frames of 1/60 s are exactly k/60 s.
    public double Time => _frames * Step;
    public float DeltaTime => _frames == 0 ? 0f : (float)Step;
    public DateTime Now => _start.AddSeconds(Time);

    public void Advance() => _frames++;
}

/// <summary>The desktop clock: wall time, frame durations clamped so a stall does not jump the game.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public DateTime Now => DateTime.Now;

    private bool _waited;

    /// <summary>
    /// The next step takes all the time since the last one, however long: the host slept through
    /// it because nothing was due. Any other long step (a stall) counts as a tenth of a second, so
    /// nothing jumps.
    /// </summary>
    public void TakeWaitedTime() => _waited = true;

    public void Advance()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var dt = _waited ? Math.Max(now - _last, 0) : Math.Clamp(now - _last, 0, 0.1);
        _waited = false;
        _last = now;
        Time += dt;
        DeltaTime = (float)dt;
    }
}
