namespace Quorvale.Game;

/// <summary>
/// A long-lived thread that runs one job at a time: it sleeps until <see cref="Start"/> wakes it,
/// runs the job it was made with, and sleeps again. Starting a job costs a wake-up, not a new
/// thread, and allocates nothing. The job reads whatever its owner prepared before the start
/// (the wake-up orders that memory). <see cref="Dispose"/> lets the thread end once the job in
/// hand, if any, has returned.
/// </summary>
public sealed class SearchWorker : IDisposable
{
    private readonly Action _job;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _done = new(true); // set while no job is in hand
    private readonly Thread _thread;
    private volatile bool _busy;
    private volatile bool _disposed;
    private bool _idled; // the job in hand called Idle (only the worker thread touches this)

    public SearchWorker(Action job, string name)
    {
        _job = job;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>A job was started and has neither returned nor called <see cref="Idle"/>.</summary>
    public bool IsBusy => _busy;

    public Thread Thread => _thread;

    /// <summary>Wakes the thread to run the job once. Only while not busy: one job at a time.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_busy) throw new InvalidOperationException("the worker is still busy");
        // A job that called Idle may still be on its last steps: let it finish them first.
        _done.Wait();
        _done.Reset();
        _busy = true;
        _wake.Release();
    }

    /// <summary>Waits, at most <paramref name="limit"/>, until the job in hand (if any) has returned.</summary>
    public bool WaitDone(TimeSpan limit) => _done.Wait(limit);

    /// <summary>
    /// Called by the job when what it still does must come after the worker counts as free. From
    /// then on a new job may be started; the worker leaves the busy flag alone when this one returns.
    /// </summary>
    public void Idle()
    {
        _idled = true;
        _busy = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _wake.Release();
    }

    private void Loop()
    {
        while (true)
        {
            _wake.Wait();
            if (_disposed) return;
            _idled = false;
            try
            {
                _job();
            }
            finally
            {
                if (!_idled) _busy = false;
                _done.Set();
            }
        }
    }
}
