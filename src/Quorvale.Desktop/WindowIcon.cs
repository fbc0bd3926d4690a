using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>Gives the window the application's icon, painted by the game's art code (no icon file is shipped).</summary>
public static class WindowIcon
{
    private const int Pixels = 64;

    public static unsafe void Apply()
    {
        var canvas = PixelCanvas.Paint(AppIcon.Sprite, Pixels);
        var rgba = canvas.ToRgba();
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = canvas.PixelWidth,
                Height = canvas.PixelHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image); // the window system takes a copy
        }
    }
}
