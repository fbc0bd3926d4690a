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
    private readonly List<Key> _keys = new();
    private readonly List<char> _typed = new();
    private bool _polledDown;
    private Vector2 _polledPosition;
    private bool _pressSeen;
    private bool _releaseSeen;
    private Vector2 _pressPosition;
    private bool _reportedDown;
    private bool _releaseNext;
    private bool _focused = Raylib.IsWindowFocused();

    /// <summary>F11 was pressed since the last frame; the host toggles full screen, the game never sees it.</summary>
    public bool FullScreenAsked { get; private set; }

    /// <summary>Takes in what the last poll of the window's events brought.</summary>
    public void Collect()
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape or KeyboardKey.Back: _keys.Add(Key.Escape); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: _keys.Add(Key.Enter); break;
                case KeyboardKey.Space: _keys.Add(Key.Space); break;
                case KeyboardKey.Left: _keys.Add(Key.Left); break;
                case KeyboardKey.Right: _keys.Add(Key.Right); break;
                case KeyboardKey.Backspace: _keys.Add(Key.Backspace); break;
                case KeyboardKey.C when CopyModifierDown(): _keys.Add(Key.Copy); break;
                case KeyboardKey.F11: FullScreenAsked = true; break;
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Text fields take printable characters only; a held Ctrl makes "c" the copy key instead.
            if (c >= ' ' && c <= 0xFFFF && !CopyModifierDown()) _typed.Add((char)c);
        }

        var position = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!down && Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            down = true;
        }
        if (down && !_polledDown)
        {
            _pressSeen = true;
            _pressPosition = position;
        }
        else if (!down && _polledDown)
        {
            _releaseSeen = true;
        }
        _polledDown = down;
        _polledPosition = position;
    }

    /// <summary>Fills the state for the coming frame, with pointer positions mapped to canvas units.</summary>
    public void Read(InputState input, Letterbox view)
    {
        bool down;
        Vector2 at;
        if (_releaseNext)
        {
            _releaseNext = false;
            down = false;
            at = _polledPosition;
        }
        else if (_pressSeen && _releaseSeen && !_polledDown && !_reportedDown)
        {
            down = true;
            at = _pressPosition;
            _releaseNext = true;
        }
        else
        {
            down = _polledDown;
            at = down && _pressSeen && !_reportedDown ? _pressPosition : _polledPosition;
        }
        _pressSeen = _releaseSeen = false;
        _reportedDown = down;
        input.PointerDown = down;
        input.PointerPosition = view.ToCanvas(at);

        foreach (var k in _keys) input.PressKey(k);
        _keys.Clear();
        foreach (var c in _typed) input.Type(c);
        _typed.Clear();

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != _focused)
        {
            _focused = nowFocused;
            input.FocusChange = nowFocused;
        }
    }

    private static bool CopyModifierDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
        || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));

    /// <summary>Clears the full-screen request once the host has acted on it.</summary>
    public void FullScreenDone() => FullScreenAsked = false;
}
