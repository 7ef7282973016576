/*
 * Rides the real game through the workshop and the store from a timed script, kills it, starts it
 * again and checks that the choices were kept. One GameRun serves both launches, so the second
 * reads what the first saved, and one local web server stays up throughout because the saved skin
 * link must still answer at the restart. Evidence comes from four places: the game's log, its
 * saved values, the server's request count and comparisons between screenshots. The first launch
 * is watched through the log so that it can be killed part-way, while the second runs to its own
 * quit. The skin picture is built in memory as a PNG.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Empina.EndToEnd.Tests;

/// <summary>
/// The workshop and the clothing store on the real executable: ride into the workshop, fit and paint
/// the bike and give it a skin from a local link, ride up the avenue to the store and dress both
/// figures, then kill the game (-9) and start it again to find everything kept.
/// </summary>
public class ShopsRideTests
{
    // Timed for the city as it stands: the workshop is ahead on the left of the start, the store at the
    // top of the avenue. The bike is stopped inside each entry volume before its key is pressed. The
    // body is painted white before the skin goes on: the skin's colours show as they are only on white.
    private const string FirstRun = """
        25 screenshot shops-start.png
        30 hold up
        70 hold left
        103 release left
        103 hold right
        150 release right
        208 release up
        208 hold down
        268 release down
        272 press o
        290 tap RETROVISORES
        300 tap RETROVISORProximo
        310 tap RETROVISORProximo
        325 screenshot workshop-mirror.png
        330 tap Voltar
        340 tap PEÇAS
        350 tap Peca0
        360 tap Peca7
        375 screenshot workshop-parts.png
        385 tap Voltar
        395 tap PINTURA
        400 click 1320 460
        405 down 1100 620
        420 move 1000 500
        430 move 905 385
        440 up
        465 screenshot workshop-paint.png
        475 tap AbrirSkin
        485 tap Link
        495 type {LINK}
        510 tap Aplicar
        600 screenshot workshop-skin.png
        610 tap Voltar
        620 tap Voltar
        630 press o
        636 press c
        648 screenshot workshop-view.png
        650 hold up
        650 hold right
        680 release right
        700 screenshot workshop-ride.png
        1580 release up
        1580 hold down
        1775 release down
        1790 press l
        1810 screenshot store-in.png
        1820 tap CamisaPerson1Proximo
        1825 tap BonePerson1Proximo
        1830 tap BonePerson1Proximo
        1835 tap OculosPerson1Proximo
        1840 tap CalcaPerson1Proximo
        1842 tap CalcaPerson1Proximo
        1845 tap SapatoPerson1Proximo
        1850 tap CamisaPerson2Proximo
        1855 tap CamisaPerson2Proximo
        1860 tap CamisaPerson2Proximo
        1865 tap BonePerson2Proximo
        1870 tap BonePerson2Proximo
        1875 tap CalcaPerson2Proximo
        1890 screenshot store-dressed.png
        1900 press l
        1950 screenshot store-left.png
        1960 log DRESSED
        9000 quit
        """;

    /// <summary>
    /// The first screenshot is taken at 25, as in the first script, so the two starting views can
    /// be compared with each other.
    /// </summary>
    private const string SecondRun = """
        25 screenshot restart-riding.png
        30 press c
        70 screenshot restart-view.png
        80 press q
        150 screenshot restart-walking.png
        160 quit
        """;

    /// <summary>
    /// Saved values expected after the first script, following its taps: two on RETROVISORProximo
    /// give RetrovisorIndex 2, and three on CamisaPerson2Proximo give CamisaIndexPerson2 3.
    /// SapatoPerson2 and OculosPerson2 are never tapped, yet their keys must still be present with
    /// 0. A change to the taps needs the same change here.
    /// </summary>
    private static readonly (string key, long value)[] Kept =
    [
        ("RetrovisorIndex", 2), ("rabetadefault", 1), ("bagdefault", 1),
        ("CamisaIndexPerson1", 1), ("BoneIndexPerson1", 2), ("OculosIndexPerson1", 1), ("CalcaIndexPerson1", 2), ("SapatoIndexPerson1", 1),
        ("CamisaIndexPerson2", 3), ("BoneIndexPerson2", 2), ("CalcaIndexPerson2", 1), ("SapatoIndexPerson2", 0), ("OculosIndexPerson2", 0),
    ];

    /// <summary>
    /// Skipped, not failed, where GameRun gives a reason for having no display. The asserts go from
    /// saved data to pictures, so a lost value is reported before any difference on screen.
    /// </summary>
    [SkippableFact]
    public void FitPaintAndSkinTheBikeDressTheRiderThenKillAndRestartWithEverythingKept()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        // Declared outside the first game's block so that the port, and with it the saved link,
        // stays valid for the second launch.
        using var server = new SkinServer();
        using var run = new GameRun();
        string link = server.Base + "/skin.png";

        using (var display = VirtualDisplay.Start())
        // The scripted ride to the store is timed for an empty avenue: live traffic in its way throws the rider off
        // (the traffic's own runs are TrafficRideTests).
        using (var game = run.StartGame(display, FirstRun.Replace("{LINK}", link), ["--scene", "1", "--traffic", "0"], redirect: true))
        {
            // Both pipes are drained from the start. Left unread, a full pipe could block the game
            // while the test waits on the log.
            var so = game.StandardOutput.ReadToEndAsync();
            var se = game.StandardError.ReadToEndAsync();
            // The script logs this word at 1960 but quits only at 9000, which leaves a wide gap
            // for the kill to land while the game is still running.
            bool dressed = WaitForLine(run.LogPath, "DRESSED", game, TimeSpan.FromMinutes(6));
            // Past the store's once-a-second commit, then no orderly end at all.
            Thread.Sleep(1500);
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10000);
            // Asserted only after the kill, because the two reads finish when the game's ends of
            // the pipes close; asking for their results earlier would wait on a running game.
            Assert.True(dressed, $"the first run did not get to the end of its script\n{so.Result}\n{se.Result}\n{Log(run)}");
            Assert.DoesNotContain("Exception", so.Result + se.Result);
        }
        string log = Log(run);
        // Copied before the checks below, so the pictures are there to look at even when one of
        // them fails.
        Keep(run);
        Assert.DoesNotContain("Skin not loaded", log);
        Assert.True(server.Hits >= 1, "the skin link was never fetched");
        var saved = run.SavedValues();
        foreach (var (key, value) in Kept)
            Assert.True(saved.TryGetValue(key, out var v) && Convert.ToInt64(v.value) == value, $"{key} after kill -9: {(saved.TryGetValue(key, out var w) ? w.value : "absent")}, not {value}");
        // The link is searched for among the values, whatever key it is stored under.
        Assert.Contains(saved, kv => kv.Value.value as string == link);

        // The count runs on across both launches, so the restart has to raise it: after one fetch
        // in the first run, it must reach at least 2.
        int hitsBefore = server.Hits;
        run.Run(SecondRun, TimeSpan.FromMinutes(3), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"restart: exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
        Assert.True(server.Hits > hitsBefore, "the saved skin was not fetched again at the restart");
        // Read again because the restarted game has now loaded the values and left by its own
        // quit; it must not have put defaults over them.
        saved = run.SavedValues();
        foreach (var (key, value) in Kept) Assert.Equal(value, Convert.ToInt64(saved[key].value));

        Keep(run);
        string[] names =
        [
            "shops-start", "workshop-mirror", "workshop-parts", "workshop-paint", "workshop-skin", "workshop-view", "workshop-ride",
            "store-in", "store-dressed", "store-left", "restart-riding", "restart-view", "restart-walking",
        ];
        // Kept in the same order as names, since Shot finds a picture by the position of its name.
        // A name missing from the list gives index -1 and throws.
        var shots = names.Select(n => Png.Read(run.Shot(n + ".png"))).ToArray();
        foreach (var p in shots) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");
        Png Shot(string n) => shots[Array.IndexOf(names, n)];
        Assert.True(Shot("workshop-parts").MeanDifference(Shot("workshop-paint")) > 1, "the paint page changed nothing on screen");
        Assert.True(Shot("workshop-paint").MeanDifference(Shot("workshop-skin")) > 0.5, "the skin changed nothing on screen");
        // Painted white, the body shows the skin's own stripes: magenta that nothing else in the city has.
        Assert.True(Shot("workshop-view").FractionNear(0, 0, 1, 1, 255, 0, 200, 60) > 0.00003, "no skin stripes on the bike");
        // The baseline for the check above: in a picture of a million pixels, fewer than 5 may be
        // near this magenta before the skin, and more than 30 must be with it.
        Assert.True(Shot("shops-start").FractionNear(0, 0, 1, 1, 255, 0, 200, 60) < 0.000005, "magenta on screen before any skin");
        Assert.True(Shot("workshop-ride").MeanDifference(Shot("store-in")) > 4, "the store's view looks like the street");
        Assert.True(Shot("store-in").MeanDifference(Shot("store-dressed")) > 0.5, "dressing changed nothing on screen");
        // The same start, the same view: only the bike's fittings and skin and the rider's clothes differ.
        Assert.True(Shot("shops-start").MeanDifference(Shot("restart-riding")) > 0.5, "the restart looks like a fresh start");
    }

    // EMPINA_KEEP_SHOTS names a folder to copy the screenshots and the log into, to look at them.
    private static void Keep(GameRun run)
    {
        // With the variable unset or empty nothing is copied. The second call in a test overwrites
        // the first call's copies and adds the restart's pictures.
        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var shot in Directory.GetFiles(run.Dir, "*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        File.WriteAllText(Path.Combine(keep, "shops-run.log"), Log(run));
    }

    /// <summary>
    /// Opened with full sharing so that it can be read while the game still holds the file for
    /// writing. A missing log reads as empty text, which keeps failure messages from throwing
    /// themselves.
    /// </summary>
    private static string Log(GameRun run)
    {
        try
        {
            using var stream = new FileStream(run.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Polls the whole log about ten times a second for the text anywhere in it. Returns false on
    /// timeout, and also as soon as the game is seen to have exited, so a crash does not cost the
    /// full wait.
    /// </summary>
    private static bool WaitForLine(string path, string text, Process game, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !game.HasExited)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException)
            {
                // Not written yet.
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>A local web server with one skin: a 64×64 PNG of bold magenta and yellow stripes.</summary>
    private sealed class SkinServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _png = StripesPng(64, 64);
        /// <summary>
        /// Raised on the serving task and read from the test's thread, hence the interlocked and
        /// volatile access.
        /// </summary>
        private int _hits;

        public SkinServer()
        {
            // Binding to port 0 makes the system choose a free port. The probe must let go of it
            // before the HTTP listener, which needs an explicit number in its prefix, can take it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Base + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Base { get; }
        public int Hits => Volatile.Read(ref _hits);

        /// <summary>
        /// Answers one request at a time until Dispose stops the listener. The pending wait then
        /// throws one of the two caught exceptions, which ends the loop quietly.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await _listener.GetContextAsync(); }
                catch (HttpListenerException) { return; }
                catch (ObjectDisposedException) { return; }
                if (c.Request.Url?.AbsolutePath == "/skin.png")
                {
                    Interlocked.Increment(ref _hits);
                    c.Response.ContentType = "image/png";
                    c.Response.ContentLength64 = _png.Length;
                    await c.Response.OutputStream.WriteAsync(_png);
                }
                else c.Response.StatusCode = 404;
                c.Response.Close();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }

        /// <summary>
        /// Each row is a filter byte of 0 (no filter) followed by three bytes per pixel, so 64×64
        /// makes 64 × (1 + 192) = 12352 bytes before compression.
        /// </summary>
        private static byte[] StripesPng(int w, int h)
        {
            var raw = new MemoryStream();
            for (int y = 0; y < h; y++)
            {
                raw.WriteByte(0);
                for (int x = 0; x < w; x++)
                {
                    // Colours alternate in 8-pixel squares: (0,0) sums to 0 and is magenta, (8,0)
                    // sums to 1 and is yellow, (8,8) sums to 2 and is magenta again.
                    bool a = (x / 8 + y / 8) % 2 == 0;
                    raw.Write(a ? [255, 0, 200] : [255, 230, 0]);
                }
            }
            var z = new MemoryStream();
            // The stream must be disposed before z is read, since that writes the last block and
            // the checksum; leaveOpen keeps z usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
            var png = new MemoryStream();
            png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // The last three bytes stay zero: standard compression, standard filtering, no
            // interlacing.
            var ihdr = new byte[13];
            BigEndian(ihdr, 0, w);
            BigEndian(ihdr, 4, h);
            ihdr[8] = 8; // bits per channel
            ihdr[9] = 2; // RGB
            Chunk(png, "IHDR", ihdr);
            Chunk(png, "IDAT", z.ToArray());
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        private static void BigEndian(byte[] b, int at, int v)
        {
            b[at] = (byte)(v >> 24);
            b[at + 1] = (byte)(v >> 16);
            b[at + 2] = (byte)(v >> 8);
            b[at + 3] = (byte)v;
        }

        /// <summary>
        /// Writes length, type, data and checksum in that order. The length counts the data alone,
        /// while the checksum covers type and data, so the empty IEND has length 0 but still a
        /// checksum over its four letters.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BigEndian(head, 0, data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            var crcInput = new byte[4 + data.Length];
            Array.Copy(head, 4, crcInput, 0, 4);
            Array.Copy(data, 0, crcInput, 4, data.Length);
            var crc = new byte[4];
            BigEndian(crc, 0, (int)Crc32(crcInput));
            s.Write(crc);
        }

        /// <summary>
        /// The CRC-32 that PNG uses, taken bit by bit from the lowest: it starts from all ones and
        /// is inverted at the end. Readers may reject a chunk whose checksum differs.
        /// </summary>
        private static uint Crc32(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (byte b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
    }
}
