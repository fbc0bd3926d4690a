using System.Runtime.InteropServices;

namespace Quorvale.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system after bursts of native allocation. Software
/// GL compiles shaders, and fonts and sprites are rasterised through the C heap at start-up; what
/// they free is scattered through it and stays resident (about 25 MB on the table) unless the
/// heap is trimmed. glibc only; elsewhere nothing happens.
/// </summary>
public sealed unsafe class NativeHeap
{
    /// <summary>Frames without new native work before a trim: a burst is over by then.</summary>
    public const int QuietFrames = 60;

    private static readonly delegate* unmanaged<nuint, int> MallocTrim = FindMallocTrim();

    private long _changes = -1;
    private long _trimmedAt = -1;
    private int _quiet;

    /// <summary>Trims so far.</summary>
    public int Trims { get; private set; }

    /// <summary>
    /// Called once a frame with a count that grows with the native work done (textures painted,
    /// loaded or let go). Returns whether the heap should be trimmed now: the count moved since the
    /// last trim and then stood still for <see cref="QuietFrames"/> frames.
    /// </summary>
    public bool ShouldTrim(long changes)
    {
        if (changes != _changes)
        {
            _changes = changes;
            _quiet = 0;
            return false;
        }
        if (changes == _trimmedAt || ++_quiet < QuietFrames) return false;
        _trimmedAt = changes;
        return true;
    }

    /// <summary>Counts frames the host slept through as quiet ones.</summary>
    public void SleptFrames(int frames)
    {
        if (frames > 0) _quiet = (int)Math.Min((long)_quiet + frames, int.MaxValue);
    }

    /// <summary>Trims when <see cref="ShouldTrim"/> says so.</summary>
    public void AfterFrame(long changes)
    {
        if (!ShouldTrim(changes) || MallocTrim == null) return;
        MallocTrim(0);
        Trims++;
    }

    private static delegate* unmanaged<nuint, int> FindMallocTrim()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var address) ? (delegate* unmanaged<nuint, int>)address : null;
    }
}
