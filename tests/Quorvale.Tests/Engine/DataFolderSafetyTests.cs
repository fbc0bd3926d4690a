/*
 * Exercises what the storage code does when its data folder holds something unexpected: special
 * files, oversized or corrupt data, leftovers of interrupted writes, or a lock held elsewhere.
 * Oddities builds each bad shape by name and runs the code under test with a time limit, so a
 * blocked open becomes a failed test. The tests then compare the folder's listing and bytes with
 * what was there before. They start mkfifo, python3 and flock as child processes, so those
 * commands must be present.
 */
using System.Diagnostics;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;

namespace Quorvale.Tests.Engine;

/// <summary>Puts something other than a sound file at a path: the shapes bad luck and attackers leave.</summary>
internal static class Oddities
{
    /// <summary>
    /// Plain ASCII, so its length in characters is also its length in bytes; the two cases around
    /// the size cap rely on that.
    /// </summary>
    public const string ValidPreferences = "{\"Ints\":{\"tutorialView\":1},\"Strings\":{\"todayDate\":\"2024-01-01\"}}";

    /// <summary>
    /// Creates the odd thing at a path that must still be free. The linked FIFO also leaves a
    /// second entry, the path with ".target" added, which tests listing the folder must expect.
    /// </summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "linked fifo": MakeFifo(path + ".target"); File.CreateSymbolicLink(path, path + ".target"); break;
            // Creating the inner folder creates the outer one too, so what stands at the path is a
            // folder that is not empty.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // Reading /dev/zero never reaches an end, so only a reader that checks the kind of
            // file or bounds its reading returns.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Trailing spaces are legal in JSON, so the content stays valid and size alone can get
            // the file refused. It exceeds the cap by the length of ValidPreferences.
            case "over the cap": File.WriteAllText(path, ValidPreferences + new string(' ', (int)Preferences.MaxFileBytes)); break;
            case "at the cap": File.WriteAllText(path, ValidPreferences.PadRight((int)Preferences.MaxFileBytes)); break;
            case "invalid UTF-8":
                // The JSON around the bad bytes is well formed. 0xFF occurs nowhere in UTF-8, and
                // 0xC3 opens a two-byte sequence that 0x28 cannot continue.
                File.WriteAllBytes(path, [.. "{\"Strings\":{\"todayDate\":\""u8, 0xFF, 0xC3, 0x28, .. "\"}}"u8]);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Runs <paramref name="action"/> and fails if it has not returned within ten seconds of
    /// wall time. A reader or writer stuck on a FIFO is set free by opening the other end, so a
    /// failing test does not hang the run.</summary>
    public static T WithinSeconds<T>(Func<T> action, string fifoToRelease)
    {
        // The action runs on a pool thread so that this one can stop waiting. If the action throws
        // within the limit, Wait rethrows it wrapped in an AggregateException.
        var task = Task.Run(action);
        if (task.Wait(TimeSpan.FromSeconds(10))) return task.Result;
        if (File.Exists(fifoToRelease))
        {
            // Read and write: the other end of whichever one is waiting.
            using var other = new FileStream(fifoToRelease, FileMode.Open, FileAccess.ReadWrite);
        }
        Assert.Fail("still at it after 10 s: it opened the FIFO");
        // Never reached, since Assert.Fail throws; it only gives the method a return value.
        return default!;
    }
}

public class DataFolderSafetyTests
{
    private static readonly DateTime Now = new(2024, 3, 1, 12, 30, 15);
    /// <summary>
    /// The suffix is Now written as date and time: 2024-03-01 12:30:15 becomes 20240301-123015.
    /// Change both together.
    /// </summary>
    private const string Aside = Preferences.FileName + ".damaged-20240301-123015";

    [Theory]
    [InlineData("fifo")]
    [InlineData("linked fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("empty")]
    [InlineData("over the cap")]
    [InlineData("invalid UTF-8")]
    public void A_preferences_file_that_is_not_a_sound_small_file_is_kept_aside_and_the_defaults_used_at_once(string kind)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, Preferences.FileName);
        Oddities.Make(kind, path);
        // Bytes are kept only for regular files with content. Reading a FIFO here would block, and
        // the device would never end.
        var before = kind is "over the cap" or "invalid UTF-8" ? File.ReadAllBytes(path) : null;
        using var log = new Log();

        var prefs = Oddities.WithinSeconds(() => new Preferences(folder.Path, log, Now), path);

        Assert.False(prefs.HasKey("tutorialView"));
        Assert.Equal("", prefs.GetString("todayDate"));
        // For the linked FIFO the link itself is renamed, and its target stays under its old name.
        string[] expected = kind == "linked fifo" ? [Aside, Preferences.FileName + ".target"] : [Aside];
        // Files and folders are listed separately and joined, so that the "folder" case, which is
        // kept aside as a folder, is seen too.
        Assert.Equal(expected, folder.Files().Concat(Directory.GetDirectories(folder.Path).Select(Path.GetFileName)).ToArray());
        Assert.Equal(1, log.Count("Preferences file could not be read"));
        Assert.True(log.Contains("kept aside as " + Aside));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder.Path, Aside)));

        // The first change writes a sound store; what was kept aside stays as it was.
        prefs.SetInt("tutorialView", 1);
        // A second instance over the same folder has to load from disk, so this proves the change
        // was saved and not just held in memory.
        Assert.Equal(1, new Preferences(folder.Path).GetInt("tutorialView"));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder.Path, Aside)));
    }

    [Fact]
    public void A_sound_file_right_at_the_cap_is_read()
    {
        using var folder = new TempFolder();
        // The file is padded to exactly MaxFileBytes, which pins the cap as inclusive: only a
        // larger file is refused.
        Oddities.Make("at the cap", Path.Combine(folder.Path, Preferences.FileName));
        var prefs = new Preferences(folder.Path);
        Assert.Equal(1, prefs.GetInt("tutorialView"));
        Assert.Equal("2024-01-01", prefs.GetString("todayDate"));
    }

    [Theory]
    [InlineData("fifo", StoredFileState.Unusable)]
    [InlineData("linked fifo", StoredFileState.Unusable)]
    [InlineData("folder", StoredFileState.Unusable)]
    [InlineData("device", StoredFileState.Unusable)]
    [InlineData("empty", StoredFileState.Unusable)]
    [InlineData("over the cap", StoredFileState.Unusable)]
    [InlineData("at the cap", StoredFileState.Read)]
    [InlineData("missing", StoredFileState.Missing)]
    public void Bounded_reads_never_open_a_fifo_or_read_past_the_cap_and_change_nothing(string kind, StoredFileState expected)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "data.dat");
        if (kind != "missing") Oddities.Make(kind, path);
        var listing = folder.Files();

        // Opening a FIFO for reading waits for a writer, and none comes, so a read that opened it
        // would run into the time limit.
        var state = Oddities.WithinSeconds(() => BoundedFile.Read(path, Preferences.MaxFileBytes, out _, out _), path);

        Assert.Equal(expected, state);
        Assert.Equal(listing, folder.Files());
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_and_nothing_else()
    {
        using var folder = new TempFolder();
        // The pattern is a dot, the target's name, a dot, eight lowercase hex digits and ".tmp".
        string[] leftovers = [".preferences.json.0a1b2c3d.tmp", ".quorvaleStats2.dat.deadbeef.tmp", ".quorvaleSettings.dat.00000000.tmp"];
        // Near misses, each breaking one part of the pattern: no hex part, no leading dot, capital
        // digits, seven digits, no target name; plus two ordinary files.
        string[] others = ["preferences.json", ".notes.tmp", "x.0a1b2c3d.tmp", ".a.0A1B2C3D.tmp", ".a.0a1b2c3.tmp", ".0a1b2c3d.tmp", "quorvale.log"];
        foreach (var name in leftovers.Concat(others)) File.WriteAllText(Path.Combine(folder.Path, name), "x");

        var removed = AtomicFile.RemoveInterruptedWrites(folder.Path);

        Assert.Equal(leftovers.Order(StringComparer.Ordinal), removed.Order(StringComparer.Ordinal));
        Assert.Equal(others.Order(StringComparer.Ordinal), folder.Files());
    }

    [Fact]
    public void A_killed_write_leaves_a_temporary_file_that_the_next_start_removes()
    {
        using var folder = new TempFolder();
        var target = Path.Combine(folder.Path, "quorvaleStats2.dat");
        // A child process that dies in the middle of an atomic write: it has written the temporary
        // file and is killed before the rename.
        var script = $"import os,time; f=open(os.path.join('{folder.Path}','.quorvaleStats2.dat.1234abcd.tmp'),'wb'); f.write(b'half'); f.flush(); print('written', flush=True); time.sleep(60)";
        using var child = Process.Start(new ProcessStartInfo("python3", ["-c", script]) { RedirectStandardOutput = true })!;
        // The child prints this only after flushing the file, so the temporary file surely exists
        // before the kill.
        Assert.Equal("written", child.StandardOutput.ReadLine());
        child.Kill();
        child.WaitForExit();
        AtomicFile.WriteAllBytes(target, [1, 2, 3]);
        // A later complete write of the same target leaves the old leftover alone; removing it is
        // the job of the clean-up below.
        Assert.Equal(new[] { ".quorvaleStats2.dat.1234abcd.tmp", "quorvaleStats2.dat" }, folder.Files());

        // The clean-up runs while the folder's lock is held. The lock file itself stays behind
        // after release, which is why the last listing contains it.
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var held, out _, out _));
        using (held) AtomicFile.RemoveInterruptedWrites(folder.Path);

        Assert.Equal(new[] { DataFolderLock.FileName, "quorvaleStats2.dat" }, folder.Files());
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void One_process_holds_a_data_folder_until_it_lets_go()
    {
        using var folder = new TempFolder();
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var first, out var elsewhere, out var problem), problem);
        Assert.False(elsewhere);

        // The refusal comes within the same process too, so the lock belongs to the returned
        // object and lasts until that is disposed.
        Assert.False(DataFolderLock.TryAcquire(folder.Path, out var second, out elsewhere, out problem));
        Assert.Null(second);
        Assert.True(elsewhere);
        Assert.Equal("Quorvale is already running with this data folder", problem);

        // Another folder is free; the same folder is free again once the first lets go.
        using var other = new TempFolder();
        Assert.True(DataFolderLock.TryAcquire(other.Path, out var third, out _, out _));
        third!.Dispose();
        first!.Dispose();
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var again, out _, out _));
        again!.Dispose();
    }

    [Fact]
    public void The_lock_holds_against_another_process_and_dies_with_its_holder()
    {
        using var folder = new TempFolder();
        var lockFile = Path.Combine(folder.Path, DataFolderLock.FileName);
        // flock is what FileShare.None takes on Unix; a child holding it stands for a running game.
        using var child = Process.Start(new ProcessStartInfo("flock", ["--nonblock", "--close", lockFile, "sh", "-c", "echo held; sleep 60"]) { RedirectStandardOutput = true })!;
        // The shell starts only once flock has the lock, so this line means the lock is taken.
        Assert.Equal("held", child.StandardOutput.ReadLine());

        Assert.False(DataFolderLock.TryAcquire(folder.Path, out _, out var elsewhere, out _));
        Assert.True(elsewhere);

        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        var limit = Stopwatch.StartNew();
        DataFolderLock? held;
        string problem;
        // Retries every 20 ms, because the lock may be freed slightly after the child is seen to
        // exit; the assertion inside ends the loop after ten seconds.
        while (!DataFolderLock.TryAcquire(folder.Path, out held, out _, out problem))
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(10), "the lock outlived its holder by 10 s: " + problem);
            Thread.Sleep(20);
        }
        held!.Dispose();
    }
}
