using System.Diagnostics;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Finds TrueType files for the regular and bold faces: fontconfig first, then well-known paths,
/// then the system's fonts folder (on Windows wherever it is, not a fixed C:\Windows): without
/// any the game falls back to raylib's pixel font, which the cards' words do not fit.
/// </summary>
public static class FontFinder
{
    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    // In the system's fonts folder, best first: Windows' own faces, then DejaVu Sans where a player
    // (or the Wine check, to compare pictures with the Linux build) installed it.
    private static readonly string[] RegularInFontsFolder = { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "DejaVuSans.ttf" };
    private static readonly string[] BoldInFontsFolder = { "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "DejaVuSans-Bold.ttf" };

    /// <summary>The regular and the bold file, asked of fontconfig side by side (each answer takes a process start).</summary>
    public static (string? Regular, string? Bold) FindBoth()
    {
        var bold = Task.Run(() => Find(bold: true));
        var regular = Find(bold: false);
        return (regular, bold.Result);
    }

    /// <summary>A usable file for the face, or null when none is found.</summary>
    public static string? Find(bool bold)
    {
        // Windows has no fontconfig: asking would only cost a failed process start.
        var fromFontconfig = OperatingSystem.IsWindows() ? null : AskFontconfig(bold ? "sans-serif:bold" : "sans-serif");
        if (fromFontconfig != null) return fromFontconfig;
        // Unix paths mean nothing to Windows (under Wine they would even reach the Linux fonts and hide a Windows break).
        if (!OperatingSystem.IsWindows())
        {
            foreach (var path in bold ? BoldPaths : RegularPaths)
            {
                if (IsUsable(path)) return path;
            }
        }
        return FindIn(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold);
    }

    /// <summary>The face's best file in a fonts folder (the system's is <see cref="Environment.SpecialFolder.Fonts"/>), or null.</summary>
    public static string? FindIn(string fontsFolder, bool bold)
    {
        if (string.IsNullOrEmpty(fontsFolder)) return null;
        foreach (var name in bold ? BoldInFontsFolder : RegularInFontsFolder)
        {
            var path = Path.Combine(fontsFolder, name);
            if (IsUsable(path)) return path;
        }
        return null;
    }

    // raylib reads .ttf and .otf only; fontconfig may answer with a collection or a Type 1 file.
    private static bool IsUsable(string path) =>
        File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            return path.Length > 0 && IsUsable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
