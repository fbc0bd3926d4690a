using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvale.Desktop.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Input;

/// <summary>
/// Sleeps the window's thread until the window has an event or a time has come, instead of waking
/// every millisecond to poll. raylib can only wait for an event with no end (GLFW's wait without
/// a timeout), so a thread of its own, on a connection of its own to the X server, ends the wait
/// at the time asked for by sending the window a message; the window's own events (input, close,
/// focus) end it at once, as GLFW sees them. The same connection hears when the window system
/// lost part of the picture (an expose), which a window that no longer repaints now and then
/// must show again. X11 only: <see cref="Open"/> gives null elsewhere, and the host polls.
/// Must be used on the window's thread, after the window opened; disposed before it closes.
/// </summary>
public sealed unsafe partial class EventWaiter : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string C = "libc.so.6";
    private const int Expose = 12;
    private const int ClientMessage = 33;
    private const nint ExposureMask = 1 << 15;
    private const short PollIn = 1;
    private const int EventSize = 192; // XEvent: 24 longs

    private readonly nint _display;
    private readonly nuint _window;
    private readonly nuint _wakeAtom;
    private readonly int _signal; // eventfd: the window's thread has set a new deadline, or asks the thread to end
    private readonly Thread _thread;
    private long _deadline = long.MaxValue; // Stopwatch ticks at which to send the wake-up
    private volatile bool _exposed;
    private nuint _firstPicture;
    private volatile bool _disposed;

    private EventWaiter(nint display, nuint window, int signal)
    {
        _display = display;
        _window = window;
        _signal = signal;
        _wakeAtom = XInternAtom(display, "QUORVALE_WAKE", 0);
        XSelectInput(display, window, ExposureMask);
        XFlush(display);
        _thread = new Thread(Run) { IsBackground = true, Name = "window wake-ups" };
        _thread.Start();
    }

    /// <summary>Wake-ups sent at the time asked for, so far.</summary>
    public long TimedWakeUps { get; private set; }

    /// <summary>A waiter for the open window, or null where it cannot wait for events (not X11).</summary>
    public static EventWaiter? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            // raylib hands out GLFW's window, not the X one: the window is the one of this process.
            var window = FindWindowOf(display, Environment.ProcessId);
            int signal = window == 0 ? -1 : EventFd(0, 0);
            if (signal < 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new EventWaiter(display, window, signal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The top-level window whose _NET_WM_PID (which GLFW sets) is <paramref name="pid"/>, or 0.
    /// Windows of other programs may go while they are asked: X errors are ignored meanwhile.
    /// </summary>
    private static nuint FindWindowOf(nint display, int pid)
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var atom = XInternAtom(display, "_NET_WM_PID", 1);
            return atom == 0 ? 0 : Search(display, XDefaultRootWindow(display), atom, (uint)pid, depth: 0);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static nuint Search(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == pid) return window;
        if (depth >= 3) return 0; // a window manager's frame holds the window a level or two down
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0 || children == null) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++) found = Search(display, children[i], pidAtom, pid, depth + 1);
        XFree(children);
        return found;
    }

    private static long PidOf(nint display, nuint window, nuint pidAtom)
    {
        nuint type, items, after;
        int format;
        byte* data;
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &data) != 0 || data == null) return -1;
        long pid = items == 1 && format == 32 ? (long)*(nuint*)data : -1;
        XFree(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    /// <summary>
    /// Processes the window's events, waiting for the first one at most <paramref name="seconds"/>
    /// (infinity: until one comes). Returns at once, having polled, when the time is already up.
    /// </summary>
    public void Wait(double seconds)
    {
        if (seconds <= 0.0005)
        {
            Raylib.PollInputEvents();
            return;
        }
        var deadline = double.IsPositiveInfinity(seconds) || seconds > 1e6
            ? long.MaxValue
            : Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        Volatile.Write(ref _deadline, deadline);
        Signal();
        Raylib.EnableEventWaiting(); // the next poll waits for an event...
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting(); // ...and only that one: drawing's own poll never waits
        Volatile.Write(ref _deadline, long.MaxValue);
    }

    /// <summary>
    /// Gives the still hidden window the GL's current back buffer (the finished first picture) as
    /// its background, so the window system paints that picture the moment the window maps,
    /// before the first swap arrives: the window never shows an empty frame. Read and handed over
    /// a strip at a time (no second whole picture in memory). Only for the plain 24-bit colour
    /// layout; otherwise nothing happens. <see cref="DropFirstPicture"/> lets it go after the swap.
    /// </summary>
    public void SetFirstPicture(int width, int height)
    {
        const int Strip = 64;
        const uint Bgra = 0x80E1, UnsignedByte = 0x1401;
        if (_firstPicture != 0 || width <= 0 || height <= 0 || GlCalls.ReadPixels == null) return;
        var attributes = stackalloc byte[256];
        if (XGetWindowAttributes(_display, _window, attributes) == 0) return;
        int depth = *(int*)(attributes + 20);
        var visual = *(nint*)(attributes + 24);
        if (depth != 24 || visual == 0 || *(nuint*)(visual + 24) != 0xff0000 || *(nuint*)(visual + 32) != 0xff00 || *(nuint*)(visual + 40) != 0xff) return;
        var pixmap = XCreatePixmap(_display, _window, (uint)width, (uint)height, (uint)depth);
        var gc = XCreateGC(_display, pixmap, 0, null);
        int rowBytes = width * 4;
        var strip = (byte*)NativeMemory.Alloc((nuint)(rowBytes * Strip));
        var row = (byte*)NativeMemory.Alloc((nuint)rowBytes);
        var image = XCreateImage(_display, visual, (uint)depth, 2 /* ZPixmap */, 0, strip, (uint)width, Strip, 32, rowBytes);
        try
        {
            for (int top = 0; top < height; top += Strip)
            {
                int rows = Math.Min(Strip, height - top);
                // The GL counts rows from the bottom: read the strip, then turn it the right way up.
                GlCalls.ReadPixels(0, height - top - rows, width, rows, Bgra, UnsignedByte, strip);
                for (int a = 0, b = rows - 1; a < b; a++, b--)
                {
                    var ra = new Span<byte>(strip + a * rowBytes, rowBytes);
                    var rb = new Span<byte>(strip + b * rowBytes, rowBytes);
                    ra.CopyTo(new Span<byte>(row, rowBytes));
                    rb.CopyTo(ra);
                    new Span<byte>(row, rowBytes).CopyTo(rb);
                }
                XPutImage(_display, pixmap, gc, image, 0, 0, 0, top, (uint)width, (uint)rows);
            }
            XSetWindowBackgroundPixmap(_display, _window, pixmap);
            XSync(_display, 0); // in place before GLFW, on its own connection, maps the window
            _firstPicture = pixmap;
        }
        finally
        {
            *(nint*)((byte*)image + 16) = 0; // the image's data is ours
            XFree(image);
            XFreeGC(_display, gc);
            NativeMemory.Free(row);
            NativeMemory.Free(strip);
            if (_firstPicture == 0) XFreePixmap(_display, pixmap);
        }
    }

    /// <summary>The first picture has been swapped in: the window's background is none again, and the picture's memory goes.</summary>
    public void DropFirstPicture()
    {
        if (_firstPicture == 0) return;
        XSetWindowBackgroundPixmap(_display, _window, 0);
        XFreePixmap(_display, _firstPicture);
        XFlush(_display);
        _firstPicture = 0;
    }

    /// <summary>Whether the window system lost part of the picture since the last call.</summary>
    public bool TakeExposed()
    {
        if (!_exposed) return false;
        _exposed = false;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Signal();
        _thread.Join();
        Close(_signal);
        XCloseDisplay(_display);
    }

    private void Signal()
    {
        ulong one = 1;
        Write(_signal, &one, 8);
    }

    private void Run()
    {
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(_display), Events = PollIn };
        fds[1] = new PollFd { Fd = _signal, Events = PollIn };
        var ev = stackalloc byte[EventSize];
        while (!_disposed)
        {
            var deadline = Volatile.Read(ref _deadline);
            int timeout = -1;
            if (deadline != long.MaxValue)
            {
                var left = (deadline - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                timeout = left <= 0 ? 0 : (int)Math.Ceiling(left);
            }
            fds[0].Revents = fds[1].Revents = 0;
            Poll(fds, 2, timeout);
            if ((fds[1].Revents & PollIn) != 0)
            {
                ulong count;
                Read(_signal, &count, 8);
            }
            if (_disposed) break;
            bool wake = false;
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev == Expose)
                {
                    _exposed = true;
                    wake = true;
                }
            }
            deadline = Volatile.Read(ref _deadline);
            if (deadline != long.MaxValue && Stopwatch.GetTimestamp() >= deadline
                && Interlocked.CompareExchange(ref _deadline, long.MaxValue, deadline) == deadline)
            {
                wake = true;
                TimedWakeUps++;
            }
            if (wake) SendWake(ev);
        }
    }

    /// <summary>A client message to the window: GLFW ignores it, but its wait for an event ends.</summary>
    private void SendWake(byte* ev)
    {
        new Span<byte>(ev, EventSize).Clear();
        *(int*)ev = ClientMessage;
        *(nint*)(ev + 24) = _display;
        *(nuint*)(ev + 32) = _window;
        *(nuint*)(ev + 40) = _wakeAtom;
        *(int*)(ev + 48) = 32; // format: longs
        XSendEvent(_display, _window, 0, 0, ev);
        XFlush(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte* ev);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);
    [LibraryImport(X11)] private static partial nuint XCreatePixmap(nint display, nuint drawable, uint width, uint height, uint depth);
    [LibraryImport(X11)] private static partial int XFreePixmap(nint display, nuint pixmap);
    [LibraryImport(X11)] private static partial nint XCreateGC(nint display, nuint drawable, nuint mask, void* values);
    [LibraryImport(X11)] private static partial int XFreeGC(nint display, nint gc);
    [LibraryImport(X11)]
    private static partial void* XCreateImage(nint display, nint visual, uint depth, int format, int offset, byte* data, uint width, uint height,
        int pad, int bytesPerLine);
    [LibraryImport(X11)]
    private static partial int XPutImage(nint display, nuint drawable, nint gc, void* image, int sx, int sy, int dx, int dy, uint width, uint height);
    [LibraryImport(X11)] private static partial int XSetWindowBackgroundPixmap(nint display, nuint window, nuint pixmap);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(X11)] private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(C, EntryPoint = "poll")] private static partial int Poll(PollFd* fds, nuint count, int timeout);
    [LibraryImport(C, EntryPoint = "eventfd")] private static partial int EventFd(uint initial, int flags);
    [LibraryImport(C, EntryPoint = "read")] private static partial nint Read(int fd, ulong* buffer, nuint count);
    [LibraryImport(C, EntryPoint = "write")] private static partial nint Write(int fd, ulong* buffer, nuint count);
    [LibraryImport(C, EntryPoint = "close")] private static partial int Close(int fd);
}
