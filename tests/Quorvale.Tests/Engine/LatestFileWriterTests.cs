/*
 * Checks LatestFileWriter, which takes whole contents for a single path and puts them on disk in
 * the background. Each test hands over versions with Write, calls Flush, Dispose or a wait so that
 * the outcome is settled, and only then reads the file. Tests that depend on timing pass HeldDisk
 * or a failing delegate in place of the real write. Every test instance has its own temporary
 * folder, and errors the writer reports end up in the shared failure list.
 */
using Quorvale.Engine.Storage;

namespace Quorvale.Tests.Engine;

/// <summary>The background writer of one file: newest content wins, callers never wait for the disk, nothing torn.</summary>
public sealed class LatestFileWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qv-writer-" + Guid.NewGuid().ToString("N"));
    private readonly List<Exception> _failures = new();

    public LatestFileWriterTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, "state.dat");

    private void Failed(Exception e)
    {
        // The writer may report from its own thread, so adding to the plain list is guarded.
        lock (_failures) _failures.Add(e);
    }

    /// <summary>A disk that holds every write until the test lets it go.</summary>
    private sealed class HeldDisk : IDisposable
    {
        /// <summary>
        /// Starts closed: a write that reaches this disk stays there until the test sets it, and
        /// once set it also lets later writes through.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);

        public void Dispose() => Open.Dispose();
        public int Started;

        public void Write(string path, byte[] bytes)
        {
            // Counted before the wait, so a test can tell that a write is in hand while it is
            // still blocked.
            Interlocked.Increment(ref Started);
            // Bounded by the deadline, so a test that fails before opening the disk does not leave
            // the writing thread blocked for good.
            Open.Wait(RealWaits.Deadline);
            AtomicFile.WriteAllBytes(path, bytes);
        }
    }

    [Fact]
    public void A_burst_of_versions_ends_with_the_newest_on_disk_in_fewer_writes()
    {
        using var writer = new LatestFileWriter(FilePath, Failed);
        for (int v = 1; v <= 200; v++) writer.Write(BitConverter.GetBytes(v));

        Assert.True(writer.Flush(RealWaits.Deadline), "the writer did not finish within the deadline");
        Assert.Equal(200, BitConverter.ToInt32(File.ReadAllBytes(FilePath)));
        // How many versions are skipped depends on thread timing, so only the bounds are certain:
        // at least one write, at most one per version.
        Assert.InRange(writer.Writes, 1, 200);
        Assert.False(writer.IsPending);
        Assert.Empty(_failures);
    }

    [Fact]
    public void Handing_over_never_waits_for_a_disk_that_is_held_and_the_last_version_follows_the_one_in_hand()
    {
        using var disk = new HeldDisk();
        using var writer = new LatestFileWriter(FilePath, Failed, disk.Write, File.Delete);
        writer.Write([1]);
        // Version 1 must be in hand before more arrive. Otherwise a newer version could replace it
        // while it waited, and the count of two writes below would not hold.
        RealWaits.Until(() => Volatile.Read(ref disk.Started) == 1, "the first write to reach the disk");
        for (byte v = 2; v <= 50; v++) writer.Write([v]); // all while the disk holds the first

        Assert.True(writer.IsPending);
        Assert.False(File.Exists(FilePath));
        disk.Open.Set();
        Assert.True(writer.Flush(RealWaits.Deadline));
        Assert.Equal([50], File.ReadAllBytes(FilePath));
        Assert.Equal(2, writer.Writes); // the one in hand, then only the newest
    }

    [Fact]
    public void A_removal_after_a_write_in_hand_leaves_no_file_and_drops_what_waited()
    {
        using var disk = new HeldDisk();
        using var writer = new LatestFileWriter(FilePath, Failed, disk.Write, File.Delete);
        writer.Write([1]);
        RealWaits.Until(() => Volatile.Read(ref disk.Started) == 1, "the write to reach the disk");
        writer.Write([2]);
        // The removal takes the place of waiting version 2, but it still runs after version 1,
        // which is already in hand, so that file is removed too.
        writer.Delete();
        disk.Open.Set();

        Assert.True(writer.Flush(RealWaits.Deadline));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(1, disk.Started); // version 2 was never written
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_next_version_is_written()
    {
        int calls = 0;
        using var writer = new LatestFileWriter(FilePath, Failed, (path, bytes) =>
        {
            // Only the first call fails. Flush still returns true after it, so a failed version
            // counts as finished rather than pending.
            if (Interlocked.Increment(ref calls) == 1) throw new IOException("disk full");
            AtomicFile.WriteAllBytes(path, bytes);
        }, File.Delete);
        writer.Write([1]);
        // Settles version 1 before version 2 is handed over. Without it version 2 could replace
        // version 1, meet the single failure itself and leave no file.
        Assert.True(writer.Flush(RealWaits.Deadline));
        writer.Write([2]);
        Assert.True(writer.Flush(RealWaits.Deadline));

        Assert.Equal([2], File.ReadAllBytes(FilePath));
        Assert.Equal("disk full", Assert.Single(_failures).Message);
    }

    [Fact]
    public void Disposing_writes_what_still_waits_and_then_refuses_more()
    {
        var writer = new LatestFileWriter(FilePath, Failed);
        writer.Write([7, 7, 7]);
        // No Flush comes first, so the bytes can only be on disk because Dispose waits for them.
        writer.Dispose();

        Assert.Equal([7, 7, 7], File.ReadAllBytes(FilePath));
        Assert.Throws<ObjectDisposedException>(() => writer.Write([8]));
    }

    [Fact]
    public void A_reader_meanwhile_sees_only_whole_versions()
    {
        // Each version is 64 KiB of one byte value: a torn file would mix two values or be short.
        const int Size = 64 * 1024;
        using var writer = new LatestFileWriter(FilePath, Failed);
        writer.Write(Version(0));
        Assert.True(writer.Flush(RealWaits.Deadline));
        var bad = new List<string>();
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] seen;
                try
                {
                    seen = File.ReadAllBytes(FilePath);
                }
                catch (IOException)
                {
                    continue; // renamed over at that very moment on some systems
                }
                // A wrong length is tested first, so an empty read is recorded without touching
                // seen[0]. A file of full length holding, say, both 7s and 8s is caught by the
                // comparison with its first byte.
                if (seen.Length != Size || Array.Exists(seen, b => b != seen[0])) lock (bad) bad.Add($"{seen.Length} bytes");
            }
        });
        reader.Start();
        for (int v = 1; v <= 120; v++)
        {
            writer.Write(Version(v));
            // Forces versions 10, 20 and so on to 120 onto the disk, so the reader meets at least
            // twelve replacements however many versions are skipped, and version 120 is there for
            // the last check.
            if (v % 10 == 0) Assert.True(writer.Flush(RealWaits.Deadline));
        }
        stop.Cancel();
        // The reader has to be finished before the list is read without its lock.
        RealWaits.Ended(reader, "the reader thread");

        Assert.Empty(bad);
        Assert.Equal(120 % 256, File.ReadAllBytes(FilePath)[0]);

        static byte[] Version(int v)
        {
            var bytes = new byte[Size];
            Array.Fill(bytes, (byte)v);
            return bytes;
        }
    }
}
