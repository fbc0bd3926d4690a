using System.Diagnostics;

namespace Quorvale.Tests.Persistence;

/// <summary>
/// A folder nothing can be written into, for whoever runs the tests: without write permission for
/// an ordinary user; for root, who ignores permissions, a small tmpfs mounted read-only. Files
/// named in the constructor's <c>seed</c> are there (empty) before it turns read-only.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly bool _mounted;

    public ReadOnlyFolder(params string[] seed)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("a read-only folder is made with Unix means");
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvale-readonly-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (Environment.UserName != "root")
        {
            foreach (var name in seed) File.WriteAllBytes(System.IO.Path.Combine(Path, name), []);
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return;
        }
        Run("mount", "-t", "tmpfs", "-o", "size=1m,mode=0755", "tmpfs", Path);
        _mounted = true;
        foreach (var name in seed) File.WriteAllBytes(System.IO.Path.Combine(Path, name), []);
        Run("mount", "-o", "remount,ro", Path);
    }

    public string Path { get; }

    private static void Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{command} {string.Join(' ', args)} failed: {error}");
    }

    public void Dispose()
    {
        try
        {
            if (_mounted) Run("umount", Path);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover empty folder in the temporary folder is harmless.
        }
    }
}
