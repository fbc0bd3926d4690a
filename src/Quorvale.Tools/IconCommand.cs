using System.CommandLine;
using Quorvale.Engine.CommandLines;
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
    public static Command Create()
    {
        var outOption = CliOptions.RequiredText("--out", "DIR", "the folder to write into (made if missing)");
        var command = new Command("icon", "write the application icon as PNG files and an ICO") { outOption };
        command.SetAction(parsed => Write(parsed.GetValue(outOption)!, parsed.InvocationConfiguration.Output));
        return command;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error) => Program.RunAlone(Create(), args, output, error);

    private static int Write(string folder, TextWriter output)
    {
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
