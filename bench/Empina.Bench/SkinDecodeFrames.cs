/*
 * Measures how much a background image download and decode lengthens the frames of the city ride.
 * Run builds a JPEG in memory, serves it from a loopback HTTP listener on a pool thread, and times
 * one download by itself. It then passes the same ride through Measure twice, first without
 * downloads and then with them, and prints both sets of figures. The listener has to be running
 * before the first download and stay up until the second window ends.
 */
using System.Diagnostics;
using System.Net;
using Empina.Engine.Core;
using Empina.Engine.Web;
using SkiaSharp;

namespace Empina.Bench;

/// <summary>
/// Frame times of the city ride with and without a 4096×4096 JPEG downloading (from a local server)
/// and decoding in the background, one download after the other for the whole window.
/// </summary>
public static class SkinDecodeFrames
{
    public static int Run(int frames)
    {
        byte[] jpeg = MakeJpeg(4096, 4096);
        using var listener = new HttpListener();
        // Derived from the process id, so it falls in 20000 to 39999: id 45123 gives 25123.
        int port = 20000 + Environment.ProcessId % 20000;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(() => Serve(listener, jpeg));
        string link = $"http://127.0.0.1:{port}/skin.jpg";

        var decode = Stopwatch.StartNew();
        var first = ImageDownload.Start(link).AsTask().GetAwaiter().GetResult();
        decode.Stop();
        if (first.image == null) { Console.WriteLine("download failed: " + first.error); return 1; }
        Console.WriteLine($"JPEG {jpeg.Length / 1048576.0:0.00} MiB, download + decode alone {decode.ElapsedMilliseconds} ms");

        using var ride = new CityRide();
        var without = Measure(ride, frames, null);
        int done = 0;
        var with = Measure(ride, frames, () =>
        {
            done++;
            return ImageDownload.Start(link);
        });
        Console.WriteLine($"without: {Describe(without)}");
        Console.WriteLine($"with:    {Describe(with)}  ({done} downloads decoded during the window)");
        listener.Stop();
        return 0;
    }

    /// <summary>
    /// A null next gives the baseline window: current then stays null and the polling branch is not
    /// entered.
    /// </summary>
    private static double[] Measure(CityRide ride, int frames, Func<ImageDownload>? next)
    {
        var times = new double[frames];
        ImageDownload? current = next?.Invoke();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ride.Host.Frame();
            // What the loader does on its frame: poll, and on completion hand the pixels to the texture.
            if (current != null && current.isDone)
            {
                if (current.image is { } img) new Engine.Rendering.Texture2D(4, 4).Replace(img.Width, img.Height, img.Rgba);
                current = next!();
            }
            // Taken before the pacing sleep, so a sample covers the frame, the poll, the texture
            // hand-over and the start of the next download, but no idle time.
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Paced like the game's 60 Hz cap, so the background work runs between frames as it would.
            while (Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 1000.0 / 60) Thread.Sleep(1);
        }
        return times;
    }

    private static string Describe(double[] t)
    {
        var s = (double[])t.Clone();
        Array.Sort(s);
        // Needs at least one sample. With 1200 frames the p99 is s[1188], which leaves 11 slower
        // frames above it.
        return $"mean {s.Average():0.000} ms, median {s[s.Length / 2]:0.000}, p99 {s[(int)(s.Length * 0.99)]:0.000}, max {s[^1]:0.000}";
    }

    private static byte[] MakeJpeg(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        // The fixed seed repeats the same blue values, so runs on one runtime draw the same tiles.
        var rng = new Random(1);
        for (int y = 0; y < h; y += 16)
            for (int x = 0; x < w; x += 16)
                using (var paint = new SKPaint { Color = new SKColor((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)rng.Next(256)) })
                using (var canvas = new SKCanvas(bitmap))
                    canvas.DrawRect(x, y, 16, 16, paint);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static void Serve(HttpListener listener, byte[] body)
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the blocked GetContext throw, which is how this loop
            // normally ends.
            try { ctx = listener.GetContext(); } catch (HttpListenerException) { return; } catch (ObjectDisposedException) { return; }
            ctx.Response.ContentType = "image/jpeg";
            ctx.Response.ContentLength64 = body.Length;
            try { ctx.Response.OutputStream.Write(body); } catch (HttpListenerException) { }
            ctx.Response.Close();
        }
    }
}
