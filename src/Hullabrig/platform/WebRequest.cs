using System.Collections;
using System.Net;

namespace Hullabrig.Platform;

/// <summary>
/// How a world reaches web services: the HTTP client its requests share and the longest a request may take.
/// Tests put a client here that talks to an in-process service; everyone else gets a shared real one.
/// </summary>
public sealed class WebRequestSettings
{
    /// <summary>Replies above this size are refused, so a broken server cannot fill the memory.</summary>
    public const long MaxReplyBytes = 32L * 1024 * 1024;

    static readonly Lazy<HttpClient> shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own time-out
        MaxResponseContentBufferSize = MaxReplyBytes,
    });

    /// <summary>The client requests go through; none means the shared real one.</summary>
    public HttpClient? client;

    /// <summary>A request not complete after this many seconds is abandoned and reports an error.</summary>
    public float timeoutSeconds = 10f;

    public HttpClient Client => client ?? shared.Value;

    /// <summary>The world's settings; a world that set none gets the defaults.</summary>
    public static WebRequestSettings For(World? world)
    {
        var s = world?.Get<WebRequestSettings>();
        if (s != null) return s;
        s = new WebRequestSettings();
        world?.Set(s);
        return s;
    }
}

/// <summary>
/// One HTTP GET. It runs off the main thread; the main thread sees it only through <see cref="isDone"/>, after
/// which <see cref="error"/>, <see cref="text"/>, <see cref="data"/> and <see cref="responseCode"/> stay fixed.
/// A request that fails in any way (no connection, time-out, a status of 400 or above, an oversized reply)
/// completes with an error text; it never throws into the caller.
/// </summary>
public sealed class WebRequest
{
    public readonly string url;
    volatile bool done;
    readonly CancellationTokenSource cancel = new();

    /// <summary>None or empty when the request succeeded.</summary>
    public string? error { get; private set; }
    /// <summary>The reply as text (UTF-8); empty when there was none.</summary>
    public string text { get; private set; } = "";
    /// <summary>The reply's bytes; empty when there was none.</summary>
    public byte[] data { get; private set; } = Array.Empty<byte>();
    /// <summary>The HTTP status, or 0 when no reply arrived.</summary>
    public int responseCode { get; private set; }
    /// <summary>True when the request failed for want of an answer (time-out, no connection, aborted).</summary>
    public bool noAnswer { get; private set; }

    public bool isDone => done;
    public bool succeeded => done && string.IsNullOrEmpty(error);

    /// <summary>Wait for this from a routine (<c>yield return request.untilDone</c>).</summary>
    public WaitUntil untilDone => new(() => done);

    WebRequest(string url) { this.url = url; }

    /// <summary>Starts a GET of <paramref name="url"/> with the world's client and time-out.</summary>
    public static WebRequest Get(string url, World? world = null)
    {
        var settings = WebRequestSettings.For(world ?? World.Current);
        var r = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.Finish(0, Array.Empty<byte>(), "not an http(s) address", noAnswer: true);
            return r;
        }
        r.cancel.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.01f, settings.timeoutSeconds)));
        _ = r.Run(settings.Client, uri, settings.timeoutSeconds);
        return r;
    }

    /// <summary>
    /// Starts a GET and calls <paramref name="completed"/> once, on the main thread, from a routine on
    /// <paramref name="owner"/> (so it stops with that component).
    /// </summary>
    public static WebRequest Get(Component owner, string url, Action<WebRequest> completed)
    {
        var r = Get(url, owner.world);
        owner.StartRoutine(r.CompleteOnMainThread(completed));
        return r;
    }

    IEnumerator CompleteOnMainThread(Action<WebRequest> completed)
    {
        yield return untilDone;
        completed(this);
    }

    /// <summary>Gives up on the request; it completes with an error if it had not completed yet.</summary>
    public void Abort() => cancel.Cancel();

    async Task Run(HttpClient client, Uri uri, float timeoutSeconds)
    {
        try
        {
            using var reply = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var length = reply.Content.Headers.ContentLength;
            if (length > WebRequestSettings.MaxReplyBytes)
            {
                Finish((int)reply.StatusCode, Array.Empty<byte>(), $"reply of {length} bytes is too large", false);
                return;
            }
            var bytes = await ReadLimited(reply.Content, cancel.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Finish((int)reply.StatusCode, Array.Empty<byte>(), "reply is too large", false);
                return;
            }
            int code = (int)reply.StatusCode;
            Finish(code, bytes, code >= 400 ? $"HTTP/1.1 {code} {reply.ReasonPhrase}" : null, false);
        }
        catch (OperationCanceledException)
        {
            Finish(0, Array.Empty<byte>(), $"Request timeout (no reply within {timeoutSeconds:0.##} s, or aborted)", true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or WebException)
        {
            Finish(0, Array.Empty<byte>(), "Cannot connect to destination host: " + e.Message, true);
        }
    }

    static async Task<byte[]?> ReadLimited(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > WebRequestSettings.MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    void Finish(int code, byte[] bytes, string? errorText, bool noAnswer)
    {
        if (done) return;
        responseCode = code;
        data = bytes;
        text = bytes.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(bytes);
        error = errorText;
        this.noAnswer = noAnswer;
        done = true; // last: everything above is visible to whoever sees the request done
    }
}
