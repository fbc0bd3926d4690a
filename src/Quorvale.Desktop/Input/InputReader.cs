using System.Numerics;
using Quorvale.Desktop.Rendering;
using Quorvale.Engine.Input;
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
    private bool _controlWasDown;
    private bool _shiftWasDown;

    /// <summary>F11 was pressed since the last frame; the host toggles full screen, the game never sees it.</summary>
    public bool FullScreenAsked { get; private set; }

    /// <summary>
    /// The window was asked to close (its close button, the window manager, Ctrl+Q). Latched:
    /// raylib clears its own flag on every poll, and the host polls many times between frames.
    /// </summary>
    public bool CloseAsked { get; private set; }

    /// <summary>Input the next frame must hand the runtime: keys, characters, a press or release, a focus change, F11.</summary>
    public bool HasNews =>
        _keys.Count > 0 || _typed.Count > 0 || _pressSeen || _releaseSeen || _releaseNext || FullScreenAsked
        || Raylib.IsWindowFocused() != _focused;

    /// <summary>Takes in what the last poll of the window's events brought.</summary>
    public void Collect()
    {
        if (Raylib.WindowShouldClose()) CloseAsked = true;
        // A modifier down at the last poll, or pressed in this one, counts: a quick Ctrl+Q may have
        // let go of both keys again by the end of this poll, so the key state alone would miss it.
        bool control = _controlWasDown || ControlDown(), shift = _shiftWasDown || ShiftDown();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: control = true; break;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; break;
                case KeyboardKey.Escape or KeyboardKey.Back: _keys.Add(Key.Escape); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: _keys.Add(Key.Enter); break;
                case KeyboardKey.Space: _keys.Add(Key.Space); break;
                case KeyboardKey.Left: _keys.Add(Key.Left); break;
                case KeyboardKey.Right: _keys.Add(Key.Right); break;
                case KeyboardKey.Up: _keys.Add(Key.Up); break;
                case KeyboardKey.Down: _keys.Add(Key.Down); break;
                case KeyboardKey.Tab: _keys.Add(shift ? Key.BackTab : Key.Tab); break;
                case KeyboardKey.F1: _keys.Add(Key.Help); break;
                case KeyboardKey.Backspace: _keys.Add(Key.Backspace); break;
                case KeyboardKey.C when CopyModifierDown(): _keys.Add(Key.Copy); break;
                case KeyboardKey.Z when control || CopyModifierDown(): _keys.Add(shift ? Key.Redo : Key.Undo); break;
                case KeyboardKey.Y when control || CopyModifierDown(): _keys.Add(Key.Redo); break;
                case KeyboardKey.F11: FullScreenAsked = true; break;
                case KeyboardKey.Q when control: CloseAsked = true; break;
            }
        }

        _controlWasDown = ControlDown();
        _shiftWasDown = ShiftDown();

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (control || CopyModifierDown()) continue;
            // Text fields take printable characters only; a held Ctrl makes "c" the copy key instead.
            if (c >= ' ' && c <= 0xFFFF) _typed.Add((char)c);
            // The letter keys and "?" by the character, not the key's place, so they follow the
            // keyboard's layout. A screen with a text field open leaves them alone.
            switch (c)
            {
                case '?': _keys.Add(Key.Help); break;
                case 'n' or 'N': _keys.Add(Key.N); break;
                case 's' or 'S': _keys.Add(Key.S); break;
                case 'h' or 'H': _keys.Add(Key.H); break;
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

    private static bool ShiftDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    private static bool ControlDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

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
