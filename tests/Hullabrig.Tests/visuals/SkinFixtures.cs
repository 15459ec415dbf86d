using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Visuals;

/// <summary>Pictures and fonts of the shipped content, and bundles built from them.</summary>
public static class SkinFixtures
{
    public static string Content(string relative) => Path.Combine(ResourceStore.DefaultRoot, relative);

    /// <summary>A 120x120 picture.</summary>
    public static byte[] Png => File.ReadAllBytes(Content("Skins/Default/Images/ButtonOn.png"));
    /// <summary>A 192x48 picture: four square frames in a row.</summary>
    public static byte[] FramesPng => File.ReadAllBytes(Content("Skins/Default/Images/Thruster.png"));
    public static byte[] Font => File.ReadAllBytes(Content("Fonts/DejaVuSans-Bold.ttf"));

    public static byte[] Record(string folder, int version) => Encoding.UTF8.GetBytes("{\"folderName\":\"" + folder + "\",\"version\":" + version + "}");

    public static byte[] Zip(params (string name, byte[] bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    /// <summary>A well-formed bundle for skin <paramref name="folder"/>: a picture "Extra", frames "Spin" cut 48x48, a font "BundleFont".</summary>
    public static byte[] GoodBundle(string folder, int version) => Zip(
        ("skin.json", Record(folder, version)),
        ("Extra.png", Png),
        ("Spin.png", FramesPng),
        ("Spin.json", Encoding.UTF8.GetBytes("{\"cellWidth\":48,\"cellHeight\":48,\"count\":3}")),
        ("BundleFont.ttf", Font));
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 at a free port: answers every GET with one status and body and
/// records the request lines it saw.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<string> requests = new();
    public volatile int status = 200;
    public volatile byte[] body = Array.Empty<byte>();
    /// <summary>Reads requests but never answers them.</summary>
    public volatile bool silent;

    public LoopbackFileServer()
    {
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public List<string> Requests { get { lock (requests) return new List<string>(requests); } }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) == 1)
                        head.Append((char)one[0]);
                    lock (requests) requests.Add(head.ToString().Split("\r\n")[0]);
                    if (silent) { await Task.Delay(Timeout.Infinite, stop.Token); continue; }
                    var b = body;
                    var reply = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " X\r\nContent-Type: application/zip\r\nContent-Length: " + b.Length + "\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(reply, stop.Token);
                    await stream.WriteAsync(b, stop.Token);
                }
                catch (Exception) { /* the client went away */ }
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
