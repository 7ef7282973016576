/*
 * Checks the saved game data: DataGame loads the store into static fields, Dinheiro shows the
 * balance in DataGame.Result and saves it, and DinheiroCarteira keeps a separate wallet of money
 * and diamonds. Dinheiro writes the balance before it handles the cheat keys, so a change made by
 * a key reaches the store one frame later. Tests therefore run frames between a change and the
 * look at the store. The static fields belong to the current world, so two fixtures on different
 * threads do not share them. As elsewhere, a store passed on to a second fixture plays a restart.
 */
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.State;

public class GameDataTests
{
    /// <summary>
    /// The DATA tag is what the scene-change test counts, so a holder made without it would escape
    /// the check for duplicates.
    /// </summary>
    private static DataGame Holder() => new GameObject("GameData") { tag = "DATA" }.AddComponent<DataGame>();

    /// <summary>
    /// Pairs a store key with the kind it must be written as. The kind matters because reading a
    /// key as the other kind yields the caller's default and not the stored number.
    /// </summary>
    public static TheoryData<string, string> FreshKeys => new()
    {
        { "Suspension", "float" }, { "WheelTransform", "int" }, { "texturesom", "int" }, { "somComprado", "int" },
        { "SomObject", "int" }, { "Dinheiro", "float" }, { "jetbool", "float" }, { "SuspFixa", "float" },
        { "SuspMedia", "float" }, { "SuspBaixa", "float" }, { "SuspOriginal", "float" }, { "UsarFixa", "float" },
        { "UsarBaixa", "float" }, { "UsarMedia", "float" }, { "UsarOriginal", "float" },
    };

    [Theory, MemberData(nameof(FreshKeys))]
    public void FreshStoreGetsEveryKeyWrittenBackAsZeroOfItsKind(string key, string kind)
    {
        using var f = new GameFixture();
        f.Load(_ => Holder());
        f.Frames();
        Assert.True(f.Store.HasKey(key));
        // Reading with the other kind gives the sentinel default: proves the kind, not just the value.
        if (kind == "int") { Assert.Equal(0, f.Store.GetInt(key, -1)); Assert.Equal(-7f, f.Store.GetFloat(key, -7f)); }
        else { Assert.Equal(0f, f.Store.GetFloat(key, -1f)); Assert.Equal(-7, f.Store.GetInt(key, -7)); }
    }

    [Fact]
    public void FreshStoreOwnsOnlyTheFirstCar()
    {
        using var f = new GameFixture();
        f.Load(_ => Holder());
        f.Frames();
        Assert.Equal(1f, f.Store.GetFloat("Carro1", -1f));
        // The default -1 makes a missing car key fail, so cars 2 to 15 must really be stored as 0
        // and not just be absent.
        for (int n = 2; n <= 15; n++) Assert.Equal(0f, f.Store.GetFloat("Carro" + n, -1f));
        Assert.Equal(1f, DataGame.Carro1Float);
        Assert.Equal(0f, DataGame.Result);
    }

    [Fact]
    public void StoredValuesAreLoadedIntoTheFields()
    {
        // The values differ from those of a fresh store, so a field left at its starting value is
        // caught. Carro1 is stored as 0 on purpose: the first car is given away only when its key
        // is missing, and a stored 0 has to stay 0.
        var store = new MemoryStore();
        store.SetFloat("Suspension", 0.7f);
        store.SetInt("somComprado", 3);
        store.SetFloat("Dinheiro", -10.5f);
        store.SetFloat("Carro1", 0f);
        store.SetFloat("Carro7", 1f);
        store.SetInt("WheelTransform", 4);
        store.SetFloat("UsarBaixa", 1f);
        store.SetFloat("jetbool", 1f);
        using var f = new GameFixture(store);
        f.Load(_ => Holder());
        f.Frames();
        // One stored Suspension value feeds both the rear and the front field.
        Assert.Equal((0.7f, 0.7f), (DataGame.SuspensionRear, DataGame.SuspensionFront));
        // The key is stored as an int while the field is a float, so the stored 3 is expected as
        // 3f.
        Assert.Equal(3f, DataGame.somcomprado);
        Assert.Equal(-10.5f, DataGame.Result);
        Assert.Equal((0f, 1f), (DataGame.Carro1Float, DataGame.Carro7Float));
        Assert.Equal(4, DataGame.RodasIndex);
        Assert.Equal((1f, 0f), (DataGame.UsarBaixaFloat, DataGame.UsarMediaFloat));
        Assert.Equal(1f, DataGame.jetfloat);
    }

    [Fact]
    public void ASecondHolderAfterASceneLoadLeavesOneAndKeepsTheValues()
    {
        using var f = new GameFixture();
        // Both scenes build a holder of their own, so each load makes a second one beside the
        // survivor of the scene before.
        f.World.RegisterScene(0, "A", _ => { Holder(); new GameObject("Display").AddComponent<Dinheiro>(); });
        f.World.RegisterScene(1, "B", _ => { Holder(); new GameObject("Display").AddComponent<Dinheiro>(); });
        f.World.LoadSceneNow(0);
        f.Frames(2);
        DataGame.Result = 1234f;
        DataGame.Carro3Float = 1f;
        // The car is written to the field and to the store. The balance needs no such line,
        // because the display in the scene saves it in the frame that follows.
        f.Store.SetFloat("Carro3", 1f);
        f.Frames();
        // The load takes effect only at the end of a frame, so frames have to run before the
        // holders are counted.
        SceneManager.LoadScene(1);
        f.Frames(3);
        Assert.Single(GameObject.FindGameObjectsWithTag("DATA"));
        Assert.Equal(1234f, DataGame.Result);
        Assert.Equal(1f, DataGame.Carro3Float);
        // The survivor lives on across the next load too.
        SceneManager.LoadScene(0);
        f.Frames(2);
        Assert.Single(GameObject.FindGameObjectsWithTag("DATA"));
        Assert.Equal(1234f, DataGame.Result);
    }

    /// <summary>Loads the next scene when "m" goes down, as a menu button would.</summary>
    private sealed class LoadOnKey : Behaviour
    {
        public int scene;
        public override void Update() { if (Input.GetKeyDown(KeyCode.M)) SceneManager.LoadScene(scene); }
    }

    [Fact]
    public void MoneyChangedInTheFrameOfASceneChangeIsKeptAfterTheLoadAndAfterARestart()
    {
        var store = new MemoryStore();
        // Builds the same objects for both scenes, with M leading to the scene given by next: the
        // menu goes to 1 and the city back to 0.
        void Scene(int next) { Holder(); new GameObject("Display").AddComponent<Dinheiro>(); new GameObject("Menu").AddComponent<LoadOnKey>().scene = next; }
        using (var f = new GameFixture(store))
        {
            f.World.RegisterScene(0, "Menu", _ => Scene(1));
            f.World.RegisterScene(1, "City", _ => Scene(0));
            f.World.LoadSceneNow(0);
            f.Frames(2);
            // Both keys go down in one frame. The balance is saved as 0, E then raises it to
            // 10000, and the scene changes before the old display can save again. The new amount
            // has to survive in the static field until the city's display stores it.
            f.Host.Input.Press(KeyCode.E);
            f.Host.Input.Press(KeyCode.M);
            f.Frames(); // the display saved the balance before "e" added to it, then the scene changed
            Assert.Equal("City", SceneManager.GetActiveScene().name);
            f.Frames(3);
            Assert.Equal(10000f, DataGame.Result);
            Assert.Equal(10000f, store.GetFloat("Dinheiro"));
        }
        // A new fixture has a new world, so the 10000 can only come from the store here.
        using (var g = new GameFixture(store))
        {
            g.Load(_ => Scene(0));
            g.Frames(2);
            Assert.Equal(10000f, DataGame.Result);
        }
    }

    [Fact]
    public void EachWorldKeepsItsOwnDataAndANewWorldStartsFresh()
    {
        using var f = new GameFixture();
        DataGame.Result = 777f;
        // CarFloat and CarOwned are assigned through their calls, so they refer to the car's own
        // field. The change to car 2 is read back further down as Carro2Float and Carro2.
        DataGame.CarFloat(2) = 1f;
        DataGame.CarOwned(2) = true;
        DataGame.SelectionIndexCar = 4;
        (float result, float car1, float car2, bool owned2, int selection) there = default;
        // The second fixture runs on another thread so that it has a world of its own while the
        // first is still alive. Join ends that thread before its results are read, and the -1 it
        // leaves in its own balance must not replace the 777 here.
        var other = new Thread(() =>
        {
            using var g = new GameFixture();
            there = (DataGame.Result, DataGame.Carro1Float, DataGame.Carro2Float, DataGame.Carro2, DataGame.SelectionIndexCar);
            DataGame.Result = -1f;
        });
        other.Start();
        other.Join();
        Assert.Equal((0f, 1f, 0f, false, 0), there);
        Assert.Equal((777f, 1f, true, 4), (DataGame.Result, DataGame.Carro2Float, DataGame.Carro2, DataGame.SelectionIndexCar));

        // A restart within one world still puts everything back.
        DataGame.ResetStatics();
        // Reset values are those of a fresh game and not plain zeros: the first car is owned, so
        // Carro1Float goes back to 1.
        Assert.Equal((0f, 1f, 0f, false, 0), (DataGame.Result, DataGame.Carro1Float, DataGame.Carro2Float, DataGame.Carro2, DataGame.SelectionIndexCar));
    }
}

public class MoneyDisplayTests
{
    /// <summary>
    /// Puts the text and the display on one object under a canvas. Green and red are set by hand so
    /// that a test can tell the two colours apart.
    /// </summary>
    private static (Dinheiro money, Text text) Display()
    {
        var canvas = UIObject.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var go = UIObject.Create("Money", canvas.transform);
        var text = go.AddComponent<Text>();
        var d = go.AddComponent<Dinheiro>();
        d.MoneyUI = text;
        d.cordodinheiro = Color.Green;
        d.cordinheironegativo = Color.Red;
        return (d, text);
    }

    /// <summary>
    /// Zero counts as not negative and is shown in green. The large amounts guard the number
    /// format, since the default text of the float 250000000 would be 2.5E+08. A fraction, as in
    /// -10.5, is kept with a point.
    /// </summary>
    [Theory]
    [InlineData(0f, "0", false)]
    [InlineData(500f, "500", false)]
    [InlineData(-10f, "-10", true)]
    [InlineData(-10.5f, "-10.5", true)]
    [InlineData(1234567f, "1234567", false)]
    [InlineData(-10000000f, "-10000000", true)]
    [InlineData(250000000f, "250000000", false)]
    public void ShowsTheBalanceAsPlainDigitsColouredBySign(float balance, string shown, bool negative)
    {
        using var f = new GameFixture();
        Text text = null!;
        f.Load(_ => text = Display().text);
        DataGame.Result = balance;
        f.Frames();
        Assert.Equal(shown, text.text);
        Assert.Equal(negative ? Color.Red : Color.Green, text.color);
        // The default NaN equals none of the balances, so a missing key cannot pass as a saved
        // one, not even in the row for 0.
        Assert.Equal(balance, f.Store.GetFloat("Dinheiro", float.NaN));
    }

    [Fact]
    public void CheatKeysInOneFrameBothApply()
    {
        using var f = new GameFixture();
        f.Load(_ => Display());
        f.Frames();
        f.Host.Input.Press(KeyCode.E);
        f.Host.Input.Press(KeyCode.T);
        f.Frames();
        // E adds 10000 and T takes away 1000000. From 0 this gives -990000 only if neither key
        // hides the other.
        Assert.Equal(10000f - 1000000f, DataGame.Result);
        f.Frames(); // the change is saved by the next frame's write
        Assert.Equal(-990000f, f.Store.GetFloat("Dinheiro"));
    }

    /// <summary>
    /// The operations are named with nameof and called by reflection, so one body serves them all
    /// while a renamed method still fails to compile. GetMethod with only a name finds public
    /// methods, so they must stay public.
    /// </summary>
    [Theory]
    [InlineData(nameof(Dinheiro.DINHEIROPOW), 35000f)]
    [InlineData(nameof(Dinheiro.VIAGEM450), 450f)]
    [InlineData(nameof(Dinheiro.VIAGEM200), 200f)]
    [InlineData(nameof(Dinheiro.ANUNCIO300), 300f)]
    public void RewardOperationsAddTheirAmount(string operation, float amount)
    {
        using var f = new GameFixture();
        Dinheiro d = null!;
        f.Load(_ => d = Display().money);
        // A start other than 0 tells adding from setting: with 450 the result has to be 350.
        DataGame.Result = -100f;
        typeof(Dinheiro).GetMethod(operation)!.Invoke(d, null);
        Assert.Equal(-100f + amount, DataGame.Result);
    }

    [Fact]
    public void AShownBalanceCostsNoAllocationPerFrame()
    {
        using var f = new GameFixture();
        f.Load(_ => Display());
        DataGame.Result = 4321f;
        // The first frames may allocate for start-up and for the text of the new balance. Only
        // after these 30 does the count begin, and the balance then stays the same, so the text
        // has no reason to be built again.
        f.Frames(30);
        long before = AllocationMeter.Start();
        f.Frames(300);
        // The counter covers the current thread alone, so the frames have to run on the thread
        // that took the starting value.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class WalletTests
{
    /// <summary>
    /// Hands out the three objects the wallet switches off, so that a test can watch them: two
    /// depend on the number of diamonds, the third on buying a skin.
    /// </summary>
    private static DinheiroCarteira Wallet(out GameObject insta, out GameObject yt, out GameObject skinLock)
    {
        var w = new GameObject("Wallet").AddComponent<DinheiroCarteira>();
        w.intragam = insta = new GameObject("intragam");
        w.YOUTUB = yt = new GameObject("YOUTUB");
        w.btn_bloquarParaUsarSkins = skinLock = new GameObject("SkinLock");
        return w;
    }

    [Fact]
    public void ExchangingDiamondsGivesTenMoneyEachAndLogsEveryStep()
    {
        var store = new MemoryStore();
        store.SetInt("diamantes", 5);
        using var f = new GameFixture(store);
        DinheiroCarteira w = null!;
        f.Load(s => w = Wallet(out _, out _, out _));
        f.Frames();
        // Clears whatever start-up logged, because the lines are compared below as one exact
        // sequence.
        f.World.LogLines.Clear();
        w.trocadiamantes(5);
        // Five diamonds at ten each give 50 money and leave none.
        Assert.Equal((0, 50), (w.diamantes, w.money));
        Assert.Equal(new[] { "comprou-5", "comprou50", "comprou;" }, f.World.LogLines);
        Assert.Equal((0, 50), (store.GetInt("diamantes", -1), store.GetInt("money", -1)));
    }

    /// <summary>
    /// The limit lies at equality: 5 diamonds for a price of 5 buy the skin and leave 0, while 4
    /// are refused and stay 4. With 9, a balance of 4 is left.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(9, 5, true)]
    public void SkinUnlockRefusesOnlyWhenDiamondsAreFewer(int have, int price, bool unlocks)
    {
        var store = new MemoryStore();
        store.SetInt("diamantes", have);
        using var f = new GameFixture(store);
        DinheiroCarteira w = null!;
        GameObject skinLock = null!;
        f.Load(s => w = Wallet(out _, out _, out skinLock));
        f.Frames();
        f.World.LogLines.Clear();
        w.LiberarSkin(price);
        Assert.Equal(!unlocks, skinLock.activeSelf);
        Assert.Equal(unlocks ? have - price : have, w.diamantes);
        Assert.Contains(unlocks ? "comprou skins;" : "nao tem dimaantes", f.World.LogLines);
    }

    [Fact]
    public void TooFewDiamondsToExchangeChangesNothing()
    {
        using var f = new GameFixture();
        DinheiroCarteira w = null!;
        f.Load(s => w = Wallet(out _, out _, out _));
        f.Frames();
        // The count is set in the field and not in the store, so a diamantes key found afterwards
        // could only have been written by the refused exchange.
        w.diamantes = 2;
        w.trocadiamantes(3);
        Assert.Equal((2, 0), (w.diamantes, w.money));
        Assert.Contains("nao tem dimaantes", f.World.LogLines);
        Assert.False(f.Store.HasKey("diamantes"));
    }

    [Fact]
    public void DiamondMilestonesHideTheirObjectsAndCountsNeverStayNegative()
    {
        using var f = new GameFixture();
        DinheiroCarteira w = null!;
        GameObject insta = null!, yt = null!;
        f.Load(s => w = Wallet(out insta, out yt, out _));
        f.Frames();
        // At 150 diamonds the first object goes and the second stays. At 200 the second goes as
        // well.
        w.diamantes = 150;
        f.Frames();
        Assert.Equal((false, true), (insta.activeSelf, yt.activeSelf));
        w.diamantes = 200;
        f.Frames();
        Assert.False(yt.activeSelf);
        // Taking 30 from an empty wallet stores -30 at once. The next frame raises the field to 0
        // but does not save it, so field and store differ for a while.
        w.Dinheiro(-30);
        Assert.Equal(-30, f.Store.GetInt("money"));
        f.Frames();
        Assert.Equal(0, w.money);
        Assert.Equal(-30, f.Store.GetInt("money")); // the clamp is saved only with the next change
        Assert.Same(w, DinheiroCarteira.dinheiro);
    }
}
