using Quorvale.Engine.Input;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>The system clipboard through the window (X11, Wayland, Windows, macOS alike).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
