// Config sources: where the remote configuration's answer comes from. A local file, an HTTP(S)
// address (a GET whose body is the answer), or a scripted answer for tests. A source that is missing,
// unreachable, answers with an HTTP error or takes longer than the fetch time-out makes the fetch fail.
using System.Net.Http;

namespace MixCrew.Services.RemoteConfig;

public interface IConfigSource
{
    /// <summary>Reads the answer's text; throws when there is none.</summary>
    Task<string> ReadAsync(CancellationToken cancel);

    /// <summary>How the source is named in messages.</summary>
    string Describe();

    /// <summary>Answers over the network: how long it takes is up to a server, so no frame may wait for it.</summary>
    bool IsRemote => false;
}

public sealed class FileConfigSource(string path) : IConfigSource
{
    public string Path { get; } = path;

    public Task<string> ReadAsync(CancellationToken cancel) =>
        Task.Run(() => BoundedFile.ReadAllText(Path, HttpConfigSource.MaxAnswerBytes), cancel);

    public string Describe() => "file " + Path;
}

public sealed class HttpConfigSource : IConfigSource
{
    /// <summary>Largest answer taken; a bigger one fails the fetch rather than filling the memory.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    // No redirects: an answer from wherever a server points is not the answer of the address we were given.
    static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the fetch time-out bounds each read
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    public HttpConfigSource(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{address}' is not an http or https address", nameof(address));
        Address = address;
    }

    public Uri Address { get; }

    public async Task<string> ReadAsync(CancellationToken cancel)
    {
        using var response = await Http.GetAsync(Address, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{Address} answered {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(), null, response.StatusCode);
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }

    public string Describe() => Address.ToString();

    public bool IsRemote => true;
}

/// <summary>Answers as a test says: a body, a failure, or nothing ever; optionally after a wall-clock delay.</summary>
public sealed class ScriptedConfigSource : IConfigSource
{
    int reads;

    public ScriptedConfigSource(string? body = null) { Body = body; }

    /// <summary>The answer; null with no <see cref="Failure"/> means the source does not exist.</summary>
    public string? Body { get; set; }
    public Exception? Failure { get; set; }
    public bool NeverAnswers { get; set; }
    public TimeSpan Delay { get; set; }

    public int Reads => Volatile.Read(ref reads);

    public async Task<string> ReadAsync(CancellationToken cancel)
    {
        Interlocked.Increment(ref reads);
        if (NeverAnswers) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancel).ConfigureAwait(false);
        if (Failure != null) throw Failure;
        return Body ?? throw new FileNotFoundException("the scripted remote configuration has no answer");
    }

    public string Describe() => "scripted answer";
}
