/*
 * Checks how Log keeps text to one bounded line, how it limits its files, and what it does when
 * the disk refuses bytes. Log.OneLine is tested directly, while the file tests write through a Log
 * in a temporary folder and dispose it before reading the files back. The full-disk tests pass
 * their own stream factory, so that opening or writing fails on demand. In those, the lines kept
 * in memory are the evidence, since the file has stopped.
 */
using Quorvale.Engine.Diagnostics;

namespace Quorvale.Tests.Engine;

public class LogLimitTests
{
    [Theory]
    [InlineData("attempts=3&finished=1", "attempts=3&finished=1")]
    [InlineData("ok\nScore server: forged line", "ok\\nScore server: forged line")]
    [InlineData("a\r\nb\tc\\d", "a\\r\\nb\\tc\\\\d")]
    [InlineData("\0\u0001\u007f\u001b[31m", "\\x00\\x01\\x7f\\x1b[31m")]
    [InlineData("bytes \uFFFD\uFFFD", "bytes \\ufffd\\ufffd")] // undecodable bytes of a binary body
    [InlineData("evil\u202Etxt.exe\u2028next", "evil\\u202etxt.exe\\u2028next")] // bidi override, line separator
    [InlineData("ünï 😀 €", "ünï 😀 €")]
    public void Outside_text_becomes_one_line_with_controls_and_undecodable_bytes_escaped(string text, string expected)
    {
        // A backslash is doubled, so a real newline, written as \n, stays distinct from a
        // backslash followed by the letter n in the source text.
        Assert.Equal(expected, Log.OneLine(text));
    }

    [Theory]
    [InlineData(200, 200, false)]
    [InlineData(201, 200, true)]
    [InlineData(100_000_000, 200, true)]
    [InlineData(1000, 50, true)]
    public void A_long_text_is_cut_to_the_limit_and_says_how_long_it_was(int length, int limit, bool cut)
    {
        // The limit covers the note as well: for 1000 characters and a limit of 50, the note "...
        // (1000 chars)" takes 16, which leaves room for 34 of the text. A text of exactly the
        // limit is kept whole.
        var line = Log.OneLine(new string('x', length), limit);
        Assert.True(line.Length <= limit, $"{line.Length} characters");
        Assert.Equal(cut, line.EndsWith($"... ({length} chars)", StringComparison.Ordinal));
        if (!cut) Assert.Equal(new string('x', length), line);
    }

    [Fact]
    public void Escapes_are_never_cut_in_half_and_newlines_count_as_two_characters()
    {
        var line = Log.OneLine(new string('\n', 300), 200);
        Assert.True(line.Length <= 200);
        Assert.DoesNotContain('\n', line);
        // The note takes 15 of the 200 characters and leaves 185, an odd number, so a plain cut
        // would split an escape; 92 whole pairs fit. The number in the note is the source length,
        // 300, not the 600 characters after escaping.
        Assert.Matches(@"^(\\n)+\.\.\. \(300 chars\)$", line);
    }

    [Fact]
    public void The_file_is_rotated_at_its_cap_keeping_one_old_file()
    {
        using var folder = new TempFolder();
        var current = Path.Combine(folder.Path, Log.FileName);
        var old = Path.Combine(folder.Path, Log.OldFileName);
        using (var log = new Log(folder.Path, maxFileBytes: 1000))
        {
            for (int i = 0; i < 110; i++) log.Write($"line {i:000} " + new string('.', 30));
            Assert.Equal(110, log.Lines.Count);
        }

        Assert.Equal(new[] { Log.FileName, Log.OldFileName }, folder.Files());
        Assert.InRange(new FileInfo(current).Length, 1, 999);
        // The old file must have reached the cap but may pass it by no more than about one line.
        Assert.InRange(new FileInfo(old).Length, 1000, 1000 + 41);
        // The newest lines are in the current file, the ones just before them in the old one.
        var numbers = File.ReadAllLines(old).Concat(File.ReadAllLines(current))
            .Select(l => int.Parse(l[5..8], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(109, numbers[^1]);
        // Numbers that run on without a gap show that no line was lost or doubled at the change of
        // file.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void A_file_already_over_the_cap_is_rotated_when_the_log_opens()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, Log.FileName), new string('z', 5000) + "\n");
        File.WriteAllText(Path.Combine(folder.Path, Log.OldFileName), "older still\n");
        // The file on disk is already 5001 bytes, so it has to move aside before "fresh" is
        // written; the previous old file is overwritten by it.
        using (var log = new Log(folder.Path, maxFileBytes: 1000)) log.Write("fresh");

        Assert.Equal("fresh\n", File.ReadAllText(Path.Combine(folder.Path, Log.FileName)));
        Assert.Equal(new string('z', 5000) + "\n", File.ReadAllText(Path.Combine(folder.Path, Log.OldFileName)));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("linked fifo")]
    [InlineData("device")]
    [InlineData("empty")]
    public void Something_without_size_in_place_of_the_log_is_replaced_by_a_new_file_at_once(string kind)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, Log.FileName);
        Oddities.Make(kind, path);

        // Opening a fifo for writing can block until someone reads it, so the log is opened under
        // a time limit. The log is disposed when the lambda returns, which completes the file
        // before it is read below.
        Oddities.WithinSeconds(() =>
        {
            using var log = new Log(folder.Path);
            log.Write("started");
            return true;
        }, path);

        // For the linked kind, the link itself must be gone: writing through it would leave a link
        // target here.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("started\n", File.ReadAllText(path));
    }
}

/// <summary>
/// Covers a disk that fails on opening, on the first write, part way through, or during rotation.
/// In each case writing and disposing must go on without an exception reaching the caller.
/// </summary>
public class LogFullDiskTests
{
    /// <summary>A file that takes <paramref name="room"/> bytes and then fails as a full disk does,
    /// also when the bytes it refused are flushed again on closing.</summary>
    private sealed class FullDisk(long room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored, so a refused write leaves the length unchanged
            // and the same bytes fail again on a later flush. With room for 100 and 80 taken, 30
            // bytes are refused whole.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both overloads need the check, since the caller may write through either one.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    public static TheoryData<string, Func<string, Stream>> Disks() => new()
    {
        { "full from the start (/dev/full)", _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write) },
        { "full after 100 bytes", _ => new FullDisk(100) },
        { "full at once", _ => new FullDisk(0) },
    };

    [Theory]
    [MemberData(nameof(Disks))]
    public void A_full_disk_stops_the_file_says_so_once_and_keeps_every_line_in_memory(string disk, Func<string, Stream> open)
    {
        // Systems without this device pass the case without checking anything; the two in-memory
        // disks still run there.
        if (disk.Contains("/dev/full", StringComparison.Ordinal) && !File.Exists("/dev/full")) return;
        using var folder = new TempFolder();
        var log = new Log(folder.Path, verbose: false, maxFileBytes: Log.DefaultMaxFileBytes, open);
        for (int i = 0; i < 50; i++) log.Write($"line {i} of a game that goes on");
        log.Dispose();
        // A second Dispose must neither throw nor add another notice, which the count of one below
        // would reveal.
        log.Dispose();

        Assert.NotNull(log.FileProblem);
        Assert.Equal(1, log.Count("stopped taking lines"));
        Assert.Equal(50, log.Count(" of a game that goes on"));
    }

    [Fact]
    public void A_disk_that_fills_while_the_file_rotates_stops_the_file_instead_of_failing_the_game()
    {
        using var folder = new TempFolder();
        int opened = 0;
        var log = new Log(folder.Path, verbose: false, maxFileBytes: 200, path => opened++ == 0 ? new FileStream(path, FileMode.Append, FileAccess.Write) : new FullDisk(0));
        for (int i = 0; i < 30; i++) log.Write($"line {i} " + new string('.', 20));
        log.Dispose();

        Assert.True(opened >= 2, "the file was never rotated");
        Assert.Equal(1, log.Count("stopped taking lines"));
    }

    /// <summary>
    /// Write escapes control characters but leaves a backslash as it is, unlike Log.OneLine, so
    /// text that went through OneLine beforehand is not escaped twice.
    /// </summary>
    [Theory]
    [InlineData("Score server GET failed: \u001b[2J\u001b[Hcleared", "Score server GET failed: \\x1b[2J\\x1b[Hcleared")]
    [InlineData("reply\nScore server: forged", "reply\\nScore server: forged")]
    [InlineData("path C:\\games\\quorvale ü 😀", "path C:\\games\\quorvale ü 😀")]
    [InlineData("bidi \u202Eevil", "bidi \\u202eevil")]
    public void Every_line_reaches_the_log_as_one_line_without_control_characters(string written, string kept)
    {
        using var log = new Log();
        log.Write(written);
        Assert.Equal(kept, Assert.Single(log.Lines));
    }
}
