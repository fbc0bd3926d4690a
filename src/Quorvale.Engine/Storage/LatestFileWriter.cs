namespace Quorvale.Engine.Storage;

/// <summary>
/// Keeps one file written in the background, always with the newest content handed to it: a
/// caller never waits for the disk. Content handed over while a write is in hand replaces what
/// still waits, so a burst of changes costs one more write, not one each. Every write is atomic
/// (<see cref="AtomicFile"/>), so the file holds one whole version or the one before it: a kill
/// loses at most what was handed over while the last write was under way, and never leaves a
/// torn file. Removing the file goes the same way, after any write in hand, so a late write
/// never brings it back. <see cref="Dispose"/> finishes what waits (bounded), as a close does.
/// </summary>
public sealed class LatestFileWriter : IDisposable
{
    /// <summary>How long <see cref="Dispose"/> waits for what is still to be written.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Action<string, byte[]> _write;
    private readonly Action<string> _delete;
    private readonly Action<Exception> _failed;
    private readonly Thread _thread;
    private byte[]? _waiting;
    private bool _deleteWaiting;
    private bool _ending;
    private long _handedOver;
    private long _done;
    private long _writes;
    private long _latestTag;

    /// <param name="path">The file kept.</param>
    /// <param name="failed">Told (on the writer's thread) of a write or removal that failed; the next one is tried regardless.</param>
    public LatestFileWriter(string path, Action<Exception> failed)
        : this(path, failed, static (p, bytes) => AtomicFile.WriteAllBytes(p, bytes), File.Delete) { }

    /// <summary>With the disk's operations given: tests stand a slow or failing disk in.</summary>
    public LatestFileWriter(string path, Action<Exception> failed, Action<string, byte[]> write, Action<string> delete)
    {
        Path = path;
        _failed = failed;
        _write = write;
        _delete = delete;
        _thread = new Thread(Run) { IsBackground = true, Name = "writes " + System.IO.Path.GetFileName(path) };
        _thread.Start();
    }

    public string Path { get; }

    /// <summary>Versions written to the disk (or removals done) so far; superseded ones are never written.</summary>
    public long Writes
    {
        get
        {
            lock (_gate) return _writes;
        }
    }

    /// <summary>Whether something handed over is not on the disk yet.</summary>
    public bool IsPending
    {
        get
        {
            lock (_gate) return _done != _handedOver;
        }
    }

    /// <summary>Hands over the file's newest content; returns at once. The writer keeps the array: do not change it.</summary>
    public void Write(byte[] content) => Write(content, 0);

    /// <summary>As <see cref="Write(byte[])"/>, the content marked with <paramref name="tag"/> (whose it is)
    /// for <see cref="DeleteUnlessNewer"/>.</summary>
    public void Write(byte[] content, long tag)
    {
        ArgumentNullException.ThrowIfNull(content);
        lock (_gate)
        {
            Hand(content, delete: false);
            _latestTag = tag;
        }
    }

    /// <summary>The file is to be gone: removed once the write in hand, if any, is over; waiting content is dropped.</summary>
    public void Delete()
    {
        lock (_gate)
        {
            Hand(null, delete: true);
            _latestTag = 0;
        }
    }

    /// <summary>As <see cref="Delete"/>, unless the newest content handed over is marked with another
    /// tag than <paramref name="tag"/> (someone else's content came since); false then, and the file stays.</summary>
    public bool DeleteUnlessNewer(long tag)
    {
        lock (_gate)
        {
            if (_latestTag != 0 && _latestTag != tag) return false;
            Delete();
            return true;
        }
    }

    /// <summary>Waits until everything handed over so far is on the disk; false when <paramref name="timeout"/> passed first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            var target = _handedOver;
            while (_done < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what still waits (at most <see cref="DisposeWait"/>), then ends the writer's thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_ending) return;
        }
        Flush(DisposeWait);
        lock (_gate)
        {
            _ending = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(DisposeWait);
    }

    private void Hand(byte[]? content, bool delete)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_ending, this);
            _waiting = content;
            _deleteWaiting = delete;
            _handedOver++;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            byte[]? content;
            bool delete;
            long version;
            lock (_gate)
            {
                while (_waiting == null && !_deleteWaiting && !_ending) Monitor.Wait(_gate);
                if (_waiting == null && !_deleteWaiting) return; // ending, nothing left
                (content, delete, version) = (_waiting, _deleteWaiting, _handedOver);
                _waiting = null;
                _deleteWaiting = false;
            }
            try
            {
                if (delete) _delete(Path);
                else _write(Path, content!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed(e);
            }
            lock (_gate)
            {
                _writes++;
                // Everything handed over up to this version is settled: written, or superseded by it.
                _done = version;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
