/*
 * Checks PNG encoding and the saving of scene photos, both when they succeed and when the display,
 * the path or the disk lets them down. Decode is a small independent PNG reader, so the encoder is
 * not tested against itself. The photo tests set up a TestWorld with an offscreen device, request
 * a capture, run frames through WaitDone until the request ends, and then look at its outcome and
 * at the files on disk. A finished request is not necessarily a saved one, so the two flags are
 * checked apart.
 */
using System.IO.Compression;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.Tests.Storage;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.Rendering;

public class SceneCaptureTests
{
    /// <summary>
    /// Reads just the variant the encoder is expected to write, 8-bit RGB with the Up filter on
    /// each row, and fails the test on anything else.
    /// </summary>
    private static (int w, int h, byte[] rgb) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, w = 0, h = 0;
        // PNG allows the pixel data to be spread over several IDAT chunks that form one zlib
        // stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte CRC. The
            // body thus starts at pos + 8 and the next chunk at pos + 12 + len: a 13-byte IHDR at
            // 8 puts the next one at 33.
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                h = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
                // Bit depth 8, followed by colour type 2, which is RGB without alpha.
                Assert.Equal(8, png[pos + 16]);
                Assert.Equal(2, png[pos + 17]);
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            // Each chunk's CRC covers its type and body.
            uint crc = Crc(png.AsSpan(pos + 4, len + 4));
            uint stored = (uint)((png[pos + 8 + len] << 24) | (png[pos + 9 + len] << 16) | (png[pos + 10 + len] << 8) | png[pos + 11 + len]);
            Assert.Equal(stored, crc);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * 3;
        // Each row carries one filter byte before its pixels. A 5×3 image has a stride of 15 and
        // so (15 + 1) · 3 = 48 bytes.
        Assert.Equal((stride + 1) * h, data.Length);
        var rgb = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            // Filter 2 (Up) stores the difference from the byte above, modulo 256, and the row
            // above the first counts as zeros. With 10 above and 250 stored, the sum 260 wraps to
            // 4. Rows must be decoded from the top, because each needs the finished one before it.
            Assert.Equal(2, data[y * (stride + 1)]);
            for (int x = 0; x < stride; x++)
                rgb[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + (y > 0 ? rgb[(y - 1) * stride + x] : 0));
        }
        return (w, h, rgb);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit without a table.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> d)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    [Fact]
    public void APngHoldsThePixelsTopRowFirstAndDropsAlpha()
    {
        int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // The channels follow different formulas and vary from pixel to pixel, so swapped
            // channels, flipped rows or alpha leaking into the colour would show. The largest
            // square, 14 · 14 = 196, still fits a byte.
            rgba[i * 4] = (byte)(i * 17);
            rgba[i * 4 + 1] = (byte)(255 - i * 9);
            rgba[i * 4 + 2] = (byte)(i * i);
            rgba[i * 4 + 3] = (byte)(i * 3);
        }
        var (dw, dh, rgb) = Decode(PngEncoder.Encode(rgba, w, h));
        Assert.Equal((w, h), (dw, dh));
        for (int i = 0; i < w * h; i++)
            Assert.Equal((rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]), (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]));
        // 5×3 pixels need 60 bytes; a buffer of the wrong length must be refused.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[8], w, h));
    }

    private static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "empina-shot-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    private static bool WaitDone(TestWorld t, SceneShot shot)
    {
        // Written on the thread pool, which a busy test run can keep waiting for a while.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames keep running while waiting, since a capture is served by a frame. After 30
        // seconds the method gives up and returns false, leaving it to the caller to fail the
        // test.
        while (!shot.isDone && clock.Elapsed.TotalSeconds < 30)
        {
            t.Frame();
            if (!shot.isDone) Thread.Sleep(5);
        }
        return shot.isDone;
    }

    [Fact]
    public void APhotoIsTheSceneOfTheFrameWithoutTheInterfaceAtTheWindowsSize()
    {
        using var t = new TestWorld();
        var device = new OffscreenDevice(320, 200);
        t.World.Graphics = device;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // Becomes 51, 102, 153 in bytes (0.2, 0.4 and 0.6 times 255), the values expected of each
        // photo pixel below.
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var canvas = UIObject.Create("Canvas");
        canvas.Rect().Stretch();
        canvas.AddComponent<Canvas>();
        var button = UIObject.Create("Button", canvas.transform);
        // Covers the whole window, so any trace of the interface in the photo would turn up as
        // red.
        button.Rect().Stretch();
        button.AddComponent<Image>().color = new Color(1f, 0f, 0f);
        t.Frame();
        // The frame as shown has the interface over the scene.
        Assert.Equal((255, 0, 0), ((int, int, int))device.Pixel(160, 100));

        string dir = TempDir();
        try
        {
            // The folder "sub" does not exist yet; saving has to create it.
            var shot = ScreenCapture.CaptureScene(Path.Combine(dir, "sub", "a.png"));
            Assert.True(WaitDone(t, shot), "the photo never finished");
            Assert.True(shot.saved, shot.error);
            var (w, h, rgb) = Decode(File.ReadAllBytes(shot.path));
            Assert.Equal((320, 200), (w, h));
            for (int i = 0; i < w * h; i++)
                Assert.True(rgb[i * 3] == 51 && rgb[i * 3 + 1] == 102 && rgb[i * 3 + 2] == 153, $"pixel {i} is not the scene's");
            // No partly written file may stay behind once the photo is saved.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "sub"), "*.part"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void APhotoThatCannotBeTakenOrWrittenSaysWhyAndNothingThrows()
    {
        using var t = new TestWorld();
        string dir = TempDir();
        try
        {
            // No display at all.
            var none = ScreenCapture.CaptureScene(Path.Combine(dir, "x.png"));
            t.Frame();
            Assert.True(none.isDone && !none.saved && none.error!.Contains("display"), none.error);

            var device = new OffscreenDevice(64, 48);
            t.World.Graphics = device;
            new GameObject("Cam").AddComponent<Camera>();
            // A folder that is a file, a driver that cannot read back, a blank name.
            string blocker = Path.Combine(dir, "Empina");
            File.WriteAllText(blocker, "a file where the folder should be");
            var inFile = ScreenCapture.CaptureScene(Path.Combine(blocker, "y.png"));
            // This failure only appears on writing, after the frame, hence the wait. The readback
            // failure below is known within the frame itself, so a single frame is enough there.
            Assert.True(WaitDone(t, inFile));
            Assert.False(inFile.saved);
            Assert.False(string.IsNullOrEmpty(inFile.error));
            device.readbackFailure = "glReadPixels failed";
            var unread = ScreenCapture.CaptureScene(Path.Combine(dir, "z.png"));
            t.Frame();
            Assert.True(unread.isDone && !unread.saved && unread.error == "glReadPixels failed");
            Assert.False(File.Exists(Path.Combine(dir, "z.png")));
            // Refused during the call: no frame runs before the result is checked.
            var blank = ScreenCapture.CaptureScene(" ");
            Assert.True(blank.isDone && !blank.saved);
            // Failed requests must leave the queue too, or they would be tried again or pile up.
            Assert.Equal(0, t.World.GetState<SceneShots>().pendingCount);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void OnAFullOrReadOnlyDiskNoPhotoAndNoHalfFileIsLeft()
    {
        using var disk = SmallDisk.TryMount(256, out string? why);
        Skip.If(disk is null, why);
        using var t = new TestWorld();
        // Larger than what is left once the disk is full, whatever the compression.
        var device = new OffscreenDevice(64, 48);
        t.World.Graphics = device;
        new GameObject("Cam").AddComponent<Camera>();
        disk.Fill();
        var full = ScreenCapture.CaptureScene(disk.File("full.png"));
        Assert.True(WaitDone(t, full));
        Assert.False(full.saved, "a photo on a full disk counted as saved");
        Assert.False(string.IsNullOrEmpty(full.error));
        // The trailing wildcard also catches a partial file whose name continues after ".png".
        Assert.Empty(Directory.GetFiles(disk.Path, "*.png*"));

        // Space is freed first, so that being read-only is the sole reason for the next failure.
        disk.Free();
        disk.SetReadOnly(true);
        var ro = ScreenCapture.CaptureScene(disk.File("ro.png"));
        Assert.True(WaitDone(t, ro));
        Assert.False(ro.saved, "a photo on a read-only disk counted as saved");
        disk.SetReadOnly(false);
        // The earlier failures must not keep later photos from being saved.
        var ok = ScreenCapture.CaptureScene(disk.File("ok.png"));
        Assert.True(WaitDone(t, ok));
        Assert.True(ok.saved, ok.error);
    }
}
