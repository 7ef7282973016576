/*
 * Tests the workshop screen, the OficinaBike component, by building it in a small scene and
 * reading back what is shown and what is stored. Each test makes a GameFixture, and Open loads a
 * scene whose builder wires up a Shop, then runs one frame so the component has started before
 * anything is checked. From there the tests call the component's methods or press its buttons, and
 * compare active flags, texts, canvases and the balance with the expected values. Saved choices go
 * through the fixture's store, so the restore tests fill that store before the fixture is made.
 */
using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Shops;

public class WorkshopTests
{
    /// <summary>A workshop with its variant lists, ten parts (authored shown or hidden), buttons, pages and canvases.</summary>
    private sealed class Shop
    {
        public OficinaBike O = null!;
        /// <summary>
        /// The same objects the component holds, kept here so that tests can read their flags by
        /// index.
        /// </summary>
        public readonly List<GameObject> Mirrors = new(), Fronts = new(), Parts = new();
        public readonly List<Button> Buttons = new();
        public readonly List<GameObject> PaintPages = new();

        /// <summary>
        /// Index i here belongs to Parts[i] and Buttons[i], so the order must follow the
        /// assignments in Build: index 7 is BagDefault, BAG and Buttonativarbag. Moving one entry
        /// alone would make the tests check a part against another part's key.
        /// </summary>
        public static readonly string[] PartKeys =
        [
            SavedKeys.RabetaDefault, SavedKeys.GarupaDefault, SavedKeys.ExtraRabetaDefault, SavedKeys.SuporteCellDefault,
            SavedKeys.PezinTrasDefault, SavedKeys.PezinFrenteDefault, SavedKeys.RedeGarupaDefault, SavedKeys.BagDefault,
            SavedKeys.AntenasDefault, SavedKeys.ProtecoesDefault,
        ];

        /// <summary>
        /// The two default lengths differ, so paging that used the other list's length would show:
        /// going back from the first mirror must give 2, and from the first front 1.
        /// </summary>
        public static Shop Build(int mirrors = 3, int fronts = 2)
        {
            var s = new Shop();
            var o = s.O = new GameObject("Oficina").AddComponent<OficinaBike>();
            for (int i = 0; i < mirrors; i++) { var m = new GameObject("Mirror" + i); s.Mirrors.Add(m); o.retrovisores.Add(m); }
            for (int i = 0; i < fronts; i++) { var m = new GameObject("Front" + i); s.Fronts.Add(m); o.frentes.Add(m); }
            for (int i = 0; i < 10; i++)
            {
                var p = new GameObject("Part" + i);
                // Alternating flags give every test parts that start shown and parts that start
                // hidden, so a restore or toggle that works in one direction only fails.
                p.SetActive(i % 2 == 0); // even parts authored shown
                s.Parts.Add(p);
                s.Buttons.Add(new GameObject("Button" + i).AddComponent<Button>());
            }
            (o.RABETABIKE, o.GARUPABIKE, o.EXTRARABETA, o.SUPORTECELL, o.PEZINTRAS) = (s.Parts[0], s.Parts[1], s.Parts[2], s.Parts[3], s.Parts[4]);
            (o.PEZINFRENTE, o.REDEGARUPA, o.BAG, o.ANTENAS, o.PROTECOESLUVA) = (s.Parts[5], s.Parts[6], s.Parts[7], s.Parts[8], s.Parts[9]);
            (o.Buttonativarabeta, o.Buttonativargarupa, o.Buttonativarextrarabeta, o.Buttonativarsuportecell, o.Buttonativarpezintras) =
                (s.Buttons[0], s.Buttons[1], s.Buttons[2], s.Buttons[3], s.Buttons[4]);
            (o.Buttonativarpezinfrente, o.Buttonativarredegarupa, o.Buttonativarbag, o.Buttonativarantenas, o.Buttonativarprotecoesluvas) =
                (s.Buttons[5], s.Buttons[6], s.Buttons[7], s.Buttons[8], s.Buttons[9]);
            o.retrovisorText = new GameObject("MirrorText").AddComponent<Text>();
            o.frenteText = new GameObject("FrontText").AddComponent<Text>();
            o.CANVASOFICINA = UiKit.Canvas("CanvasOficina");
            o.CANVASOFICINA.enabled = false;
            o.CANVASENTRAROFICINA = UiKit.Canvas("CanvasEntrar");
            o.CANVASJOGADOR = UiKit.Canvas("CanvasJogador");
            o.PANELPRINCIPAL = new GameObject("Main");
            // Page creates its object switched off, so the main panel is the only one of these
            // left as created.
            o.PAINELPINTURA = Page("Paint"); o.PAINELSKIN = Page("Skin"); o.PANELRETROVISORES = Page("Mirrors");
            o.PANELFRENTES = Page("Fronts"); o.PAINELPECASGERAL = Page("Parts");
            // Each Paint call also appends to PaintPages, so the order of these calls sets the
            // page indices: body 0, frame 1, seat 2, bars 3, tail 4, wheels 5. The paint test
            // lists its presses in that same order.
            o.PINTURABIKE = s.Paint("Body"); o.PINTURAFERROS = s.Paint("Frame"); o.PINTURAGARUPA = s.Paint("Seat");
            o.PINTURAGUIDAO = s.Paint("Bars"); o.PINTURARABETA = s.Paint("Tail"); o.PINTURARODAS = s.Paint("Wheels");
            return s;
        }

        private static GameObject Page(string name) { var g = new GameObject(name); g.SetActive(false); return g; }
        private GameObject Paint(string name) { var g = Page(name); PaintPages.Add(g); return g; }

        /// <summary>
        /// Gives the first active index, or -1 when none is active. It can't tell one active object
        /// from several, which is why tests pair it with ShownCount.
        /// </summary>
        public int Shown(List<GameObject> list) => list.FindIndex(g => g.activeSelf);
        public int ShownCount(List<GameObject> list) => list.FindAll(g => g.activeSelf).Count;
    }

    private static Shop Open(GameFixture f, int mirrors = 3, int fronts = 2)
    {
        Shop s = null!;
        // The builder fills s from inside the load, so s is only usable once Load has run it.
        f.Load(_ => s = Shop.Build(mirrors, fronts));
        f.Frames(1);
        return s;
    }

    [Fact]
    public void FreshStoreShowsTheFirstVariantsWritesBothIndicesAndLeavesThePartsAsAuthored()
    {
        using var f = new GameFixture();
        var s = Open(f);
        Assert.Equal((0, 1), (s.Shown(s.Mirrors), s.ShownCount(s.Mirrors)));
        Assert.Equal((0, 1), (s.Shown(s.Fronts), s.ShownCount(s.Fronts)));
        Assert.Equal(("0", "0"), (s.O.retrovisorText!.text, s.O.frenteText!.text));
        // The fallback of -9 is no valid index, so a key that was never written can't pass for a
        // stored 0.
        Assert.Equal(0, f.Store.GetInt(SavedKeys.RetrovisorIndex, -9));
        Assert.Equal(0, f.Store.GetInt(SavedKeys.FrenteIndex, -9));
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i % 2 == 0, s.Parts[i].activeSelf);
            // Opening the shop must not write part keys; with no key, the part keeps its authored
            // flag.
            Assert.False(f.Store.HasKey(Shop.PartKeys[i]));
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void StoredPartValueRestoresThePart(int stored, bool shown)
    {
        var store = new MemoryStore();
        foreach (var key in Shop.PartKeys) store.SetInt(key, stored);
        using var f = new GameFixture(store);
        var s = Open(f);
        // Only 1 means shown; 2 and -1 hide the part just as 0 does. As the authored flags
        // alternate, half of the parts have to change in every row.
        Assert.All(s.Parts, p => Assert.Equal(shown, p.activeSelf));
    }

    [Theory]
    // stored mirror index, list length, index after start
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)] // the list got shorter than the saved choice
    [InlineData(99, 3, 0)]
    [InlineData(-4, 3, 0)]
    public void StoredIndexOutsideItsListFallsBackToTheFirstAndIsRewritten(int stored, int count, int expected)
    {
        var store = new MemoryStore();
        store.SetInt(SavedKeys.RetrovisorIndex, stored);
        // Both lists get the same length and the same stored index, so each row covers mirrors and
        // fronts together. With three entries the valid indices are 0 to 2, which makes 3 the
        // first one outside.
        store.SetInt(SavedKeys.FrenteIndex, stored);
        using var f = new GameFixture(store);
        var s = Open(f, count, count);
        Assert.Equal(expected, s.Shown(s.Mirrors));
        Assert.Equal(1, s.ShownCount(s.Fronts));
        Assert.Equal(expected, store.GetInt(SavedKeys.RetrovisorIndex, -9));
        Assert.Equal(expected, store.GetInt(SavedKeys.FrenteIndex, -9));
    }

    [Theory]
    // presses (+ next, - previous), index and text after them
    [InlineData("+", 1)]
    [InlineData("+++", 0)] // next on the last wraps to the first
    [InlineData("-", 2)] // previous on the first wraps to the last
    [InlineData("--+", 2)]
    public void MirrorPagingWrapsAtBothEnds(string presses, int expected)
    {
        using var f = new GameFixture();
        var s = Open(f);
        // Starts from index 0 of three mirrors, so "--+" goes 0, 2, 1, 2.
        foreach (char c in presses) { if (c == '+') s.O.NextRetrovisor(); else s.O.PreviousRetrovisor(); }
        Assert.Equal((expected, 1), (s.Shown(s.Mirrors), s.ShownCount(s.Mirrors)));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), s.O.retrovisorText!.text);
        Assert.Equal(expected, f.Store.GetInt(SavedKeys.RetrovisorIndex, -9));
        // Front pieces page with their own list and key.
        s.O.PreviousFrente();
        // Two fronts, starting at 0, so one step back wraps to 1 whatever the mirror index has
        // become.
        Assert.Equal(1, s.Shown(s.Fronts));
        Assert.Equal(1, f.Store.GetInt(SavedKeys.FrenteIndex, -9));
    }

    [Fact]
    public void EmptyVariantListPagesNowhereAndShowsNothing()
    {
        using var f = new GameFixture();
        // With no mirrors there is no index to wrap to, so it has to stay 0 in both directions.
        // The single front shows that the empty list doesn't keep the other one from being set up.
        var s = Open(f, mirrors: 0, fronts: 1);
        s.O.PreviousRetrovisor();
        s.O.NextRetrovisor();
        Assert.Equal(0, s.O.retrovisorIndex);
        Assert.Equal("0", s.O.retrovisorText!.text);
        Assert.Equal(0, s.Shown(s.Fronts));
    }

    [Fact]
    public void TogglingAPartTwiceRestoresItAndItsKeyMatches()
    {
        using var f = new GameFixture();
        var s = Open(f);
        for (int i = 0; i < 10; i++)
        {
            bool authored = s.Parts[i].activeSelf;
            s.Buttons[i].Press();
            Assert.Equal(!authored, s.Parts[i].activeSelf);
            // The key holds the state after the press: part 0 starts shown, so the first press
            // stores 0 and the second stores 1.
            Assert.Equal(authored ? 0 : 1, f.Store.GetInt(Shop.PartKeys[i], -9));
            s.Buttons[i].Press();
            Assert.Equal(authored, s.Parts[i].activeSelf);
            Assert.Equal(authored ? 1 : 0, f.Store.GetInt(Shop.PartKeys[i], -9));
        }
        // The toggle reads the part's own flag, not whether its parents show it.
        var holder = new GameObject("Holder");
        s.Parts[0].transform.SetParent(holder.transform, false);
        holder.SetActive(false);
        // Part 0 is shown again after the loop, and switching off the holder leaves its own flag
        // true. A toggle based on visibility through the parents would see it as hidden and set
        // the flag to true again, failing the check below.
        bool own = s.Parts[0].activeSelf;
        s.Buttons[0].Press();
        Assert.Equal(!own, s.Parts[0].activeSelf);
    }

    [Theory]
    // balance before, entries, balance after
    [InlineData(50f, 1, -50f)]
    [InlineData(300f, 2, 100f)]
    [InlineData(0f, 3, -300f)]
    public void EveryEntryChargesTheFeeAndLeavingChargesNothing(float before, int entries, float after)
    {
        using var f = new GameFixture();
        var s = Open(f);
        // Set after Open, so nothing done while the scene starts can alter the starting balance.
        DataGame.Result = before;
        for (int i = 0; i < entries; i++)
        {
            s.O.ENTRAROFICINA();
            Assert.True(s.O.CANVASOFICINA!.enabled);
            Assert.False(s.O.CANVASENTRAROFICINA!.enabled);
            Assert.False(s.O.CANVASJOGADOR!.enabled);
            s.O.SAIROFICINA();
            Assert.False(s.O.CANVASOFICINA.enabled);
            Assert.True(s.O.CANVASENTRAROFICINA.enabled && s.O.CANVASJOGADOR.enabled);
        }
        // The fee is 100 an entry and a short balance doesn't stop it: 50 goes to -50, and three
        // entries from 0 give -300. Checking after the last exit also catches a charge made on
        // leaving.
        Assert.Equal(after, DataGame.Result);
    }

    [Fact]
    public void PagesSwitchOnlyTheirTwoObjectsAndPaintShowsOnePage()
    {
        using var f = new GameFixture();
        var s = Open(f);
        var o = s.O;
        o.ENTRARPAINELPINTURA();
        Assert.False(o.PANELPRINCIPAL!.activeSelf);
        Assert.True(o.PAINELPINTURA!.activeSelf);
        o.ENTRARPAINELSKIN();
        // The skin page opens from the paint page, so paint is hidden and the main panel stays
        // hidden.
        Assert.Equal((false, true, false), (o.PAINELPINTURA.activeSelf, o.PAINELSKIN!.activeSelf, o.PANELPRINCIPAL.activeSelf));
        o.SAIRPAINELSKIN();
        o.SAIRPAINELPINTURA();
        Assert.True(o.PANELPRINCIPAL.activeSelf);

        var presses = new Action[] { o.PINTARBIKEE, o.PINTARFERROSS, o.PINTARGARUPAA, o.PINTARGUIDAO, o.PINTARRABETAA, o.PINTARODASS };
        for (int i = 0; i < presses.Length; i++)
        {
            presses[i]();
            // Checks all the pages after each press, so the page shown by the previous press must
            // have been hidden again.
            for (int p = 0; p < s.PaintPages.Count; p++) Assert.Equal(p == i, s.PaintPages[p].activeSelf);
        }
    }

    [Fact]
    public void EveryChoiceIsInTheFileAtOnceSoAKilledGameKeepsIt()
    {
        // A fresh name for each run keeps runs that share the temp folder from reading each
        // other's database.
        string dir = Path.Combine(Path.GetTempPath(), "empina-shop-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "empina.db");
        try
        {
            // Never closed: the process is gone the moment the choices are made.
            var first = new SqliteStore(path);
            using (var f = new GameFixture(first))
            {
                var s = Open(f);
                s.O.NextRetrovisor();
                s.O.NextRetrovisor();
                s.O.NextFrente();
                s.Buttons[1].Press();
                s.Buttons[2].Press();
            }
            // Opened before first is disposed, so the values read below can't depend on that later
            // Dispose call writing them out.
            using var second = new SqliteStore(path);
            using (var f = new GameFixture(second))
            {
                var s = Open(f);
                // Two steps from 0 give mirror 2. Build made new objects with the authored flags,
                // so part 1 shown and part 2 hidden can only come from the stored keys, while the
                // untouched part 0 keeps its authored state.
                Assert.Equal(2, s.Shown(s.Mirrors));
                Assert.Equal(1, s.Shown(s.Fronts));
                Assert.True(s.Parts[1].activeSelf);
                Assert.False(s.Parts[2].activeSelf);
                Assert.True(s.Parts[0].activeSelf);
            }
            // Closes the database before the folder is deleted, as an open file can block deletion
            // on Windows.
            first.Dispose();
        }
        finally
        {
            // If a check above fails, first is still open and the delete may throw; swallowing the
            // IOException lets the real failure be reported, at the cost of a leftover temp
            // folder.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
