using System.Net.Http.Headers;
using System.Text;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Net;

/// <summary>
/// An HTTP GET that runs in the background. A routine yields <see cref="Send"/> and resumes once
/// the request has completed; then <see cref="IsError"/>, <see cref="StatusCode"/> and
/// <see cref="Text"/> tell the outcome. <see cref="Dispose"/> releases it and abandons a pending one.
/// Redirects are never followed (a 3xx is a failed request: the address rules apply to the one URL
/// asked for, not to wherever a server points), the reply is read in pieces and dropped once it
/// passes <see cref="MaxReplyBytes"/>, and the whole request fails after its time-out.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The most a reply body may hold; a longer one fails the request unread.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>How long a request may take in all (connecting, headers, body) before it fails, so a
    /// server that never answers cannot hold a request for ever.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient _sharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxResponseHeadersLength = 16, // KiB
    })
    { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxReplyBytes };

    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeSpan _timeout;
    private Task? _task;
    private volatile bool _done;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        _timeout = timeout;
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
            using var response = await _sharedClient.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            var body = await ReadCapped(response.Content, _cancel.Token).ConfigureAwait(false);
            if (body == null)
            {
                IsError = true;
                Error = $"HTTP {StatusCode}: reply longer than {MaxReplyBytes} bytes, dropped";
                return;
            }
            Text = Decode(body, response.Content.Headers.ContentType);
            if (!response.IsSuccessStatusCode)
            {
                IsError = true;
                Error = StatusCode is >= 300 and < 400 ? $"HTTP {StatusCode}: redirect not followed" : $"HTTP {StatusCode}";
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong (refused, timed out, released, a scheme HTTP cannot fetch), the
            // request failed: it must never look like a success with an empty body.
            IsError = true;
            Error = _cancel.IsCancellationRequested && !IsReleased
                ? $"no complete reply within {_timeout.TotalSeconds:0.###} s"
                : Diagnostics.Log.OneLine(e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>The body, read in pieces; null as soon as it is known to be longer than the cap
    /// (by its declared length, before reading anything, or by what has arrived).</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxReplyBytes + 1];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (n == 0) return buffer[..filled];
            filled += n;
        }
        return null;
    }

    /// <summary>The declared charset when it is one .NET knows, else UTF-8; a byte order mark is dropped.</summary>
    private static string Decode(byte[] body, MediaTypeHeaderValue? type)
    {
        Encoding encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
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
