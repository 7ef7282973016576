/*
 * Checks the clothing store component on a small hand-built scene instead of the city. The nested
 * builder fills five model lists for each of two persons and wires up the texts, canvases, cameras
 * and entry and exit points, all inside the scene load, so the component starts with them in
 * place. Tests then call its paging and entry methods directly and compare three views of the same
 * index: the active model, the saved key and, for the first person, the text.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Shops;

public class ClothingStoreTests
{
    /// <summary>
    /// Ordered by slot: bone, camisa, calca, oculos, sapato. The model lists and the texts use the
    /// same order, so one slot number addresses all of them; reordering one means reordering the
    /// others.
    /// </summary>
    private static readonly string[] Keys1 =
        [SavedKeys.BoneIndexPerson1, SavedKeys.CamisaIndexPerson1, SavedKeys.CalcaIndexPerson1, SavedKeys.OculosIndexPerson1, SavedKeys.SapatoIndexPerson1];
    private static readonly string[] Keys2 =
        [SavedKeys.BoneIndexPerson2, SavedKeys.CamisaIndexPerson2, SavedKeys.CalcaIndexPerson2, SavedKeys.OculosIndexPerson2, SavedKeys.SapatoIndexPerson2];

    /// <summary>
    /// Holds the component under test together with slot-indexed views of its lists and texts, so
    /// tests can loop over slots instead of naming fifty fields.
    /// </summary>
    private sealed class Store
    {
        public LOJADEROUPAS L = null!;
        /// <summary>[person][slot] → models.</summary>
        public readonly List<GameObject>[][] Lists = new List<GameObject>[2][];
        public Text[] Texts = null!;
        public GameObject Person = null!;

        public static Store Build(int models = 4)
        {
            var s = new Store();
            var l = s.L = new GameObject("Loja").AddComponent<LOJADEROUPAS>();
            // These are the component's own list instances, not copies, so the models added below
            // through this table land in the component.
            var all = new[]
            {
                new[] { l.bonesPerson1, l.camisasPerson1, l.calcasPerson1, l.oculosPerson1, l.sapatosPerson1 },
                new[] { l.bonesPerson2, l.camisasPerson2, l.calcasPerson2, l.oculosPerson2, l.sapatosPerson2 },
            };
            for (int p = 0; p < 2; p++)
            {
                s.Lists[p] = all[p];
                for (int slot = 0; slot < 5; slot++)
                    for (int i = 0; i < models; i++) all[p][slot].Add(new GameObject($"P{p}S{slot}M{i}"));
            }
            // There are five texts only, all wired to the first person; the second person's index
            // can be seen only through the active model and the key.
            s.Texts = new Text[5];
            for (int i = 0; i < 5; i++) s.Texts[i] = new GameObject("Text" + i).AddComponent<Text>();
            (l.boneTextPerson1, l.camisaTextPerson1, l.calcaTextPerson1, l.oculosTextPerson1, l.sapatoTextPerson1) = (s.Texts[0], s.Texts[1], s.Texts[2], s.Texts[3], s.Texts[4]);
            l.canvasperson = UiKit.Canvas("OnFoot");
            l.canvasroupa = UiKit.Canvas("Store");
            // The store canvas, its camera and the mirror start switched off so that entering has
            // a visible effect to check.
            l.canvasroupa.enabled = false;
            l.canvasentraroupa = UiKit.Canvas("Enter");
            l.CAMERALOJAROUPA = new GameObject("StoreCamera");
            l.CAMERALOJAROUPA.SetActive(false);
            l.ESPELHO = new GameObject("Mirror");
            l.ESPELHO.SetActive(false);
            l.PERSONCAMERA = new GameObject("PersonCamera").AddComponent<Camera>();
            s.Person = l.PERSONPUXAR = new GameObject("PERSONPUXAR");
            var inside = new GameObject("Inside").transform;
            inside.position = new Vector3(10, 0, 5);
            // Inside faces 90 degrees and outside 180 degrees about Y. The two must differ, or the
            // test of the facing kept on leaving could not tell which one was applied.
            inside.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            l.posicaoEntrada = inside;
            var outside = new GameObject("Outside").transform;
            outside.position = new Vector3(0, 0, -3);
            outside.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            l.posicaoSaida = outside;
            return s;
        }

        /// <summary>
        /// Returns the index of the active model and also enforces the rule that exactly one model
        /// in a slot is active; none or two fail the test here.
        /// </summary>
        public int Worn(int person, int slot)
        {
            var list = Lists[person][slot];
            Assert.Single(list, g => g.activeSelf);
            return list.FindIndex(g => g.activeSelf);
        }
    }

    private static Store Open(GameFixture f, int models = 4)
    {
        Store s = null!;
        // The local is assigned inside the load callback, then one frame runs so that the
        // component has started and applied the stored indices before a test looks at it.
        f.Load(_ => s = Store.Build(models));
        f.Frames(1);
        return s;
    }

    [Fact]
    public void FreshStoreWearsTheFirstModelsAndWritesAllTenKeys()
    {
        using var f = new GameFixture();
        var s = Open(f);
        for (int p = 0; p < 2; p++)
            for (int slot = 0; slot < 5; slot++) Assert.Equal(0, s.Worn(p, slot));
        Assert.All(s.Texts, t => Assert.Equal("0", t.text));
        // Reading 0 with a default of -9 proves each of the ten keys was written, not merely
        // absent.
        Assert.All(Keys1.Concat(Keys2), k => Assert.Equal(0, f.Store.GetInt(k, -9)));
    }

    /// <summary>
    /// Paging wraps at both ends. With 4 models, "-+-" goes 0, 3, 0, 3; with 3 models, "+++" goes
    /// 1, 2, 0. A single model stays at 0 in either direction.
    /// </summary>
    [Theory]
    // models in the list, presses (+ next, - previous), index after
    [InlineData(3, "++", 2)]
    [InlineData(3, "+++", 0)]
    [InlineData(3, "-", 2)]
    [InlineData(1, "+", 0)]
    [InlineData(1, "-", 0)]
    [InlineData(4, "-+-", 3)]
    public void ShirtPagingWraps(int models, string presses, int expected)
    {
        using var f = new GameFixture();
        var s = Open(f, models);
        foreach (char c in presses) { if (c == '+') s.L.NextCamisaForPerson1(); else s.L.PreviousCamisaForPerson1(); }
        Assert.Equal(expected, s.Worn(0, 1));
        Assert.Equal(expected, f.Store.GetInt(SavedKeys.CamisaIndexPerson1, -9));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Texts[1].text);
    }

    [Fact]
    public void SecondPersonsChangeRewritesOnlyItsOwnKeys()
    {
        using var f = new GameFixture();
        var s = Open(f);
        // Moves the first person's shoes to 1 beforehand, so the last assertion can show that the
        // text still holds that person's value after the second person's change.
        s.L.NextSapatoForPerson1();
        // Mark every key so a rewrite shows.
        foreach (var k in Keys1.Concat(Keys2)) f.Store.SetInt(k, 77);
        s.L.NextBoneForPerson2();
        Assert.All(Keys1, k => Assert.Equal(77, f.Store.GetInt(k, -9)));
        // One change writes the person's whole set from the indices held in memory: all five 77s
        // are replaced, giving 1 for the changed slot and 0 for the others.
        Assert.Equal([1, 0, 0, 0, 0], Keys2.Select(k => f.Store.GetInt(k, -9)));
        Assert.Equal(1, s.Worn(1, 0));
        Assert.Equal(0, s.Worn(0, 0));
        Assert.Equal("0", s.Texts[0].text);
        Assert.Equal("1", s.Texts[4].text);
    }

    /// <summary>
    /// With 4 models the valid range is 0 to 3, so 3 is kept while 4, -1 and int.MaxValue all
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    [InlineData(int.MaxValue, 0)]
    public void StoredIndexOutsideTheListFallsBackToTheFirstAndIsRewritten(int stored, int expected)
    {
        var store = new MemoryStore();
        // The keys are filled before the fixture and the component exist, so the component meets
        // them as values saved by an earlier session.
        foreach (var k in Keys1.Concat(Keys2)) store.SetInt(k, stored);
        using var f = new GameFixture(store);
        var s = Open(f, models: 4);
        for (int p = 0; p < 2; p++)
            for (int slot = 0; slot < 5; slot++) Assert.Equal(expected, s.Worn(p, slot));
        Assert.All(Keys1.Concat(Keys2), k => Assert.Equal(expected, store.GetInt(k, -9)));
    }

    [Fact]
    public void EmptyListIsLeftAlone()
    {
        using var f = new GameFixture();
        // Paging over zero models must neither index into the list nor divide by its count; the
        // saved index remains 0 and no exception reaches the log.
        var s = Open(f, models: 0);
        s.L.NextBoneForPerson1();
        s.L.PreviousOculosForPerson2();
        Assert.Equal(0, f.Store.GetInt(SavedKeys.BoneIndexPerson1, -9));
        Assert.Empty(f.World.LogLines.FindAll(l => l.Contains("Exception", StringComparison.Ordinal)));
    }

    [Fact]
    public void EnteringAndLeavingMovesTheCharacterAndKeepsTheFacingFromInside()
    {
        using var f = new GameFixture();
        var s = Open(f);
        var walk = new AnimationSet("Walk");
        var store = new AnimationSet("Store");
        // The animator and both animation sets are supplied here because the builder leaves them
        // out, which the missing-animation test relies on.
        s.L.animator = s.Person.AddComponent<Animator>();
        s.L.PERSONANIM = walk;
        s.L.ANIMLOJA = store;

        s.L.ENTRARLOJA();
        Assert.Equal((false, false, true), (s.L.canvasperson!.enabled, s.L.canvasentraroupa!.enabled, s.L.canvasroupa!.enabled));
        Assert.True(s.L.CAMERALOJAROUPA!.activeSelf && s.L.ESPELHO!.activeSelf);
        Assert.False(s.L.PERSONCAMERA!.enabled);
        Assert.Equal(new Vector3(10, 0, 5), s.Person.transform.position);
        Assert.Same(store, s.L.animator.runtimeAnimatorController);
        // Taken while inside, then compared after leaving: SAIRLOJA applies the exit point's
        // position but not its rotation, so the 180 degrees of the outside point must not show up.
        var facing = s.Person.transform.rotation;

        s.L.SAIRLOJA();
        Assert.Equal((true, true, false), (s.L.canvasperson.enabled, s.L.canvasentraroupa.enabled, s.L.canvasroupa.enabled));
        Assert.False(s.L.CAMERALOJAROUPA.activeSelf || s.L.ESPELHO.activeSelf);
        Assert.True(s.L.PERSONCAMERA.enabled);
        Assert.Equal(new Vector3(0, 0, -3), s.Person.transform.position);
        Assert.Equal(facing, s.Person.transform.rotation);
        Assert.Same(walk, s.L.animator.runtimeAnimatorController);
    }

    /// <summary>
    /// No animator is assigned, so entering logs the message below and still moves the character
    /// and opens the store canvas. The text is matched as a whole line, so changing the component's
    /// wording breaks this test.
    /// </summary>
    [Fact]
    public void MissingAnimationLogsAndTheRestIsDone()
    {
        using var f = new GameFixture();
        var s = Open(f);
        s.L.ENTRARLOJA();
        Assert.Contains("O animator ou o controller não foi atribuído.", f.World.LogLines);
        Assert.Equal(new Vector3(10, 0, 5), s.Person.transform.position);
        Assert.True(s.L.canvasroupa!.enabled);
    }
}
