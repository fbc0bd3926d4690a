/*
 * Puts a fifo, a folder, a device, an empty file or an oversized one at the path of a data file,
 * then runs the statistics holder, the settings screen's loader and the stats tool against it.
 * Calls that touch the odd entry go through Oddities.WithinSeconds, since opening a fifo can block
 * until something writes to it. The statistics holder and the tool must leave the entry in place
 * when they only read; updating statistics or loading settings for the screen renames it and
 * writes a good file.
 */
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;
using Quorvale.Tests.Engine;
using Quorvale.Tools;

namespace Quorvale.Tests.Persistence;

/// <summary>Something other than a small regular file where a data file belongs: the game and the
/// tools must neither hang nor read without end, and the next save keeps it aside.</summary>
public class OddDataFileTests
{
    private static readonly DateTime Now = new(2024, 5, 6, 7, 8, 9);
    /// <summary>
    /// Spells out Now as the suffix of a kept-aside name, so the two must be changed together.
    /// </summary>
    private const string Stamp = ".damaged-20240506-070809";

    private static void Make(string kind, string path)
    {
        if (kind == "over the cap")
        {
            // A good record followed by padding: long enough to be refused unread.
            var good = new PlayerStatData(1, 1, 1, 1, 1).ToBytes();
            // The padding alone is as long as the cap, so the record in front pushes the file over
            // it whatever the cap is.
            File.WriteAllBytes(path, [.. good, .. new byte[NrbfRecord.MaxFileBytes]]);
        }
        else
        {
            Oddities.Make(kind, path);
        }
    }

    /// <summary>
    /// Lists folders as well as files, because one kind is a folder. Ordinal order puts the plain
    /// name before the same name with Stamp, which is the order the expected arrays use.
    /// </summary>
    private static string[] Names(string folder) =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("empty")]
    [InlineData("over the cap")]
    public void Statistics_read_as_damaged_at_once_and_the_next_update_keeps_them_aside(string kind)
    {
        using var folder = new TempFolder();
        var path = StatsManager.PathIn(folder.Path);
        Make(kind, path);
        var log = new Log();
        var holder = new StatsManager(folder.Path, log, () => Now);

        Assert.Equal(StatsReadResult.Damaged, Oddities.WithinSeconds(holder.RetrieveStats, path));
        // Reading alone must not rename anything; the move happens in UpdateStats below.
        Assert.Equal(new[] { StatsManager.FileName }, Names(folder.Path));

        holder.CurrentColumnsCompleted = 3;
        Assert.Equal(StatsUpdateResult.StartedAfresh, Oddities.WithinSeconds(holder.UpdateStats, path));
        Assert.Equal(new[] { StatsManager.FileName, StatsManager.FileName + Stamp }, Names(folder.Path));
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var fresh, out _));
        Assert.Equal(new PlayerStatData(1, 0, 3, 0, 0), fresh);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("over the cap")]
    public void Settings_read_as_damaged_at_once_and_the_screen_saves_after_keeping_them_aside(string kind)
    {
        using var folder = new TempFolder();
        var path = SettingsFile.PathIn(folder.Path);
        Make(kind, path);
        var prefs = new Preferences();
        // Sound is turned off here so the result shows its source: with the file unreadable, the
        // false comes from this preference, and the other two, which are not set, come out true.
        prefs.SetInt(PreferenceKeys.SoundActive, 0);
        var file = new SettingsFile(folder.Path, new Log(), () => Now);

        var shown = Oddities.WithinSeconds(() => file.LoadForScreen(prefs, out _), path);

        Assert.Equal(new SettingsData(false, true, true), shown);
        // No separate save is called: LoadForScreen itself has set the odd entry aside and written
        // the values it returned.
        Assert.Equal(new[] { SettingsFile.FileName, SettingsFile.FileName + Stamp }, Names(folder.Path));
        Assert.Equal(DataFileState.Ok, SettingsFile.Read(folder.Path, out var saved, out _));
        Assert.Equal(shown, saved);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("over the cap")]
    public void The_stats_tool_reports_such_a_file_damaged_at_once_and_leaves_it(string kind)
    {
        using var folder = new TempFolder();
        var path = StatsManager.PathIn(folder.Path);
        Make(kind, path);
        var stderr = new StringWriter();

        int code = Oddities.WithinSeconds(() => StatsCommand.Run(["--data-dir", folder.Path], new StringWriter(), stderr, _ => null), path);

        Assert.Equal(1, code);
        Assert.Contains("is damaged", stderr.ToString());
        // The tool only reports: exit code 1, a message on stderr, and no renamed copy or fresh
        // file in the folder.
        Assert.Equal(new[] { StatsManager.FileName }, Names(folder.Path));
    }
}
