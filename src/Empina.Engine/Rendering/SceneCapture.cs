using System.IO.Compression;
using Empina.Engine.Core;

namespace Empina.Engine.Rendering;

/// <summary>A graphics device that can read back what it has drawn so far in the frame.</summary>
public interface ISceneReadback
{
    /// <summary>
    /// The window's pixels as they stand (the cameras drawn, no canvas yet): RGBA8, top row first, of the
    /// window's size. False with a reason when it cannot read them.
    /// </summary>
    bool TryReadScene(out byte[] rgba, out int width, out int height, out string? error);
}

/// <summary>One photo of the scene asked for: <see cref="isDone"/> once the file is written or the attempt failed.</summary>
public sealed class SceneShot
{
    public readonly string path;
    private volatile bool _done;
    /// <summary>The file was written whole.</summary>
    public bool saved { get; private set; }
    /// <summary>Why it was not, when it was not.</summary>
    public string? error { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }

    internal SceneShot(string path) => this.path = path;

    public bool isDone => _done;

    internal void Finish(bool ok, string? why, int w, int h)
    {
        saved = ok;
        error = why;
        width = w;
        height = h;
        _done = true;
    }
}

/// <summary>
/// The world's photos waiting for the next drawing: the frame drawer reads the pixels after the cameras
/// and before the canvases, so a photo shows the scene without the interface. Encoding and writing the
/// file run off the main thread; a failure is a result, never an exception.
/// </summary>
public sealed class SceneShots
{
    private readonly List<SceneShot> _pending = new();

    public int pendingCount => _pending.Count;

    /// <summary>Asks for a PNG of the next frame's scene at <paramref name="path"/> (its folder is made when missing).</summary>
    public SceneShot Request(string path)
    {
        var shot = new SceneShot(path);
        if (string.IsNullOrWhiteSpace(path)) shot.Finish(false, "no file name", 0, 0);
        else _pending.Add(shot);
        return shot;
    }

    /// <summary>Step 7, between the cameras and the canvases.</summary>
    internal void Take(IGraphicsDevice device)
    {
        if (_pending.Count == 0) return;
        if (device is not ISceneReadback readback)
        {
            Fail("this display cannot read its picture back");
            return;
        }
        string? why;
        byte[] rgba;
        int w, h;
        try
        {
            if (!readback.TryReadScene(out rgba, out w, out h, out why)) { Fail(why ?? "the picture could not be read back"); return; }
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var shot = _pending[i];
            _ = Task.Run(() => Write(shot, rgba, w, h));
        }
        _pending.Clear();
    }

    /// <summary>Answers every waiting photo with a failure (a frame with nothing to draw on).</summary>
    internal void Fail(string why)
    {
        for (int i = 0; i < _pending.Count; i++) _pending[i].Finish(false, why, 0, 0);
        _pending.Clear();
    }

    /// <summary>Encodes and writes one photo; what goes wrong is its result.</summary>
    public static void Write(SceneShot shot, byte[] rgba, int w, int h)
    {
        try
        {
            string full = Path.GetFullPath(shot.path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var png = PngEncoder.Encode(rgba, w, h);
            // Written beside and moved into place, so a full disk never leaves half a picture under the name.
            string part = full + ".part";
            try
            {
                File.WriteAllBytes(part, png);
                File.Move(part, full, overwrite: true);
            }
            catch
            {
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
            shot.Finish(true, null, w, h);
        }
        catch (Exception e)
        {
            shot.Finish(false, e.Message, w, h);
        }
    }
}

/// <summary>Photos of the current world's scene.</summary>
public static class ScreenCapture
{
    /// <summary>A PNG of the next frame's scene, without the interface, at <paramref name="path"/>.</summary>
    public static SceneShot CaptureScene(string path) => World.Current.GetState<SceneShots>().Request(path);
}

/// <summary>Writes RGBA8 pixels (top row first) as an 8-bit RGB PNG.</summary>
public static class PngEncoder
{
    private static readonly uint[] Crc = MakeCrcTable();

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        using var outp = new MemoryStream(width * height + 1024);
        outp.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 2;  // RGB
        Chunk(outp, "IHDR", ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 3;
            var row = new byte[stride + 1];
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var src = rgba.Slice(y * width * 4, width * 4);
                for (int x = 0; x < width; x++)
                {
                    cur[x * 3] = src[x * 4];
                    cur[x * 3 + 1] = src[x * 4 + 1];
                    cur[x * 3 + 2] = src[x * 4 + 2];
                }
                // Filter "up": rows of sky and road repeat the row above, which packs well.
                row[0] = 2;
                for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                z.Write(row);
                (prev, cur) = (cur, prev);
            }
        }
        Chunk(outp, "IDAT", raw.ToArray());
        Chunk(outp, "IEND", []);
        return outp.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        for (int i = 4; i < 8; i++) crc = Crc[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (byte b in body) crc = Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static void BigEndian(byte[] d, int at, uint v)
    {
        d[at] = (byte)(v >> 24);
        d[at + 1] = (byte)(v >> 16);
        d[at + 2] = (byte)(v >> 8);
        d[at + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/// <summary>
/// A device with no window: each camera fills its part of a picture with its background colour and each
/// interface item fills its rectangle, so a headless run can take photos and tell the scene from the interface.
/// </summary>
public sealed class OffscreenDevice : IGraphicsDevice, ISceneReadback
{
    private readonly byte[] _pixels;
    /// <summary>When set, reading back fails with this reason (a driver that cannot read its frame).</summary>
    public string? readbackFailure;
    public int camerasDrawn, canvasesDrawn;

    public OffscreenDevice(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new byte[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void BeginFrame(RenderRegistry registry)
    {
        Array.Clear(_pixels);
        camerasDrawn = canvasesDrawn = 0;
    }

    public void DrawCamera(Camera camera, RenderRegistry registry)
    {
        camerasDrawn++;
        var r = camera.rect;
        Fill(r.x * Width, r.y * Height, r.width * Width, r.height * Height, camera.backgroundColor);
    }

    public void DrawCanvas(UI.UIDrawList list)
    {
        canvasesDrawn++;
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            Fill(item.rect.x, item.rect.y, item.rect.width, item.rect.height, item.color);
        }
    }

    public void EndFrame() { }

    /// <summary>One pixel of the frame as drawn so far, (x, y) from the top left.</summary>
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    public bool TryReadScene(out byte[] rgba, out int width, out int height, out string? error)
    {
        width = Width;
        height = Height;
        error = readbackFailure;
        rgba = error == null ? (byte[])_pixels.Clone() : [];
        return error == null;
    }

    // A rectangle in window pixels with the origin bottom-left, as the engine lays things out.
    private void Fill(float x, float y, float w, float h, Mathematics.Color c)
    {
        int x0 = Math.Clamp((int)MathF.Round(x), 0, Width), x1 = Math.Clamp((int)MathF.Round(x + w), 0, Width);
        int y0 = Math.Clamp((int)MathF.Round(y), 0, Height), y1 = Math.Clamp((int)MathF.Round(y + h), 0, Height);
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b);
        for (int yy = y0; yy < y1; yy++)
        {
            int row = (Height - 1 - yy) * Width;
            for (int xx = x0; xx < x1; xx++)
            {
                int i = (row + xx) * 4;
                _pixels[i] = r;
                _pixels[i + 1] = g;
                _pixels[i + 2] = b;
                _pixels[i + 3] = 255;
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
