using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Storage;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>
/// Remembers the window between runs: puts it back where the preferences say (within the screens
/// there are now), follows it while it runs, and stores it when the game ends. The window opens
/// hidden and is shown placed, with its first picture, so it never flashes at the default size
/// or empty first.
/// </summary>
public sealed class WindowKeeper
{
    private readonly List<ScreenArea> _screens = new();
    private WindowPlacement _plain;
    private WindowPlacement? _stored;
    private bool _toShow;

    /// <summary>Places the window from the stored placement, or centres it at the asked size.</summary>
    /// <param name="useStored">False when the command line chose the size.</param>
    public void Restore(Preferences preferences, bool useStored, int width, int height, Log log)
    {
        ReadScreens();
        var stored = useStored ? WindowPlacement.Load(preferences) : null;
        var wanted = stored ?? Centred(width, height);
        _plain = wanted.FitInto(_screens, DesktopHost.MinWidth, DesktopHost.MinHeight) with { Maximized = false, FullScreen = false };
        Raylib.SetWindowSize(_plain.Width, _plain.Height);
        Raylib.SetWindowPosition(_plain.X, _plain.Y);
        _toShow = true;
        _stored = stored;
        if (stored is { } s)
            log.Write($"desktop: window restored at {_plain.Width}x{_plain.Height}+{_plain.X}+{_plain.Y}" +
                (s.Maximized ? ", maximised" : "") + (s.FullScreen ? ", full screen" : ""));
    }

    /// <summary>
    /// Shows the placed window (maximised or full screen as it was left), once: the host calls it
    /// with its first picture finished and not yet swapped in, so the window never shows anything
    /// but the game's own picture.
    /// </summary>
    public void ShowOnce()
    {
        if (!_toShow) return;
        _toShow = false;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_stored is { Maximized: true }) Raylib.MaximizeWindow();
        if (_stored is { FullScreen: true }) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Once a frame: notes the plain window's size and place while it is neither maximised nor full screen.</summary>
    public void Observe()
    {
        if (IsFullScreen || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _plain = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false, false);
    }

    public void Save(Preferences preferences)
    {
        Observe();
        (_plain with { Maximized = Raylib.IsWindowMaximized(), FullScreen = IsFullScreen }).Save(preferences);
    }

    private static bool IsFullScreen =>
        Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void ReadScreens()
    {
        _screens.Clear();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) _screens.Add(new ScreenArea((int)at.X, (int)at.Y, w, h));
        }
    }

    private WindowPlacement Centred(int width, int height)
    {
        var screen = _screens.Count > 0 ? _screens[Math.Clamp(Raylib.GetCurrentMonitor(), 0, _screens.Count - 1)] : new ScreenArea(0, 0, width, height);
        return new WindowPlacement(screen.X + (screen.Width - width) / 2, screen.Y + (screen.Height - height) / 2, width, height, false, false);
    }
}
