using System.Runtime.InteropServices;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// How many threads Mesa's software GL (llvmpipe) rasterises with. By default it starts one per
/// core and wakes all of them, to meet at a barrier, for every picture it finishes; the renderer
/// paints only the parts of the window that changed, a card or a column, so most wake to find
/// nothing to do. On a 15-core machine a dragged card cost half its CPU in those wake-ups, and on
/// a busy machine a frame waited for the last of them to be scheduled. A few threads paint the
/// changed parts as fast and the whole window almost as fast. The variable must be set before the
/// GL starts; one the user set is kept, and GL drivers other than llvmpipe never read it.
/// </summary>
public static unsafe class SoftwareGlThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Most = 4;

    /// <summary>Sets the thread count for the GL about to start, unless it is set already; returns the count in force, or null when the GL picks.</summary>
    public static string? Limit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given)) return given;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var address)) return null;
        var setenv = (delegate* unmanaged<byte*, byte*, int, int>)address;
        var count = Math.Clamp(Environment.ProcessorCount, 1, Most).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The C library's own environment, which the GL reads; .NET keeps a copy of its own.
        fixed (byte* name = "LP_NUM_THREADS\0"u8)
        fixed (byte* value = System.Text.Encoding.ASCII.GetBytes(count + "\0"))
        {
            if (setenv(name, value, 0) != 0) return null;
        }
        return count;
    }
}
