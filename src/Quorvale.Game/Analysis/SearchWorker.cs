namespace Quorvale.Game.Analysis;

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
    private readonly Thread _thread;
    private volatile bool _busy;
    private volatile bool _disposed;

    public SearchWorker(Action job, string name)
    {
        _job = job;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>A job was started and has not returned.</summary>
    public bool IsBusy => _busy;

    public Thread Thread => _thread;

    /// <summary>Wakes the thread to run the job once. Only while not busy: one job at a time.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_busy) throw new InvalidOperationException("the worker is still busy");
        _busy = true;
        _wake.Release();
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
            try
            {
                _job();
            }
            finally
            {
                _busy = false;
            }
        }
    }
}
