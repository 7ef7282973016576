/*
 * Exercises the drone shop, the phone shop and the wearable headphones and watch on a scene
 * assembled from the game's own builders. A nested harness owns the game but not the key-value
 * store, so a test can dispose one session and start another on the same store to imitate a
 * restart. Purchases and toggles go mostly through simulated key presses beside a shop, and
 * results are read from the buttons, the models, the balance and the saved keys.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Shops;

public sealed class GadgetShopsTests
{
    /// <summary>The on-foot side with the drone, the phone and the two shops, on a store that may outlive it.</summary>
    private sealed class Shops : IDisposable
    {
        public readonly GameFixture Game;
        public OnFootRig OnFoot = null!;
        public DroneRig Gadgets = null!;
        public GadgetShopsRig Rig = null!;

        /// <summary>
        /// The optional action runs after the fixture is created, so that Prefs can be used, but
        /// before the scene loads, so the shops and wearables start from the values it stored.
        /// </summary>
        public Shops(IKeyValueStore store, Action? before = null)
        {
            Game = new GameFixture(store);
            before?.Invoke();
            Game.Load(_ =>
            {
                SceneCommon.DataHolder();
                var ground = new GameObject("Ground");
                // A box one unit high centred at -0.5 puts the ground's surface exactly at height
                // 0.
                ground.transform.position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
                var moto = BikePrefab.Build(BikeModels.Showroom[0], new Vector3(3.5f, 0f, -10f), Quaternion.Identity);
                var cam = RidingCameraRig.Build(moto.transform);
                var canvas = UiKit.Canvas("CityCanvas");
                var console = RidingControls.Build(canvas.transform, new[] { moto }, moto, cam, false);
                OnFoot = OnFootCity.Build(canvas.transform, moto, console, cam, false);
                Gadgets = DroneCity.Build(canvas.transform, OnFoot.Person, false);
                SceneCommon.MoneyDisplay(canvas.transform);
                // Built last because it needs the drone rig, the walking figure and the bike's
                // rider. The rider is passed as null if the bike has no Componentes.
                Rig = GadgetShopsBuilder.Build(canvas.transform, Gadgets, OnFoot.Person.Figure, moto.GetComponent<Componentes>()?.Player);
            });
            Game.Frames(3);
        }

        /// <summary>
        /// Calls SAIR, moves the character 2.2 units along Z from the shop point and runs three
        /// frames, so the shop notices the visitor before a key is pressed. Cases with two
        /// purchases call this twice in one session.
        /// </summary>
        public void StandAt(Vector3 shop)
        {
            OnFoot.Switch.SAIR();
            OnFoot.Person.PERSONPUXAR.transform.position = shop + new Vector3(0f, 0f, 2.2f);
            Game.Frames(3);
        }

        public void Press(KeyCode k)
        {
            Game.Host.Input.Press(k);
            Game.Frames(3);
        }

        /// <summary>
        /// Not simply opposites: with one set on and one off, both properties are false, and with
        /// an empty list both are true. The count of two checked in the fresh-store test rules out
        /// the empty case.
        /// </summary>
        public bool HeadphonesOn => Rig.Wearables.fones.TrueForAll(f => f.activeSelf);
        public bool HeadphonesOff => Rig.Wearables.fones.TrueForAll(f => !f.activeSelf);
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void AFreshStoreTakesTheWearablesOffAndPutsBothShopsOnOffer()
    {
        using var s = new Shops(new MemoryStore());
        // One set on the walking figure, one on the rider.
        Assert.Equal(2, s.Rig.Wearables.fones.Count);
        Assert.Equal(2, s.Rig.Wearables.relogios.Count);
        Assert.True(s.HeadphonesOff && s.Rig.Wearables.relogios.TrueForAll(r => !r.activeSelf));
        Assert.True(s.Rig.BuyPhone.gameObject.activeSelf && s.Rig.BuyDrone.gameObject.activeSelf);
        // What is not yet owned has its buy button shown and its launch or phone button hidden;
        // buying swaps the two.
        Assert.False(s.Gadgets.LaunchButtonRoot.activeSelf || s.Gadgets.PhoneButtonRoot.activeSelf);
    }

    /// <summary>
    /// Each item costs 100 and may push the balance below zero: 30 becomes -70, and 500 with both
    /// becomes 300. A null key means nothing is stored. Ownership follows from the key's presence,
    /// not its value, so a stored 0 or 7 unlocks the item without a charge.
    /// </summary>
    public static TheoryData<string, int?, int?, float, bool, bool, float> Purchases => new()
    {
        // case, stored drone key, stored phone key, balance before, buy drone, buy phone, balance after
        { "drone bought with 30 leaves −70", null, null, 30f, true, false, -70f },
        { "phone bought with exactly 100", null, null, 100f, false, true, 0f },
        { "both, from 500", null, null, 500f, true, true, 300f },
        { "a stored 0 under the drone key counts as bought", 0, null, 50f, false, false, 50f },
        { "a stored 7 under the phone key counts as bought", null, 7, 50f, false, false, 50f },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void PurchasesUnlockChargeAndSurviveARestart(string name, int? droneKey, int? phoneKey, float balance, bool buyDrone, bool buyPhone, float after)
    {
        var store = new MemoryStore();
        using (var s = new Shops(store, () =>
        {
            if (droneKey is int d) Prefs.SetInt(SavedKeys.LojaDeDrone, d);
            if (phoneKey is int p) Prefs.SetInt(SavedKeys.LojaDeCelularEstado, p);
        }))
        {
            // Set after the scene has loaded, so the loaded balance does not replace the one the
            // case asks for.
            DataGame.Result = balance;
            if (buyDrone) { s.StandAt(GadgetShopsBuilder.DroneShopAt); s.Press(GadgetShopsBuilder.BuyKey); }
            if (buyPhone) { s.StandAt(GadgetShopsBuilder.PhoneShopAt); s.Press(GadgetShopsBuilder.BuyKey); }
            Assert.True(after == DataGame.Result, $"{name}: balance {DataGame.Result}");
            // An item is unlocked if it was bought in this session or its key already existed; the
            // same rule is applied again after the restart.
            Assert.Equal(buyDrone || droneKey != null, s.Gadgets.LaunchButtonRoot.activeSelf);
            Assert.Equal(buyPhone || phoneKey != null, s.Gadgets.PhoneButtonRoot.activeSelf);
            if (buyDrone) Assert.Equal(1, store.GetInt(SavedKeys.LojaDeDrone));
            s.Game.Frames(5);
        }
        // A restart shows what was bought and charges nothing.
        using var again = new Shops(store);
        // The second session must not charge for items it finds as owned, so the balance equals
        // the one the first session ended with.
        Assert.Equal(after, DataGame.Result);
        bool drone = buyDrone || droneKey != null, phone = buyPhone || phoneKey != null;
        Assert.Equal(drone, again.Gadgets.LaunchButtonRoot.activeSelf);
        Assert.Equal(!drone, again.Rig.BuyDrone.gameObject.activeSelf);
        Assert.Equal(phone, again.Gadgets.PhoneButtonRoot.activeSelf);
        Assert.Equal(!phone, again.Rig.BuyPhone.gameObject.activeSelf);
    }

    [Fact]
    public void WearablesToggleWithTheirKeysAtThePhoneShopAndAStoredTwoIsNotWorn()
    {
        var store = new MemoryStore();
        // Only a stored 1 counts as worn. This differs from the shop keys, where mere presence is
        // enough, so the 2 planted here has to leave the headphones off.
        using (var s = new Shops(store, () => Prefs.SetInt(SavedKeys.FonesState, 2)))
        {
            Assert.True(s.HeadphonesOff, "a stored 2 restored the headphones as worn");
            s.StandAt(GadgetShopsBuilder.PhoneShopAt);
            Assert.True(s.Rig.Headphones.IsShown());
            s.Press(GadgetShopsBuilder.HeadphonesKey);
            Assert.True(s.HeadphonesOn);
            Assert.Equal(1, store.GetInt(SavedKeys.FonesState));
            s.Press(GadgetShopsBuilder.WatchKey);
            Assert.True(s.Rig.Wearables.relogios.TrueForAll(r => r.activeSelf));

            // Mixed: the first one decides, and the group comes out uniform.
            s.Rig.Wearables.fones[1].SetActive(false);
            s.Rig.Wearables.ToggleFonesState();
            Assert.True(s.HeadphonesOff);
            Assert.Equal(0, store.GetInt(SavedKeys.FonesState));
            // Puts the headphones back on so the next session has both wearables to restore; the
            // watch is still on from its key press.
            s.Rig.Wearables.ToggleFonesState();
        }
        using var again = new Shops(store);
        Assert.True(again.HeadphonesOn && again.Rig.Wearables.relogios.TrueForAll(r => r.activeSelf), "worn items were not restored");
    }

    [Fact]
    public void TheHeadphonesSitOnTheHeadAndTheWatchAtTheWrist()
    {
        using var s = new Shops(new MemoryStore());
        // Gets the walking figure into play and lets it run a few frames, since the positions
        // below are read from its skeleton's bones.
        s.OnFoot.Switch.SAIR();
        s.Game.Frames(3);
        s.Rig.Wearables.ToggleFonesState();
        s.Rig.Wearables.ToggleRelogiosState();
        s.Game.Frames(2);
        var sk = s.OnFoot.Person.Figure.GetComponent<Skeleton>()!;
        var set = s.Rig.Wearables.fones[0].transform;
        // Parenting to the head bone is what makes the set follow the head. Its children are read
        // by position: 0 is the band, 1 and 2 are the ear cups, so their build order matters here.
        Assert.Same(sk[HumanBone.Head], set.parent);
        Vector3 head = sk[HumanBone.Head]!.position;
        var band = set.GetChild(0).position;
        var left = set.GetChild(1).position;
        var right = set.GetChild(2).position;
        // Measured upward from the head bone, so the band must lie 0.18 to 0.3 above it.
        Assert.InRange(band.Y - head.Y, 0.18f, 0.3f);
        Assert.InRange(Vector3.Distance(left, right), 0.17f, 0.24f);
        Assert.True(MathF.Abs(left.Y - right.Y) < 0.03f, "the ear cups are not level");
        Vector3 wrist = sk[HumanBone.LeftHand]!.position;
        var watch = s.Rig.Wearables.relogios[0].transform.GetChild(0).position;
        // The lower bound rejects a watch sitting exactly on the bone's origin, and the upper
        // bound one that floats away from the wrist.
        Assert.InRange(Vector3.Distance(watch, wrist), 0.005f, 0.06f);
    }

    /// <summary>
    /// With no models there is no first one to decide the new state, so toggling must save nothing,
    /// not even a 0.
    /// </summary>
    [Fact]
    public void AnEmptyWearableListIsLeftAlone()
    {
        using var g = new GameFixture();
        var w = new GameObject("W").AddComponent<ACESSORIOS>();
        g.Frames(2);
        w.ToggleFonesState();
        w.ToggleRelogiosState();
        Assert.False(Prefs.HasKey(SavedKeys.FonesState));
    }

    /// <summary>
    /// Uses a real database file to check that purchases are written while the game is running and
    /// do not depend on a clean shutdown.
    /// </summary>
    [Fact]
    public void APurchaseIsOnDiskBeforeTheProcessCouldBeKilled()
    {
        // The random part gives each run its own directory, so no earlier database can supply the
        // expected keys.
        string dir = Path.Combine(Path.GetTempPath(), "empina-gadgets-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "empina.db");
        try
        {
            var store = new SqliteStore(path);
            var s = new Shops(store);
            DataGame.Result = 30f;
            s.StandAt(GadgetShopsBuilder.DroneShopAt);
            s.Press(GadgetShopsBuilder.BuyKey);
            s.StandAt(GadgetShopsBuilder.PhoneShopAt);
            s.Press(GadgetShopsBuilder.HeadphonesKey);
            // Allows 1.5 seconds of game time for pending values to reach the file before it is
            // read.
            s.Game.Host.RunSeconds(1.5);
            // Read by a second connection while the first is still open, as after a kill.
            using (var afterKill = new SqliteStore(path))
            {
                Assert.True(afterKill.HasKey(SavedKeys.LojaDeDrone));
                Assert.Equal(1, afterKill.GetInt(SavedKeys.FonesState));
                // The drone took 100 from 30. The headphones cost nothing, so -70 is the final
                // balance.
                Assert.Equal(-70f, afterKill.GetFloat(SavedKeys.Dinheiro));
            }
            // The game goes first because it still uses the store, and the store is closed before
            // the directory is deleted.
            s.Dispose();
            store.Dispose();
        }
        finally
        {
            // An IOException during cleanup, such as from a file still held open, is ignored so
            // that it cannot hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
