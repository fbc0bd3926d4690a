using System.Numerics;
using Quorvale.Desktop.Rendering;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Input;

/// <summary>
/// Gathers mouse (or first touch), keys and focus from every poll of the window's events, and
/// hands the runtime one state per frame. The host polls several times while it waits for the
/// next frame, so a click pressed and released between two frames (a quick touchpad tap) is still
/// seen: the runtime gets the press on one frame and the release on the next.
/// </summary>
public sealed class InputReader
{
    private readonly List<Key> keys = new();
    private bool polledDown;
    private Vector2 polledPosition;
    private bool pressSeen;
    private bool releaseSeen;
    private Vector2 pressPosition;
    private bool reportedDown;
    private bool releaseNext;
    private bool focused = Raylib.IsWindowFocused();

    /// <summary>F11 was pressed since the last frame; the host toggles full screen, the game never sees it.</summary>
    public bool FullScreenAsked { get; private set; }

    /// <summary>
    /// The window was asked to close (its close button, the window manager, Ctrl+Q). Latched:
    /// raylib clears its own flag on every poll, and the host polls many times between frames.
    /// </summary>
    public bool CloseAsked { get; private set; }

    /// <summary>Takes in what the last poll of the window's events brought.</summary>
    public void Collect()
    {
        if (Raylib.WindowShouldClose()) CloseAsked = true;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape or KeyboardKey.Back: keys.Add(Key.Escape); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: keys.Add(Key.Enter); break;
                case KeyboardKey.Space: keys.Add(Key.Space); break;
                case KeyboardKey.Left: keys.Add(Key.Left); break;
                case KeyboardKey.Right: keys.Add(Key.Right); break;
                case KeyboardKey.F11: FullScreenAsked = true; break;
                case KeyboardKey.Q when ControlDown(): CloseAsked = true; break;
            }
        }

        var position = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!down && Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            down = true;
        }
        if (down && !polledDown)
        {
            pressSeen = true;
            pressPosition = position;
        }
        else if (!down && polledDown)
        {
            releaseSeen = true;
        }
        polledDown = down;
        polledPosition = position;
    }

    private static bool ControlDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    /// <summary>Fills the state for the coming frame, with pointer positions mapped to canvas units.</summary>
    public void Read(InputState input, Letterbox view)
    {
        bool down;
        Vector2 at;
        if (releaseNext)
        {
            releaseNext = false;
            down = false;
            at = polledPosition;
        }
        else if (pressSeen && releaseSeen && !polledDown && !reportedDown)
        {
            down = true;
            at = pressPosition;
            releaseNext = true;
        }
        else
        {
            down = polledDown;
            at = down && pressSeen && !reportedDown ? pressPosition : polledPosition;
        }
        pressSeen = releaseSeen = false;
        reportedDown = down;
        input.PointerDown = down;
        input.PointerPosition = view.ToCanvas(at);

        foreach (var k in keys) input.PressKey(k);
        keys.Clear();

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            input.FocusChange = nowFocused;
        }
    }

    /// <summary>Clears the full-screen request once the host has acted on it.</summary>
    public void FullScreenDone() => FullScreenAsked = false;
}
