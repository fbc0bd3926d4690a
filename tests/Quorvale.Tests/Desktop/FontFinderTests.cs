/*
 * Checks which file FontFinder.FindIn picks from a folder, given the files present and whether
 * bold is wanted. Each case builds a fresh temporary folder with spaces in its path and compares
 * the full path returned. No usable file, or an empty folder name, must give null.
 */
using Quorvale.Desktop.Rendering;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Desktop;

public class FontFinderTests
{
    [Theory]
    // files in the fonts folder, face, expected file (null: none usable)
    [InlineData("segoeui.ttf arial.ttf tahoma.ttf", false, "segoeui.ttf")]
    [InlineData("arial.ttf tahoma.ttf", false, "arial.ttf")]
    [InlineData("tahoma.ttf", false, "tahoma.ttf")]
    [InlineData("segoeuib.ttf arialbd.ttf segoeui.ttf", true, "segoeuib.ttf")]
    [InlineData("arial.ttf tahomabd.ttf", true, "tahomabd.ttf")]
    [InlineData("DejaVuSans.ttf DejaVuSans-Bold.ttf", true, "DejaVuSans-Bold.ttf")]
    [InlineData("segoeui.fon courier.ttf", false, null)]
    [InlineData("", true, null)]
    public void The_fonts_folder_is_searched_wherever_it_is(string files, bool bold, string? expected)
    {
        using var folder = new TempFolder();
        var fonts = Path.Combine(folder.Path, "D drive", "Win", "Fonts");
        Directory.CreateDirectory(fonts);
        // One byte is no font, so the choice has to rest on file names.
        foreach (var name in files.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllBytes(Path.Combine(fonts, name), [0]);
        Assert.Equal(expected == null ? null : Path.Combine(fonts, expected), FontFinder.FindIn(fonts, bold));
        Assert.Null(FontFinder.FindIn("", bold));
    }
}
