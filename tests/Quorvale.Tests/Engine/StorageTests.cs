/*
 * Checks the engine's storage against real files: preferences, atomic file writes, the choice of
 * the data folder, and the log. Tests that touch the disk make a TempFolder, give its path to the
 * code under test and then read the folder back, often through a second store or log on the same
 * path, so that the disk is judged and not memory. The folder is declared before the log or host
 * that uses it, so it is disposed last, once they have been closed. The folder-resolving tests
 * pass in a variable lookup instead of changing the process environment.
 */
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Storage;

namespace Quorvale.Tests.Engine;

/// <summary>A fresh folder of its own, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value here
    /// although it is declared below.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvale-engine-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Gives bare names in ordinal order, so comparisons do not depend on how the file system lists
    /// them. Subfolders are not searched.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
    public void Dispose()
    {
        // A file still held open raises an IOException here; swallowing it keeps a failed cleanup
        // from hiding the result of the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class PreferencesTests
{
    [Fact]
    public void Ints_and_strings_by_key_with_absent_keys_reading_zero_and_empty()
    {
        var p = new Preferences();
        Assert.False(p.HasKey("DailyPuzzleMode"));
        Assert.Equal(0, p.GetInt("DailyPuzzleMode"));
        Assert.Equal("", p.GetString("todayDate"));

        p.SetInt("DailyPuzzleMode", 1);
        // A negative value shows that the sign survives.
        p.SetInt("randomSeed", -1728004096);
        p.SetString("todayDate", "2024-01-01");
        Assert.True(p.HasKey("DailyPuzzleMode"));
        Assert.True(p.HasKey("todayDate"));
        Assert.Equal(1, p.GetInt("DailyPuzzleMode"));
        Assert.Equal(-1728004096, p.GetInt("randomSeed"));
        Assert.Equal("2024-01-01", p.GetString("todayDate"));

        // A key holds one kind at a time; reading the other kind gives its default.
        p.SetString("randomSeed", "x");
        // Setting the string replaced the number, so the int read falls back to 0 instead of the
        // old seed.
        Assert.Equal(0, p.GetInt("randomSeed"));
        Assert.Equal("x", p.GetString("randomSeed"));
        Assert.False(p.HasKey("dailypuzzlemode")); // keys are case-sensitive
    }

    [Fact]
    public void Values_persist_to_a_new_store_on_the_same_folder_and_no_temporary_file_is_left()
    {
        using var folder = new TempFolder();
        var first = new Preferences(folder.Path);
        first.SetInt("PlayAgainFlag", 1);
        first.SetString("todayDate", "2024-02-29");
        first.SetString("quote", "a \"quoted\" line\nwith ünïcödé");
        // Writes the key a second time, so the reload below must give the later 0. HasKey then
        // tells this stored zero from an absent key, which also reads 0.
        first.SetInt("PlayAgainFlag", 0);

        // The first store is neither flushed nor closed, so the setters alone must have brought
        // the values to disk.
        var second = new Preferences(folder.Path);
        Assert.True(second.HasKey("PlayAgainFlag"));
        Assert.Equal(0, second.GetInt("PlayAgainFlag"));
        Assert.Equal("2024-02-29", second.GetString("todayDate"));
        Assert.Equal("a \"quoted\" line\nwith ünïcödé", second.GetString("quote"));
        Assert.Equal(new[] { Preferences.FileName }, folder.Files());
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, an empty file, valid JSON
    /// whose root is null or an array, and an object with text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Ints\": {\"a\": \"text\"}}")]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_defaults(string damaged)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, Preferences.FileName), damaged);
        using var log = new Log();

        // The time is passed in to make the suffix predictable: 2024-03-01 12:30:15 becomes
        // 20240301-123015.
        var p = new Preferences(folder.Path, log, new DateTime(2024, 3, 1, 12, 30, 15));
        Assert.Equal(0, p.GetInt("a"));
        Assert.False(p.HasKey("a"));
        // The renamed file is the only one, so the damaged file was moved, not copied, and loading
        // wrote no fresh file in its place.
        Assert.Equal(new[] { Preferences.FileName + ".damaged-20240301-123015" }, folder.Files());
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder.Path, Preferences.FileName + ".damaged-20240301-123015")));
        Assert.True(log.Contains("kept aside as " + Preferences.FileName + ".damaged-20240301-123015"));

        // The first set after the damage creates the file under its normal name again, and a new
        // store can read it.
        p.SetInt("a", 5);
        Assert.Equal(5, new Preferences(folder.Path).GetInt("a"));
    }

    [Fact]
    public void Atomic_writes_replace_the_whole_file_and_keep_aside_never_overwrites()
    {
        using var folder = new TempFolder();
        // The "sub" folder does not exist yet, so the write has to create it.
        var path = Path.Combine(folder.Path, "sub", "stats.dat");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5 });
        // One byte over five: writing in place without truncating would leave 2, 3, 4, 5 behind
        // the 9.
        AtomicFile.WriteAllBytes(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "stats.dat" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        // Both calls get the same time, so the names would clash. The second call has to pick
        // another name, or the 9 kept by the first would be lost.
        var when = new DateTime(2024, 1, 1, 0, 0, 0);
        var first = AtomicFile.KeepAside(path, when);
        AtomicFile.WriteAllText(path, "again");
        var second = AtomicFile.KeepAside(path, when);
        Assert.NotEqual(first, second);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(first));
        Assert.Equal("again", File.ReadAllText(second));
        Assert.False(File.Exists(path));
    }
}

public class DataFolderTests
{
    /// <summary>
    /// Stands in for the environment. A name that is not listed yields a default tuple, whose Value
    /// is null, just as for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void An_explicit_folder_wins_over_the_variable_which_wins_over_the_platform_place()
    {
        var explicitDir = Path.Combine(Path.GetTempPath(), "explicit");
        var fromVar = Path.Combine(Path.GetTempPath(), "from-var");
        // Both variables are set at once, so the results show which source wins and not merely
        // which one is present.
        var env = Env((DataFolder.EnvironmentVariable, fromVar), ("XDG_DATA_HOME", "/xdg"));

        Assert.Equal(explicitDir, DataFolder.Resolve(explicitDir, env));
        Assert.Equal(fromVar, DataFolder.Resolve(null, env));
        // A folder of blanks counts as not given, so the variable decides.
        Assert.Equal(fromVar, DataFolder.Resolve("  ", env));
        Assert.Equal(Path.GetFullPath("relative-dir"), DataFolder.Resolve("relative-dir", env));
    }

    /// <summary>
    /// A null expectation means the fallback below the home folder. The XDG value matters only in
    /// the last branch; on Windows and macOS the same path is expected whatever it holds.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/quorvale")]
    [InlineData("", null)]
    [InlineData("relative/xdg", null)] // relative values are invalid and ignored
    public void The_platform_place_follows_the_desktop_conventions(string xdg, string? expectedOnLinux)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var got = DataFolder.Resolve(null, Env(("XDG_DATA_HOME", xdg)));
        if (OperatingSystem.IsWindows())
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quorvale"), got);
        else if (OperatingSystem.IsMacOS())
            Assert.Equal(Path.Combine(home, "Library", "Application Support", "Quorvale"), got);
        else
            Assert.Equal(expectedOnLinux ?? Path.Combine(home, ".local", "share", "quorvale"), got);
    }
}

public class LogTests
{
    [Fact]
    public void Lines_are_kept_in_order_and_written_to_the_log_file_of_the_data_folder()
    {
        using var folder = new TempFolder();
        using (var log = new Log(folder.Path))
        {
            log.Write("Total cards shuffled: 116");
            log.Write("**** SOLVED ****");
            Assert.Equal(new[] { "Total cards shuffled: 116", "**** SOLVED ****" }, log.Lines);
            Assert.True(log.Contains("SOLVED"));
            // Counts lines that contain the text, so part of a line is enough.
            Assert.Equal(1, log.Count("Total cards"));
            // Readable while the game runs.
            Assert.Equal(new[] { "Total cards shuffled: 116", "**** SOLVED ****" }, ReadShared(Path.Combine(folder.Path, Log.FileName)));
        }
        // Opening a log on an existing file must append: the two earlier lines stay in front of
        // "done".
        using (var again = new Log(folder.Path)) again.Write("done");
        Assert.Equal(new[] { "Total cards shuffled: 116", "**** SOLVED ****", "done" }, File.ReadAllLines(Path.Combine(folder.Path, Log.FileName)));
    }

    [Fact]
    public void Several_threads_can_write_at_once_without_losing_or_tearing_lines()
    {
        using var folder = new TempFolder();
        const int threads = 8, perThread = 500;
        using (var log = new Log(folder.Path))
        {
            // Holds the threads back until they have been started, so that their writes really
            // compete.
            using var start = new ManualResetEventSlim();
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.Wait();
                for (int i = 0; i < perThread; i++) log.Write($"worker {t} line {i} " + new string('x', 40));
            })).ToList();
            workers.ForEach(w => w.Start());
            start.Set();
            // The bounded join turns a deadlock in the log into a failed test instead of a run
            // that hangs.
            workers.ForEach(w => Assert.True(w.Join(RealWaits.Deadline), "a writing thread did not end"));

            Assert.Equal(threads * perThread, log.Lines.Count);
        }
        var fileLines = File.ReadAllLines(Path.Combine(folder.Path, Log.FileName));
        // 8 threads of 500 lines make 4000. The distinct count rules out repeats, and the anchored
        // pattern below rules out lines that were cut or mixed.
        Assert.Equal(threads * perThread, fileLines.Length);
        Assert.Equal(threads * perThread, fileLines.Distinct().Count());
        Assert.All(fileLines, l => Assert.Matches(@"^worker \d line \d+ x{40}$", l));
        // The order between threads is left open, but the lines of one thread must stand in the
        // order it wrote them.
        for (int t = 0; t < threads; t++)
        {
            var mine = fileLines.Where(l => l.StartsWith($"worker {t} ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"worker {t} line {i} " + new string('x', 40)), mine);
        }
    }

    [Fact]
    public void A_runtime_logs_into_its_data_folder()
    {
        using var folder = new TempFolder();
        using (var host = new HeadlessHost(_ => { }, dataFolder: folder.Path))
        {
            host.Runtime.Log.Write("Got trigger press down");
            Assert.Equal(new[] { "Got trigger press down" }, host.LogLines);
        }
        Assert.Equal(new[] { "Got trigger press down" }, File.ReadAllLines(Path.Combine(folder.Path, Log.FileName)));
    }

    /// <summary>
    /// Reads the file while the log still has it open. Sharing must include writing, because the
    /// log's own handle writes; File.ReadAllLines shares reading only and can be refused here.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Dropping empty entries removes the piece after the final newline. Splitting at '\n'
        // alone would leave a carriage return in the text, so the comparison also demands plain
        // newlines.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
