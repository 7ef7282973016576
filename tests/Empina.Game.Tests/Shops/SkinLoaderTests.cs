using System.Diagnostics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Engine.Web;
using Empina.Game.Shops;
using Xunit;

namespace Empina.Game.Tests.Shops;

public sealed class SkinLoaderTests(HostileImageServer server) : IClassFixture<HostileImageServer>
{
    private const string BikeKey = "SkinBikeTest";
    // Short enough to keep the table quick, long enough that loopback answers always fit.
    private static readonly ImageLimits Limits = ImageLimits.Default with { Timeout = TimeSpan.FromSeconds(1.5) };

    /// <summary>A bike body with its authored texture, its skin holder, the loader and the skin page's input.</summary>
    private sealed class Bike
    {
        public URL_texture Loader = null!;
        public BIKESAVESKIN Holder = null!;
        public InputField Input = null!;
        public MeshRenderer Body = null!;
        public Texture2D Authored = null!;

        public Texture2D? Shown => Body.sharedMaterial!.mainTexture;

        public static Bike Build()
        {
            var b = new Bike();
            var go = new GameObject("BikeBody");
            b.Body = go.AddComponent<MeshRenderer>();
            b.Authored = Texture2D.Solid(Color.White);
            b.Body.sharedMaterial = new Material("Body") { mainTexture = b.Authored };
            b.Holder = go.AddComponent<BIKESAVESKIN>();
            b.Holder.NomeBIKE = BikeKey;
            b.Loader = go.AddComponent<URL_texture>();
            b.Input = new GameObject("SkinInput").AddComponent<InputField>();
            b.Input.characterLimit = WebLinks.MaxLength;
            b.Loader.inputText = b.Input;
            return b;
        }
    }

    private static Bike Start(GameFixture f, bool online = true, ImageLimits? limits = null)
    {
        var access = f.World.GetState<WebAccess>();
        access.IsReachable = () => online;
        access.Limits = limits ?? Limits;
        Bike bike = null!;
        f.Load(_ => bike = Bike.Build());
        f.Frames(2);
        return bike;
    }

    // Seconds to wait for a download to show: a local link takes milliseconds, but with the whole suite running side by
    // side the thread pool that decodes it can be starved for seconds.
    private const double LoadBudget = 30;

    /// <summary>Runs frames in real time until the condition holds or the time is up; returns the longest frame.</summary>
    private static TimeSpan RunUntil(GameFixture f, Func<bool> done, double seconds)
    {
        var longest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            f.Frames(1);
            var frame = Stopwatch.GetElapsedTime(t0);
            if (frame > longest) longest = frame;
            Thread.Sleep(2);
        }
        return longest;
    }

    private static List<string> Refusals(GameFixture f) => f.World.LogLines.FindAll(l => l.StartsWith("Skin not loaded", StringComparison.Ordinal));

    public static TheoryData<string, string> HostileLinks => new()
    {
        { "/404", "answered 404" },
        { "/500", "answered 500" },
        { "/html.png", "not a PNG or JPEG" },
        { "/random.png", "not a PNG or JPEG" },
        { "/empty.png", "empty" },
        { "/truncated.png", "cut short" },
        { "/huge.png", "50000×50000" },
        { "/endless.png", "larger than 16 MiB" },
        { "/trickle.png", "within 1.5 s" },
        { "/silent.png", "within 1.5 s" },
        { "/loop", "more than 3 redirects" },
        { "/tofile", "not file:" },
        { "/todata", "not data:" },
        { "file:///etc/passwd", "not file:" },
        { "data:image/png;base64,iVBORw0KGgo=", "not data:" },
        { "javascript:alert(1)", "not javascript:" },
        { "just some words", "not a link" },
        { "http://user:secret@127.0.0.1/red.png", "user name or password" },
        { "ftp://127.0.0.1/red.png", "not ftp:" },
        { "http://127.0.0.1:1/red.png", "could not be reached" },
        { "javascript:x\r\nINFO  forged line\u0007", "not javascript:" },
    };

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void HostileAnswerKeepsTheTextureAndLogsOneLine(string link, string reason)
    {
        using var f = new GameFixture();
        var bike = Start(f);
        string typed = link.StartsWith('/') ? server.Base + link : link;
        bike.Input.text = typed;
        bike.Loader.skin();

        var longest = RunUntil(f, () => Refusals(f).Count > 0, 20);
        f.Frames(5);

        var lines = Refusals(f);
        Assert.Single(lines);
        Assert.Contains(reason, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(lines[0], char.IsControl);
        Assert.Same(bike.Authored, bike.Shown);
        Assert.True(longest < TimeSpan.FromMilliseconds(250), $"a frame took {longest.TotalMilliseconds:0} ms");
        // The link is saved as typed even when it leads nowhere.
        Assert.Equal(typed, f.Store.GetString(BikeKey, ""));
    }

    [Theory]
    [InlineData("/red.png", 8, 4, 255, 0, 0)]
    [InlineData("/green.jpg", 16, 8, 0, 255, 0)]
    [InlineData("/hop1", 8, 4, 255, 0, 0)] // three redirects, each checked, still within the limit
    public void GoodImageBecomesTheSkinAndAgainAfterARestart(string path, int w, int h, int r, int g, int b)
    {
        var store = new MemoryStore();
        string link = server.Base + path;
        // The game's own time limit: the table's 1.5 s is for the slow answers, and four requests (a link and its
        // redirects) can miss it while the rest of the suite starves the thread pool.
        var limits = ImageLimits.Default;
        using (var f = new GameFixture(store))
        {
            var bike = Start(f, limits: limits);
            Assert.Contains("No url", f.World.LogLines);
            bike.Input.text = link;
            bike.Loader.skin();
            RunUntil(f, () => bike.Shown != bike.Authored || Refusals(f).Count > 0, LoadBudget);
            Assert.Empty(Refusals(f));
            AssertSkin(bike, w, h, r, g, b);
            // Only the body's own copy of the material changed.
            Assert.NotSame(bike.Authored, bike.Shown);
        }
        using (var f = new GameFixture(store))
        {
            var bike = Start(f, limits: limits);
            Assert.Equal(link, bike.Holder.UrlSkin);
            RunUntil(f, () => bike.Shown != bike.Authored || Refusals(f).Count > 0, LoadBudget);
            Assert.Empty(Refusals(f));
            AssertSkin(bike, w, h, r, g, b);
        }
    }

    private static void AssertSkin(Bike bike, int w, int h, int r, int g, int b)
    {
        var t = bike.Shown!;
        Assert.Equal((w, h), (t.width, t.height));
        var c = t.GetPixel(w / 2, h / 2);
        Assert.InRange(c.r * 255, r - 8, r + 8);
        Assert.InRange(c.g * 255, g - 8, g + 8);
        Assert.InRange(c.b * 255, b - 8, b + 8);
    }

    [Fact]
    public void OfflineSavesTheLinkAndFetchesNothing()
    {
        var store = new MemoryStore();
        string link = server.Base + "/blue.png?offline";
        using (var f = new GameFixture(store))
        {
            var bike = Start(f, online: false);
            bike.Input.text = link;
            bike.Loader.skin();
            RunUntil(f, () => false, 0.3);
            Assert.Equal(link, store.GetString(BikeKey, ""));
            Assert.Same(bike.Authored, bike.Shown);
            Assert.DoesNotContain("No url", f.World.LogLines);
            Assert.Empty(Refusals(f));
        }
        Assert.Equal(0, server.Hits("/blue.png?offline"));
        using (var f = new GameFixture(store))
        {
            var bike = Start(f, online: true);
            RunUntil(f, () => bike.Shown != bike.Authored, LoadBudget);
            Assert.Equal(6, bike.Shown!.width);
        }
    }

    [Fact]
    public void LastLinkPressedDecidesTheSkinEvenWhenItFinishesFirst()
    {
        using var f = new GameFixture();
        var bike = Start(f);
        bike.Input.text = server.Base + "/slow-red.png";
        bike.Loader.skin();
        f.Frames(1);
        bike.Input.text = server.Base + "/blue.png";
        bike.Loader.skin();
        RunUntil(f, () => server.Hits("/slow-red.png") > 0 && bike.Shown != bike.Authored, LoadBudget);
        // Let the slow one finish too.
        RunUntil(f, () => false, 1.2);
        Assert.Equal(6, bike.Shown!.width);
        Assert.Equal((0f, 0f, 1f), (bike.Shown.GetPixel(3, 3).r, bike.Shown.GetPixel(3, 3).g, bike.Shown.GetPixel(3, 3).b));

        Assert.Equal(server.Base + "/blue.png", f.Store.GetString(BikeKey, ""));

        // A later apply refills the same texture rather than leaving another behind.
        var first = bike.Shown;
        bike.Input.text = server.Base + "/red.png";
        bike.Loader.skin();
        RunUntil(f, () => bike.Shown!.width == 8, LoadBudget);
        Assert.Same(first, bike.Shown);
        Assert.Equal(1f, bike.Shown.GetPixel(4, 2).r);
    }

    [Fact]
    public void EmptyInputSavesEmptyLinkAndLogsNoUrl()
    {
        using var f = new GameFixture();
        var bike = Start(f);
        f.World.LogLines.Clear();
        bike.Input.text = "";
        bike.Loader.skin();
        f.Frames(3);
        Assert.Equal(["No url"], f.World.LogLines);
        Assert.True(f.Store.HasKey(BikeKey));
        Assert.Equal("", f.Store.GetString(BikeKey, "x"));
        Assert.Same(bike.Authored, bike.Shown);
    }
}
