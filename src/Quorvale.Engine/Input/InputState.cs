using System.Numerics;

namespace Quorvale.Engine.Input;

/// <summary>Keys the game reacts to. <see cref="Copy"/> is the platform's copy shortcut (Ctrl+C, Cmd+C).</summary>
public enum Key
{
    Escape, F11, Enter, Space, Left, Right, Up, Down, Backspace, Copy,
    /// <summary>Tab; with Shift it is <see cref="BackTab"/>.</summary>
    Tab, BackTab,
    /// <summary>F1 or the "?" character: the keys and the rules.</summary>
    Help,
    /// <summary>Letters by the character typed, so they follow the keyboard's layout.</summary>
    N, S,
    /// <summary>The platform's undo and redo shortcuts (Ctrl+Z; Ctrl+Y or Ctrl+Shift+Z).</summary>
    Undo, Redo,
    /// <summary>A letter, by the character typed.</summary>
    H,
}

public enum Platform { Desktop, Android }

/// <summary>What a host reports of the devices for the coming frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private readonly List<char> _typed = new();

    /// <summary>Pointer position in canvas units (1920x1080, origin bottom left, y up).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }

    /// <summary>Set when the focus changed since the last frame.</summary>
    public bool? FocusChange { get; set; }

    public void PressKey(Key key) => _pressed.Add(key);

    /// <summary>A character typed since the last frame, in order (text fields read them).</summary>
    public void Type(char c) => _typed.Add(c);

    internal bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Keys, characters or a focus change arrived since the last frame.</summary>
    internal bool HasFrameEvents => _pressed.Count > 0 || _typed.Count > 0 || FocusChange != null;
    internal IReadOnlyList<char> Typed => _typed;
    internal void ClearFrameEvents()
    {
        _pressed.Clear();
        _typed.Clear();
        FocusChange = null;
    }
}
