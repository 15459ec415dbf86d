using System.Security.Cryptography;
using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// Downloads files over HTTP or HTTPS and keeps one copy per address in a folder, tagged with a version:
/// asking for an address at the version it is cached at takes the file from the folder without a request;
/// any other version is downloaded and replaces the cached one. A download is one GET with a time-out and
/// a size limit, read off the main thread; the caller polls the request it gets back.
/// </summary>
public sealed class VersionedDownloadCache
{
    public const long DEFAULT_MAX_BYTES = 32L * 1024 * 1024;

    static readonly HttpClient sharedClient = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The folder that holds one subfolder per address.</summary>
    public readonly string folder;
    /// <summary>How long one download may take, from the request to the last byte.</summary>
    public TimeSpan timeout = TimeSpan.FromSeconds(30);
    /// <summary>The largest file accepted; a longer reply fails the download and caches nothing.</summary>
    public long maxBytes = DEFAULT_MAX_BYTES;

    public VersionedDownloadCache(string folder) { this.folder = Path.GetFullPath(folder); }

    /// <summary>True when the cache folder exists or can be made.</summary>
    public bool isReady
    {
        get
        {
            try { Directory.CreateDirectory(folder); return true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool IsFetchable(string? url, out Uri? uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The address's own subfolder, named by a hash so that no part of the address reaches a path.</summary>
    public string AddressFolder(string url)
        => Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).Substring(0, 32));

    public string CachedFile(string url, int version) => Path.Combine(AddressFolder(url), version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin");

    public bool IsCached(string url, int version) => File.Exists(CachedFile(url, version));

    /// <summary>Starts taking the file from the cache or downloading it; never throws, the request reports.</summary>
    public DownloadRequest LoadFromCacheOrDownload(string url, int version)
    {
        var request = new DownloadRequest(url);
        var file = CachedFile(url, version);
        if (File.Exists(file))
        {
            request.Complete(file, null, fromCache: true);
            return request;
        }
        if (!IsFetchable(url, out var uri))
        {
            request.Complete(null, "not an http or https address: " + url, fromCache: false);
            return request;
        }
        request.Start(Task.Run(() => Download(uri!, file, request.cancellation.Token)));
        return request;
    }

    async Task<string> Download(Uri uri, string file, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        var dir = Path.GetDirectoryName(file)!;
        Directory.CreateDirectory(dir);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using var reply = await sharedClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)reply.StatusCode + " " + reply.ReasonPhrase);
            if (reply.Content.Headers.ContentLength is long announced && announced > maxBytes)
                throw new InvalidDataException("reply of " + announced + " bytes is over the limit of " + maxBytes);
            await using (var body = await reply.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false))
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > maxBytes) throw new InvalidDataException("reply is over the limit of " + maxBytes + " bytes");
                    await output.WriteAsync(buffer.AsMemory(0, n), timer.Token).ConfigureAwait(false);
                }
                if (total == 0) throw new InvalidDataException("empty reply");
            }
            // One version per address: the new file replaces every other one.
            foreach (var old in Directory.GetFiles(dir, "*.bin"))
                if (old != file) File.Delete(old);
            File.Move(temp, file, overwrite: true);
            return file;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no complete reply within " + timeout.TotalSeconds + " s");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { /* left for the next clean-up */ }
        }
    }
}

/// <summary>One file being taken from the cache or downloaded; dispose it to release (and cancel) it.</summary>
public sealed class DownloadRequest : IDisposable
{
    public readonly string url;
    internal readonly CancellationTokenSource cancellation = new();
    Task<string>? task;
    bool completedEarly;
    string? earlyFile, earlyError;

    internal DownloadRequest(string url) { this.url = url; }

    internal void Start(Task<string> t) => task = t;

    internal void Complete(string? file, string? error, bool fromCache)
    {
        completedEarly = true;
        earlyFile = file;
        earlyError = error;
        this.fromCache = fromCache;
    }

    public bool fromCache { get; private set; }

    public bool isDone => completedEarly || task == null || task.IsCompleted;

    /// <summary>The cached file once done without an error.</summary>
    public string? file => completedEarly ? earlyFile : task is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>The reason the download failed, once done; null on success.</summary>
    public string? error
    {
        get
        {
            if (completedEarly) return earlyError;
            if (task == null || !task.IsCompleted || task.IsCompletedSuccessfully) return null;
            var e = task.Exception?.GetBaseException();
            return e?.Message ?? "cancelled";
        }
    }

    public void Dispose()
    {
        if (!cancellation.IsCancellationRequested) cancellation.Cancel();
        // The download still running sees the cancellation and ends on its own; its source stays valid.
        if (isDone) cancellation.Dispose();
    }
}
