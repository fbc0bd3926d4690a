using Quorvale.Engine.Storage;
namespace Quorvale.Engine.Hosting;

/// <summary>A monitor's area in the desktop's pixel coordinates (origin top left, y down).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    /// <summary>Pixels shared with the rectangle; 0 when they do not meet.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = Math.Min(X + Width, x + width) - Math.Max(X, x);
        long h = Math.Min(Y + Height, y + height) - Math.Max(Y, y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was and how it was shown when it closed. The size and position are those of
/// the plain window, also while it was maximised or full screen, so un-maximising after a restore
/// gives back the window the player had arranged.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, bool FullScreen)
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string MaximizedKey = "windowMaximized";
    public const string FullScreenKey = "windowFullscreen";

    /// <summary>The stored placement, or null when none was stored (or its size is unusable).</summary>
    public static WindowPlacement? Load(Preferences preferences)
    {
        if (!preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey)) return null;
        int w = preferences.GetInt(WidthKey), h = preferences.GetInt(HeightKey);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(preferences.GetInt(XKey), preferences.GetInt(YKey), w, h,
            preferences.GetInt(MaximizedKey) == 1, preferences.GetInt(FullScreenKey) == 1);
    }

    public void Save(Preferences preferences)
    {
        preferences.SetInt(XKey, X);
        preferences.SetInt(YKey, Y);
        preferences.SetInt(WidthKey, Width);
        preferences.SetInt(HeightKey, Height);
        preferences.SetInt(MaximizedKey, Maximized ? 1 : 0);
        preferences.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The placement moved and shrunk so that the window lies wholly on one screen: the one it
    /// overlaps most, or the first (primary) one when it lies on none of them, as after a monitor
    /// was unplugged. The size never drops below the minimum unless the screen itself is smaller.
    /// </summary>
    public WindowPlacement FitInto(IReadOnlyList<ScreenArea> screens, int minWidth, int minHeight)
    {
        if (screens.Count == 0) return this;
        var screen = screens[0];
        long best = 0;
        for (int i = 0; i < screens.Count; i++)
        {
            var overlap = screens[i].Overlap(X, Y, Width, Height);
            if (overlap > best)
            {
                best = overlap;
                screen = screens[i];
            }
        }
        int w = Math.Min(Math.Max(Width, minWidth), screen.Width);
        int h = Math.Min(Math.Max(Height, minHeight), screen.Height);
        int x = Math.Clamp(X, screen.X, screen.X + screen.Width - w);
        int y = Math.Clamp(Y, screen.Y, screen.Y + screen.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
