using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;

namespace Quorvale.Tools;

/// <summary>
/// `icon --out DIR`: the application icon as quorvale.png (256 pixels, for the Linux desktop entry),
/// quorvale-N.png for each size desktops ask for, and quorvale.ico (every size, for Windows).
/// Painted by the game's own art code, so the repository holds no icon files.
/// </summary>
public static class IconCommand
{
    private const string UsageLine = "usage: icon --out DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) folder = args[++i];
            else
            {
                error.WriteLine($"icon: unexpected argument '{args[i]}'");
                error.WriteLine(UsageLine);
                return 2;
            }
        }
        if (folder == null)
        {
            error.WriteLine(UsageLine);
            return 2;
        }
        Directory.CreateDirectory(folder);
        var pictures = new List<(int Size, byte[] Png)>();
        foreach (var size in AppIcon.FileSizes)
        {
            var canvas = PixelCanvas.Paint(AppIcon.Sprite, size);
            var png = ImageFiles.Png(canvas.ToRgba(), canvas.PixelWidth, canvas.PixelHeight);
            pictures.Add((size, png));
            Write(Path.Combine(folder, $"quorvale-{size}.png"), png, output);
        }
        Write(Path.Combine(folder, "quorvale.png"), pictures[^1].Png, output);
        Write(Path.Combine(folder, "quorvale.ico"), ImageFiles.Ico(pictures), output);
        return 0;
    }

    private static void Write(string path, byte[] bytes, TextWriter output)
    {
        // Written whole and then renamed, so a build that reads the icon never sees half a file.
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        output.WriteLine($"wrote {path}");
    }
}
