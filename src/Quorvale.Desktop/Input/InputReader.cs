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
    private readonly List<(Key Key, KeyModifiers Modifiers)> _keys = new();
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
                case KeyboardKey.Escape or KeyboardKey.Back: _keys.Add((Key.Escape, HeldModifiers())); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: _keys.Add((Key.Enter, HeldModifiers())); break;
                case KeyboardKey.Space: _keys.Add((Key.Space, HeldModifiers())); break;
                case KeyboardKey.Left: _keys.Add((Key.Left, HeldModifiers())); break;
                case KeyboardKey.Right: _keys.Add((Key.Right, HeldModifiers())); break;
                case KeyboardKey.H: _keys.Add((Key.H, HeldModifiers())); break;
                case KeyboardKey.Y: _keys.Add((Key.Y, HeldModifiers())); break;
                case KeyboardKey.Z: _keys.Add((Key.Z, HeldModifiers())); break;
                case KeyboardKey.F11: FullScreenAsked = true; break;
            }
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

        foreach (var (key, modifiers) in _keys) input.PressKey(key, modifiers);
        _keys.Clear();

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != _focused)
        {
            _focused = nowFocused;
            input.FocusChange = nowFocused;
        }
    }

    /// <summary>The modifiers held now; on macOS the command key counts as control.</summary>
    private static KeyModifiers HeldModifiers()
    {
        var held = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) held |= KeyModifiers.Control;
        if (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))) held |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) held |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) held |= KeyModifiers.Alt;
        return held;
    }

    /// <summary>Clears the full-screen request once the host has acted on it.</summary>
    public void FullScreenDone() => FullScreenAsked = false;
}
