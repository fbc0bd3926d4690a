using System.Numerics;

namespace Quorvale.Engine;

public enum Key { Escape, F11, Enter, Space, Left, Right, H, Y, Z }

/// <summary>Modifier keys held while a key was pressed.</summary>
[Flags]
public enum KeyModifiers { None = 0, Control = 1, Shift = 2, Alt = 4 }

public enum Platform { Desktop, Android }

/// <summary>What a host reports of the devices for the coming frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private readonly List<(Key Key, KeyModifiers Modifiers)> _chords = new();

    /// <summary>Pointer position in canvas units (1920x1080, origin bottom left, y up).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }

    /// <summary>Set when the focus changed since the last frame.</summary>
    public bool? FocusChange { get; set; }

    public void PressKey(Key key) => PressKey(key, KeyModifiers.None);

    /// <summary>A key pressed with <paramref name="modifiers"/> held (Ctrl+Z is Z with Control).</summary>
    public void PressKey(Key key, KeyModifiers modifiers)
    {
        _pressed.Add(key);
        _chords.Add((key, modifiers));
    }

    internal bool WasPressed(Key key) => _pressed.Contains(key);

    internal bool WasPressed(Key key, KeyModifiers modifiers)
    {
        foreach (var chord in _chords)
            if (chord.Key == key && chord.Modifiers == modifiers) return true;
        return false;
    }

    internal void ClearFrameEvents()
    {
        _pressed.Clear();
        _chords.Clear();
        FocusChange = null;
    }
}
