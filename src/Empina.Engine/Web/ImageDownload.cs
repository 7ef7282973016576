using System.Net;
using System.Net.Http.Headers;
using SkiaSharp;

namespace Empina.Engine.Web;

/// <summary>How far a download of an image from a link typed by the player may go.</summary>
public sealed record ImageLimits(TimeSpan Timeout, long MaxBytes, int MaxSide, int MaxRedirects)
{
    /// <summary>15 s in all, 16 MiB read, 4096 pixels a side, 3 redirects.</summary>
    public static readonly ImageLimits Default = new(TimeSpan.FromSeconds(15), 16L * 1024 * 1024, 4096, 3);
}

/// <summary>A decoded image: RGBA8 pixels, straight alpha, rows from the top.</summary>
public sealed class DecodedImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>
/// One image download in flight. It runs on the thread pool (request, body and decoding), so a
/// routine polls <see cref="isDone"/> once a frame and the frame never waits on the network or the
/// decoder. It never throws: a failure is a short reason in <see cref="error"/>.
/// </summary>
public sealed class ImageDownload
{
    private readonly Task<(DecodedImage? image, string? error)> _task;

    private ImageDownload(Task<(DecodedImage?, string?)> task) { _task = task; }

    public bool isDone => _task.IsCompleted;
    /// <summary>The image once done and successful, else null.</summary>
    public DecodedImage? image => _task.IsCompletedSuccessfully ? _task.Result.image : null;
    /// <summary>Why it failed once done, else null.</summary>
    public string? error => !_task.IsCompleted ? null : _task.IsCompletedSuccessfully ? _task.Result.error : "the download stopped unexpectedly";

    /// <summary>Checks the link and starts fetching it; a refused link is done at once with its reason.</summary>
    public static ImageDownload Start(string link, ImageLimits? limits = null)
    {
        limits ??= ImageLimits.Default;
        if (!WebLinks.TryParseImageLink(link, out var uri, out var refusal))
            return new ImageDownload(Task.FromResult<(DecodedImage?, string?)>((null, refusal)));
        return new ImageDownload(Task.Run(() => RunAsync(uri!, limits)));
    }

    /// <summary>Waits for the result off the main thread (tools and tests).</summary>
    public Task<(DecodedImage? image, string? error)> AsTask() => _task;

    // One client for the process: it is thread-safe and holds no game state. Redirects are
    // followed by hand so that each target is checked like a typed link.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxResponseHeadersLength = 64,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static async Task<(DecodedImage?, string?)> RunAsync(Uri uri, ImageLimits limits)
    {
        using var cts = new CancellationTokenSource(limits.Timeout);
        try
        {
            byte[] body = await FetchAsync(uri, limits, cts.Token).ConfigureAwait(false);
            return (Decode(body, limits.MaxSide), null);
        }
        catch (ImageRefusedException e) { return (null, e.Message); }
        catch (OperationCanceledException) { return (null, $"no complete answer within {limits.Timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException e) { return (null, "the server could not be reached: " + e.HttpRequestError); }
        catch (IOException) { return (null, "the connection broke off"); }
    }

    private static async Task<byte[]> FetchAsync(Uri uri, ImageLimits limits, CancellationToken ct)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/png"));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/jpeg"));
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (redirects >= limits.MaxRedirects) throw new ImageRefusedException($"more than {limits.MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!WebLinks.TryParseImageLink(next.OriginalString, out var checkedNext, out var refusal))
                    throw new ImageRefusedException("redirected to a refused link: " + refusal);
                uri = checkedNext!;
                continue;
            }
            if (status is < 200 or >= 300) throw new ImageRefusedException($"the server answered {status}");
            // The length a header claims is only a hint; the count below is what holds.
            if (response.Content.Headers.ContentLength is long claimed && claimed > limits.MaxBytes)
                throw new ImageRefusedException(TooLarge(limits));
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            return await ReadCappedAsync(stream, limits, ct).ConfigureAwait(false);
        }
    }

    private static async Task<byte[]> ReadCappedAsync(Stream stream, ImageLimits limits, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > limits.MaxBytes) throw new ImageRefusedException(TooLarge(limits));
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) throw new ImageRefusedException("the answer was empty");
        return buffer.ToArray();
    }

    private static string TooLarge(ImageLimits limits) => $"larger than {limits.MaxBytes / (1024 * 1024.0):0.##} MiB";

    /// <summary>
    /// Reads the image's header first and refuses anything but PNG or JPEG, or more pixels a side
    /// than allowed, before a single pixel is decoded.
    /// </summary>
    internal static DecodedImage Decode(byte[] body, int maxSide)
    {
        using var data = SKData.CreateCopy(body);
        using var codec = SKCodec.Create(data) ?? throw new ImageRefusedException("not a PNG or JPEG image");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            throw new ImageRefusedException("not a PNG or JPEG image");
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0) throw new ImageRefusedException("the image has no pixels");
        if (w > maxSide || h > maxSide) throw new ImageRefusedException($"{w}×{h} pixels, more than {maxSide}×{maxSide}");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = pixels) result = codec.GetPixels(info, (IntPtr)p);
        }
        if (result == SKCodecResult.IncompleteInput) throw new ImageRefusedException("the image is cut short");
        if (result != SKCodecResult.Success) throw new ImageRefusedException("the image could not be decoded: " + result);
        return new DecodedImage(w, h, pixels);
    }
}

internal sealed class ImageRefusedException(string reason) : Exception(reason);
