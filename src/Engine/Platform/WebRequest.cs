// WebRequest: HTTP GET and form POST for game code, in the shape of a task-friendly request object.
// All requests share one HttpClient. The network work runs off the main thread; its outcome is handed
// to the runtime's main-thread queue, so isDone, result, responseCode, text and error change only at the
// start of a frame, never while game code runs. `timeout` is in seconds; 0 means the request has no
// limit of its own and only the shared ceiling (CeilingSeconds) bounds it.
//
//   using var req = WebRequest.Post(url, new Dictionary<string, string>());
//   yield return req.SendWebRequest();
//   if (req.result == WebRequest.Result.Success) Use(req.downloadHandler.text);
using System.Net.Http;
using System.Text;

namespace MixCrew.Engine;

public sealed class DownloadHandler
{
    public string text { get; internal set; } = "";
    public byte[] data { get; internal set; } = [];
}

/// <summary>What SendWebRequest returns: a task can yield it and resumes on the frame the request is done.</summary>
public sealed class WebRequestAsyncOperation : CustomYieldInstruction
{
    internal WebRequestAsyncOperation(WebRequest request) { webRequest = request; }

    public WebRequest webRequest { get; }
    public bool isDone => webRequest.isDone;
    public float progress => webRequest.isDone ? 1f : 0f;
    public override bool keepWaiting => !webRequest.isDone;

    /// <summary>Fires on the main thread when the request is done.</summary>
    public event Action<WebRequestAsyncOperation>? completed;

    internal void RaiseCompleted() => completed?.Invoke(this);
}

public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError }

    /// <summary>The longest any request may take, also one with timeout 0.</summary>
    public const int CeilingSeconds = 100;

    static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false, // a 3xx is a failure: the answer must come from the address asked
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own limit
        DefaultRequestHeaders = { { "User-Agent", "MixCrew/1.0" } },
    };

    readonly IDictionary<string, string>? form;
    readonly CancellationTokenSource abort = new();
    WebRequestAsyncOperation? operation;
    bool disposed;

    WebRequest(string url, string method, IDictionary<string, string>? form)
    {
        this.url = url;
        this.method = method;
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A POST of the fields as an url-encoded form (an empty form sends an empty body).</summary>
    public static WebRequest Post(string url, IDictionary<string, string> form) =>
        new(url, "POST", new Dictionary<string, string>(form));

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds before the request gives up with a connection error; 0 for no limit of its own.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public Result result { get; private set; } = Result.InProgress;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public DownloadHandler downloadHandler { get; } = new();
    public string text => downloadHandler.text;

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation != null) throw new InvalidOperationException($"the request to {url} was already sent");
        var rt = Runtime.Require();
        var op = operation = new WebRequestAsyncOperation(this);
        if (!PlatformState.IsWebAddress(url))
        {
            // Known at once: straight to the main thread's queue, so it lands on the next frame every
            // run instead of whenever a worker thread gets to it (fixed-step runs repeat exactly).
            var refused = NotWebAddress();
            rt.MainThread.Post(() => Apply(refused, op));
            return op;
        }
        var seconds = timeout > 0 ? Math.Min(timeout, CeilingSeconds) : CeilingSeconds;
        _ = Task.Run(async () =>
        {
            var outcome = await Execute(seconds).ConfigureAwait(false);
            rt.MainThread.Post(() => Apply(outcome, op));
        });
        return op;
    }

    /// <summary>Stops a request in flight; it then ends as a connection error "Request aborted".</summary>
    public void Abort() => abort.Cancel(); // a source without a timer needs no disposal

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (operation != null && !isDone) Abort();
    }

    readonly record struct Outcome(Result Result, long Code, string? Error, byte[] Body, string Text);

    Outcome NotWebAddress() =>
        new(Result.ConnectionError, 0, $"Cannot resolve destination host: '{url}' is not an http or https address", [], "");

    async Task<Outcome> Execute(int seconds)
    {
        if (!PlatformState.IsWebAddress(url)) return NotWebAddress();

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var both = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, abort.Token);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), url);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(both.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var text = Decode(body, response.Content.Headers.ContentType?.CharSet);
            if (code >= 300)
                return new Outcome(Result.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd(), body, text);
            return new Outcome(Result.Success, code, null, body, text);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return new Outcome(Result.ConnectionError, 0, "Request aborted", [], "");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(Result.ConnectionError, 0, $"Request timeout: no answer within {seconds} s", [], "");
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(Result.ConnectionError, 0, $"Cannot connect to destination host: {ex.Message}", [], "");
        }
        catch (IOException ex)
        {
            return new Outcome(Result.ConnectionError, 0, $"Connection lost: {ex.Message}", [], "");
        }
    }

    void Apply(Outcome o, WebRequestAsyncOperation op)
    {
        result = o.Result;
        responseCode = o.Code;
        error = o.Error;
        downloadHandler.data = o.Body;
        downloadHandler.text = o.Text;
        isDone = true;
        op.RaiseCompleted();
    }

    static string Decode(byte[] body, string? charset)
    {
        var enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        var preamble = enc.Preamble;
        var skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return enc.GetString(body, skip, body.Length - skip);
    }
}
