namespace Quorvale.Engine;

/// <summary>
/// An HTTP GET that runs in the background. A routine yields <see cref="Send"/> and resumes once
/// the request has completed; then <see cref="IsError"/>, <see cref="StatusCode"/> and
/// <see cref="Text"/> tell the outcome. <see cref="Dispose"/> releases it and abandons a pending one.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private volatile bool _done;

    /// <summary>How long a request may take in all before it counts as failed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly TimeSpan _timeout;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        this._timeout = timeout;
    }

    public static WebRequest Get(string url) => new(url, DefaultTimeout);

    /// <summary>A GET that fails (IsError) when it takes longer than <paramref name="timeout"/>.</summary>
    public static WebRequest Get(string url, TimeSpan timeout) => new(url, timeout);

    public string Url { get; }
    public bool IsDone => _done;
    public bool IsError { get; private set; }
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public bool IsReleased { get; private set; }

    /// <summary>Starts the request (once) and returns what a routine yields to wait for it.</summary>
    public YieldInstruction Send()
    {
        _task ??= Run();
        return new WaitForRequest(this);
    }

    private async Task Run()
    {
        try
        {
            if (IsReleased) throw new OperationCanceledException("released");
            _cancel.CancelAfter(_timeout);
            using var response = await SharedClient.GetAsync(Url, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(_cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                IsError = true;
                Error = $"HTTP {StatusCode}";
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong (refused, timed out, released, a scheme HTTP cannot fetch), the
            // request failed: it must never look like a success with an empty body.
            IsError = true;
            Error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!_done) _cancel.Cancel();
    }

    private sealed class WaitForRequest(WebRequest request) : YieldInstruction
    {
        public override bool KeepWaiting(Runtime runtime, double yieldedAt) => !request.IsDone;
    }
}
