/*
 * Checks the bike selection screen and the city's bike loader, which meet only through keys in the
 * store: Selected holds the bike being viewed, IdBike the bike chosen to ride, and bikeUnlocked
 * plus an index the unlocks. A test makes a GameFixture, has the scene built inside the Load
 * callback, and runs frames before it asserts, because start-up code has to run first. A
 * MemoryStore filled before the load plays an earlier session. Handing one store to two fixtures
 * in turn plays a restart.
 */
using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.State;

public class BikeSelectionTests
{
    /// <summary>A selection screen of bikes (lock flag, panel index) as the scene would author it.</summary>
    private sealed class Screen
    {
        public SelectMoto Select = null!;
        public readonly List<GameObject> Bikes = new(), Panels = new();
        public GameObject SelectBtn = null!;

        /// <summary>
        /// Bikes and panels are switched off here, so one found active later was switched on by the
        /// code under test. Only two panels exist, so a bike's panel index has to be 0 or 1.
        /// </summary>
        public static Screen Build(params (bool needToUnlock, int panel)[] bikes)
        {
            var s = new Screen();
            s.Select = new GameObject("Selection").AddComponent<SelectMoto>();
            for (int p = 0; p < 2; p++)
            {
                var panel = new GameObject("Panel" + p);
                panel.SetActive(false);
                s.Panels.Add(panel);
                s.Select.SubscribePanels.Add(panel);
            }
            for (int i = 0; i < bikes.Length; i++)
            {
                var b = new GameObject("Bike" + i);
                b.SetActive(false);
                s.Bikes.Add(b);
                s.Select.bikes.Add(new Bike { bikeObj = b, needToUnlock = bikes[i].needToUnlock, PanelSelected = bikes[i].panel });
            }
            s.SelectBtn = new GameObject("SelectBtn");
            s.Select.SelectBtn = s.SelectBtn;
            return s;
        }

        /// <summary>
        /// Gives the first active bike, or -1 when none is active. A second active bike would go
        /// unnoticed, which is why tests pair this with ShownCount.
        /// </summary>
        public int Shown() => Bikes.FindIndex(b => b.activeSelf);
        public int ShownCount() => Bikes.Count(b => b.activeSelf);
        /// <summary>
        /// The result -1 means that no panel is active, the state expected for a bike that may be
        /// ridden.
        /// </summary>
        public int PanelShown() => Panels.FindIndex(p => p.activeSelf);
    }

    /// <summary>
    /// Bikes 0 and 1 are free, bike 2 is locked behind panel 0 and bike 3 behind panel 1. The
    /// different panels let a test tell which locked bike is being shown.
    /// </summary>
    private static readonly (bool, int)[] FourBikes = { (false, 0), (false, 0), (true, 0), (true, 1) };

    /// <summary>
    /// Without bikes the screen gets FourBikes. The callback fills s during the load, so s must not
    /// be read before Load has run.
    /// </summary>
    private static Screen Open(GameFixture f, params (bool, int)[] bikes)
    {
        Screen s = null!;
        f.Load(_ => s = Screen.Build(bikes.Length == 0 ? FourBikes : bikes));
        f.Frames();
        return s;
    }

    [Fact]
    public void FreshStoreShowsAndRidesTheFirstBike()
    {
        using var f = new GameFixture();
        var s = Open(f);
        // The default -1 makes a missing Selected differ from a stored 0, so this proves that the
        // index was written.
        Assert.Equal((1, 0), (f.Store.GetInt("LoadedFirst"), f.Store.GetInt("Selected", -1)));
        Assert.Equal((0, 1), (s.Shown(), s.ShownCount()));
        Assert.True(s.SelectBtn.activeSelf);
        // Viewing a bike is not choosing it: IdBike stays absent, and the city further down still
        // has to end up with its first bike.
        Assert.False(f.Store.HasKey("IdBike"));

        var city = new List<GameObject>();
        // PlayGame leads to scene 1, so that scene has to be registered before the call.
        f.World.RegisterScene(1, "City", _ =>
        {
            var loader = new GameObject("Loader").AddComponent<CarregarMoto>();
            for (int i = 0; i < 4; i++) { var b = new GameObject("CityBike" + i); city.Add(b); loader.bike.Add(b); }
        });
        s.Select.PlayGame();
        f.Frames(2);
        Assert.Equal(new[] { true, false, false, false }, city.Select(b => b.activeSelf));
    }

    /// <summary>
    /// Moves start from bike 0 and are applied one by one. Four steps of 1 give 1, 2, 3 and then 3
    /// again, because the index is held at the last bike and does not wrap round.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, 3)]      // stops at the last bike
    [InlineData(new[] { -1 }, 0)]              // stops at the first
    [InlineData(new[] { 1, 1, -1 }, 1)]
    [InlineData(new[] { 1, 0 }, 1)]            // 0 refreshes
    public void PagingStopsAtBothEndsAndSavesEveryMove(int[] moves, int expected)
    {
        using var f = new GameFixture();
        var s = Open(f);
        foreach (int m in moves) s.Select.MoveIndex(m);
        Assert.Equal(expected, s.Select.SelectedIndexBike);
        Assert.Equal((expected, 1), (s.Shown(), s.ShownCount()));
        Assert.Equal(expected, f.Store.GetInt("Selected"));
    }

    [Fact]
    public void AListOfOneBikeNeverMoves()
    {
        using var f = new GameFixture();
        var s = Open(f, (false, 0));
        s.Select.MoveIndex(1);
        s.Select.MoveIndex(-1);
        Assert.Equal((0, 0), (s.Select.SelectedIndexBike, s.Shown()));
    }

    [Fact]
    public void PagingLogsThePreviousIndex()
    {
        using var f = new GameFixture();
        var s = Open(f);
        s.Select.MoveIndex(1);
        // The first move logs too, so its line is cleared. The second move goes from 1 to 2 and
        // must log 1, the index it leaves.
        f.World.LogLines.Clear();
        s.Select.MoveIndex(1);
        Assert.Equal(new[] { "1" }, f.World.LogLines);
    }

    [Fact]
    public void ALockedBikeShowsItsPanelUntilUnlockedAndTheUnlockSurvivesARestart()
    {
        // The store is made outside both fixtures so that it outlives the first one and carries
        // the unlock and the selection to the second.
        var store = new MemoryStore();
        using (var f = new GameFixture(store))
        {
            var s = Open(f);
            // One call may move by more than one place: 0 + 3 lands on bike 3, which is locked, so
            // its panel replaces the select button.
            s.Select.MoveIndex(3);
            Assert.Equal(1, s.PanelShown());
            Assert.False(s.SelectBtn.activeSelf);

            s.Select.UnlockMoto("https://example.com/canal");
            Assert.Equal(-1, s.PanelShown());
            Assert.True(s.SelectBtn.activeSelf);
            Assert.Equal(1, store.GetInt("bikeUnlocked3"));
            Assert.Equal(new[] { "https://example.com/canal" }, ((RecordingLinkOpener)f.World.LinkOpener).Opened);
            Assert.Contains("Unlocked!", f.World.LogLines);

            // The other locked bike still shows its own panel.
            s.Select.MoveIndex(-1);
            Assert.Equal(0, s.PanelShown());
        }
        using (var f = new GameFixture(store))
        {
            var s = Open(f);
            // The first session ended by stepping from 3 back to 2, and that last move is what was
            // saved.
            Assert.Equal(2, s.Select.SelectedIndexBike); // "Selected" came back
            s.Select.MoveIndex(1);
            Assert.True(s.Select.bikes[3].isUnlocked);
            Assert.Equal(-1, s.PanelShown());
            Assert.True(s.SelectBtn.activeSelf);
        }
    }

    [Fact]
    public void ABikeThatNeedsNoUnlockIsNeverLocked()
    {
        var store = new MemoryStore();
        // Bikes 0 and 1 have needToUnlock false, so neither a stored 0 nor a stored 7 may take the
        // select button away.
        store.SetInt("bikeUnlocked0", 0);
        store.SetInt("bikeUnlocked1", 7);
        using var f = new GameFixture(store);
        var s = Open(f);
        Assert.True(s.SelectBtn.activeSelf);
        s.Select.MoveIndex(1);
        Assert.True(s.SelectBtn.activeSelf);
        Assert.Equal(-1, s.PanelShown());
        // Only the value 1 unlocks.
        Assert.False(s.Select.bikes[1].isUnlocked);
    }

    [Fact]
    public void ASavedSelectionBeyondTheListFallsBackToTheFirstBike()
    {
        var store = new MemoryStore();
        // LoadedFirst is already 1, so the store does not count as fresh and the index 0 has to
        // come from 9 lying beyond the four bikes.
        store.SetInt("LoadedFirst", 1);
        store.SetInt("Selected", 9);
        using var f = new GameFixture(store);
        var s = Open(f);
        Assert.Equal((0, 0), (s.Select.SelectedIndexBike, s.Shown()));
        // The corrected index is also written back, so the stored 9 does not return at the next
        // start.
        Assert.Equal(0, store.GetInt("Selected", -1));
    }

    [Fact]
    public void TheUnlockKeyOfBikeTenIsPlainDecimal() => Assert.Equal("bikeUnlocked10", SelectMoto.UnlockKey(10));

    [Fact]
    public void ChoosingAndEnteringAreSeparate()
    {
        using var f = new GameFixture();
        var s = Open(f);
        s.Select.MoveIndex(1);
        // MotoSelect stores the viewed index 1 in IdBike. The step back to 0 afterwards changes
        // Selected and leaves IdBike alone.
        s.Select.MotoSelect();
        s.Select.MoveIndex(-1);
        Assert.Equal((1, 0), (f.Store.GetInt("IdBike"), f.Store.GetInt("Selected")));
    }
}

public class CityBikeTests
{
    /// <summary>
    /// Each bike goes into the returned list and the loader's list in the same order, so one index
    /// means the same bike in both.
    /// </summary>
    private static (CarregarMoto loader, List<GameObject> bikes) City(int count)
    {
        var loader = new GameObject("Loader").AddComponent<CarregarMoto>();
        var list = new List<GameObject>();
        for (int i = 0; i < count; i++) { var b = new GameObject("B" + i); list.Add(b); loader.bike.Add(b); }
        return (loader, list);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void ShowsOnlyTheChosenBike(int chosen, int shown)
    {
        var store = new MemoryStore();
        store.SetInt("IdBike", chosen);
        using var f = new GameFixture(store);
        List<GameObject> bikes = null!;
        f.Load(_ => bikes = City(4).bikes);
        f.Frames();
        // The expected flags are built from the index: a chosen 2 among four bikes gives false,
        // false, true, false.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == shown), bikes.Select(b => b.activeSelf));
    }

    [Fact]
    public void AChosenIndexTheCityLacksShowsTheFirstBikeInsteadOfNone()
    {
        var store = new MemoryStore();
        store.SetInt("IdBike", 7);
        using var f = new GameFixture(store);
        List<GameObject> bikes = null!;
        f.Load(_ => bikes = City(3).bikes);
        f.Frames();
        Assert.Equal(new[] { true, false, false }, bikes.Select(b => b.activeSelf));
        Assert.Contains(f.World.LogLines, l => l.Contains("no bike 7"));
    }

    [Fact]
    public void MenuGoesBackToSceneZero()
    {
        using var f = new GameFixture();
        CarregarMoto loader = null!;
        // MenuMarker is made only by the builder of scene 0, so finding it proves that the scene
        // was built and not merely that the active index changed.
        f.World.RegisterScene(0, "Menu", s => { _ = new GameObject("MenuMarker"); });
        f.Load(_ => loader = City(1).loader, index: 1);
        f.Frames();
        loader.MENU();
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex); // loads at the end of the frame
        f.Frames();
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("MenuMarker"));
    }
}
