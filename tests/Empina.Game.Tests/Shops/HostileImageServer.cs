using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;

namespace Empina.Game.Tests.Shops;

/// <summary>
/// A local server that answers image requests the way a careless or hostile one would, written on
/// raw sockets so every byte (headers, lengths, pauses) is ours to choose.
/// </summary>
public sealed class HostileImageServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();

    public static readonly byte[] RedPng = Encode(SKEncodedImageFormat.Png, new SKColor(255, 0, 0), 8, 4);
    public static readonly byte[] BluePng = Encode(SKEncodedImageFormat.Png, new SKColor(0, 0, 255), 6, 6);
    public static readonly byte[] GreenJpeg = Encode(SKEncodedImageFormat.Jpeg, new SKColor(0, 255, 0), 16, 8);

    public HostileImageServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>How many requests reached the path.</summary>
    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;

    public static byte[] Encode(SKEncodedImageFormat format, SKColor colour, int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>A PNG whose header claims the size; the rest is not there.</summary>
    public static byte[] PngHeaderOnly(int w, int h)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[17];
        Encoding.ASCII.GetBytes("IHDR").CopyTo(ihdr, 0);
        WriteBigEndian(ihdr, 4, w);
        WriteBigEndian(ihdr, 8, h);
        ihdr[12] = 8; ihdr[13] = 6; // 8 bits, RGBA
        var len = new byte[4];
        WriteBigEndian(len, 0, 13);
        ms.Write(len);
        ms.Write(ihdr);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(ihdr));
        ms.Write(crc);
        // The start of the pixel data, so the header reads as a real image's would.
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(new byte[4096]);
        var idat = new byte[4 + packed.Length];
        Encoding.ASCII.GetBytes("IDAT").CopyTo(idat, 0);
        packed.ToArray().CopyTo(idat, 4);
        WriteBigEndian(len, 0, (int)packed.Length);
        ms.Write(len);
        ms.Write(idat);
        WriteBigEndian(crc, 0, (int)Crc32(idat));
        ms.Write(crc);
        return ms.ToArray();
    }

    private static void WriteBigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            string path = await ReadRequestPath(stream);
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var ct = _stop.Token;
            int query = path.IndexOf('?', StringComparison.Ordinal);
            switch (query < 0 ? path : path[..query])
            {
                case "/404": await Head(stream, "404 Not Found", "text/plain", 0); break;
                case "/500": await Head(stream, "500 Internal Server Error", "text/plain", 0); break;
                case "/html.png": await Body(stream, "image/png", Encoding.UTF8.GetBytes("<html><body>not an image</body></html>")); break;
                case "/random.png": await Body(stream, "image/png", RandomBytes(4096)); break;
                case "/empty.png": await Body(stream, "image/png", []); break;
                case "/truncated.png":
                    var big = Encode(SKEncodedImageFormat.Png, new SKColor(9, 9, 9), 64, 64);
                    await Body(stream, "image/png", big[..(big.Length / 2)]); break;
                case "/huge.png": await Body(stream, "image/png", PngHeaderOnly(50000, 50000)); break;
                case "/endless.png":
                    await Head(stream, "200 OK", "image/png", null);
                    var block = RandomBytes(64 * 1024);
                    while (!ct.IsCancellationRequested) await stream.WriteAsync(block, ct);
                    break;
                case "/trickle.png":
                    await Head(stream, "200 OK", "image/png", 1 << 20);
                    while (!ct.IsCancellationRequested) { await stream.WriteAsync(new byte[] { 0x89 }, ct); await Task.Delay(1000, ct); }
                    break;
                case "/silent.png": await Task.Delay(Timeout.Infinite, ct); break;
                case "/loop": await Redirect(stream, "/loop"); break;
                case "/hop1": await Redirect(stream, "/hop2"); break;
                case "/hop2": await Redirect(stream, Base + "/hop3"); break;
                case "/hop3": await Redirect(stream, "/red.png"); break;
                case "/tofile": await Redirect(stream, "file:///etc/passwd"); break;
                case "/todata": await Redirect(stream, "data:image/png;base64,AAAA"); break;
                case "/red.png": await Body(stream, "image/png", RedPng); break;
                case "/blue.png": await Body(stream, "image/png", BluePng); break;
                case "/slow-red.png": await Task.Delay(600, ct); await Body(stream, "image/png", RedPng); break;
                case "/green.jpg": await Body(stream, "image/jpeg", GreenJpeg); break;
                default:
                    if (path.StartsWith("/big/", StringComparison.Ordinal) && BigBodies.TryGetValue(path, out var body))
                        await Body(stream, "image/jpeg", body);
                    else
                        await Head(stream, "404 Not Found", "text/plain", 0);
                    break;
            }
        }
        catch (Exception) { /* the client hung up, as it should on a refused answer */ }
    }

    /// <summary>Extra bodies served under /big/… (large images for measuring).</summary>
    public readonly ConcurrentDictionary<string, byte[]> BigBodies = new();

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        b[0] = 0x12; // not a PNG or JPEG signature by chance
        return b;
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "";
    }

    private static async Task Head(NetworkStream s, string status, string type, long? length, bool close = true)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status}\r\nContent-Type: {type}\r\n");
        if (length is long l) sb.Append($"Content-Length: {l}\r\n");
        if (close) sb.Append("Connection: close\r\n");
        sb.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
    }

    private static async Task Body(NetworkStream s, string type, byte[] body)
    {
        await Head(s, "200 OK", type, body.Length);
        await s.WriteAsync(body);
    }

    private static async Task Redirect(NetworkStream s, string location)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
