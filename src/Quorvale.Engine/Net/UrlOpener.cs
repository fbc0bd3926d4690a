using System.Diagnostics;
using Quorvale.Engine.Diagnostics;

namespace Quorvale.Engine.Net;

/// <summary>Hands a URL (web page, "mailto:") to the desktop's handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Starts xdg-open, open, or explorer with the URL as one argument of an argument list, so no
/// shell ever reads the text.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Log? _log;

    public DesktopUrlOpener(Log? log = null) => this._log = log;

    public static ProcessStartInfo StartInfoFor(string url)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public void Open(string url)
    {
        try
        {
            using var p = Process.Start(StartInfoFor(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log?.Write($"Could not open a URL: {e.Message}");
        }
    }
}

/// <summary>Keeps the URLs instead of opening them (tests, tools).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
