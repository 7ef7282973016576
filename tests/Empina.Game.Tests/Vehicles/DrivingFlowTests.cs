/*
 * Plays whole journeys through the built city: walking to a vehicle, getting in, driving, getting
 * out and walking on. Most steps go through VehiclesFixture, which presses or holds keys and runs
 * frames; some tests call the switchers' own methods where the key is not the point. After each
 * change the tests check that walking, cameras, panels and sound agree on who is in control. The
 * first test also follows a purchase to the database file and back through a restart.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Empina.Game.Vehicles;
using Xunit;

namespace Empina.Game.Tests.Vehicles;

/// <summary>Buying, starting, driving and leaving cars, the horse cart and the combined switcher, with the real keys.</summary>
public class DrivingFlowTests
{
    [Fact]
    public void ACarBoughtWithExactlyItsPriceIsDriven200MAndLeftAtItsExitPoint()
    {
        // A folder with a random name keeps this database apart from those of other runs.
        string dir = Path.Combine(Path.GetTempPath(), "empina-cars-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "empina.db");
        try
        {
            var store = new SqliteStore(path);
            // Not in a using statement, because the game is ended midway to play the restart. The
            // store is passed in from here, outlives that game and is closed at the end.
            var f = new VehiclesFixture(store);
            var shop = f.Vehicles.Dealership;
            // The third car: index 2 in the lists, but number 3 in CarFloat and in the saved keys.
            var price = CarModels.All[2].Price;
            DataGame.Result = price;

            f.WalkFrom(CityVehicles.DealershipAt + new Vector3(0f, 0f, 2.5f));
            Assert.True(shop.Open.IsShown(), "the dealership's button shows at the kiosk");
            f.Press(DealershipBuilder.ShopKey);
            Assert.True(shop.ScreenCanvas.enabled);
            // Walking is dead while the screen is open: the arrows page instead.
            Vector3 stood = f.Person.transform.position;
            // Each press turns one page, so two take the selection from index 0 to 2.
            f.Press(KeyCode.RightArrow);
            f.Press(KeyCode.RightArrow);
            Assert.Equal(2, DataGame.SelectionIndexCar);
            Assert.True(Vector3.Distance(stood, f.Person.transform.position) < 0.05f);

            f.Press(DealershipBuilder.BuyKey);
            Assert.Equal(0f, DataGame.Result);
            Assert.Equal(1f, DataGame.CarFloat(3));
            Assert.True(shop.Start[2].IsShown());
            Assert.False(shop.Buy[2].gameObject.activeSelf);
            // This reads through the store in use; whether the value has reached the disk is
            // checked further down.
            Assert.Equal(1f, store.GetFloat(SavedKeys.Carro(3)));

            f.Press(DealershipBuilder.DriveKey);
            var seat = shop.Cars[2];
            var car = seat.Car;
            Assert.Equal(2, SelectionCar.carroatual);
            Assert.False(f.Walking);
            Assert.False(shop.ScreenCanvas.enabled);
            Assert.True(seat.ControlPanel.activeInHierarchy && seat.Camera.activeInHierarchy);
            // Half a metre leaves room for the car to settle on its wheels.
            Assert.True(Vector3.Distance(car.Body.position, shop.Bay.position) < 0.5f);

            Vector3 from = car.Body.position;
            f.Keys.Hold(KeyCode.W);
            // Straight-line distance from the bay, with 40 s to cover it.
            Assert.True(f.Game.Host.RunUntil(() => Vector3.Distance(from, car.Body.position) > 200f, 40), "never drove 200 m");
            f.Keys.Release(KeyCode.W);
            // The car must be at rest before the driver leaves, or the later check that it stays
            // put while the character walks would fail from its own rolling.
            f.Keys.Hold(KeyCode.Space);
            Assert.True(f.Game.Host.RunUntil(() => car.Controller.CurrentSpeed < 0.5f, 15), "never stopped");
            f.Keys.Release(KeyCode.Space);

            f.Press(DrivingCity.CarKey, 1);
            Assert.True(f.Walking);
            // The key's frame places the character and lets it take its first step.
            Assert.True(Vector3.Distance(car.ExitPoint.position, f.Person.transform.position) < 0.05f);
            // The dot product is 1 for equal rotations; 0.999 allows about 5 degrees.
            Assert.True(Quaternion.Dot(car.ExitPoint.rotation, f.Person.transform.rotation) > 0.999f);
            Assert.False(seat.ControlPanel.activeSelf);

            // On foot, W and S walk the character; they move neither the car nor the bike.
            f.Seconds(1);
            // Taken after a second on foot, so what is compared below is only the movement during
            // the key presses.
            Vector3 carAt = car.Body.position, bikeAt = f.Moto.transform.position, personAt = f.Person.transform.position;
            foreach (var k in new[] { KeyCode.W, KeyCode.S })
            {
                f.Keys.Hold(k);
                f.Seconds(1.5);
                f.Keys.Release(k);
            }
            Assert.True(Vector3.Distance(carAt, car.Body.position) < 0.05f, $"the car moved to {car.Body.position}");
            // The parked bike creeps a few centimetres by itself; driven by W it would be metres away.
            Assert.True(Vector3.Distance(bikeAt, f.Moto.transform.position) < 0.3f, $"the bike moved from {bikeAt} to {f.Moto.transform.position}");
            Assert.True(f.Moto.rb!.velocity.Length() < 0.15f);
            Assert.True(f.Person.transform.position != personAt, "the character did not walk");

            // The store commits within a second of real time (its own timer thread): a process killed then (store
            // never closed) keeps the purchase. Headless frames can take less real time than that, so wait on the clock.
            f.Seconds(1.5);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            float kept = 0f;
            // Opens the file anew through a second store every 50 ms, while the first is still
            // open, so the value read comes from the file and not from the first store's memory.
            // It leaves as soon as the purchase is there; if time runs out, the assertion below
            // fails on the last value read.
            while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
            {
                using (var afterKill = new SqliteStore(path)) kept = afterKill.GetFloat(SavedKeys.Carro(3));
                if (kept == 1f) break;
                Thread.Sleep(50);
            }
            Assert.Equal(1f, kept);
            // The first game ends before the second one loads from the same store.
            f.Dispose();

            // An orderly restart on the same store loads the car as owned.
            using var again = new GameFixture(store);
            again.Load(_ => SceneCommon.DataHolder());
            again.Frames(2);
            Assert.Equal(1f, DataGame.CarFloat(3));
            Assert.Equal(0f, DataGame.Result);
            // Closed before the folder is deleted, since an open database file cannot be deleted
            // on every platform.
            store.Dispose();
        }
        finally
        {
            // If an assertion failed earlier the store is still open and deleting may fail;
            // swallowing that keeps the real failure visible.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheHorseCartIsDrivenForwardAndBackAndItsGaitFollowsTheSpeed()
    {
        using var f = new VehiclesFixture();
        var cart = f.Vehicles.Cart;
        f.WalkFrom(CityVehicles.CartAt + new Vector3(-1.8f, 0f, 0f));
        Assert.True(cart.GetOn.IsShown());
        f.Press(DrivingCity.CartKey);
        Assert.False(f.Walking);
        Assert.True(cart.Cart.SeatedDriver.activeInHierarchy && cart.Camera.activeInHierarchy);
        var anim = cart.Cart.HorseAnimator;
        // Seated but with no key held, the cart must stay in the idle set.
        f.Seconds(1);
        Assert.Same(HorseGaits.Idle, anim.runtimeAnimatorController);

        var seen = new List<AnimationSetName>();
        // Adds a set only when it differs from the last one, so the list is the order of changes;
        // flicker between two sets would show as extra entries.
        void Note() { var s = anim.runtimeAnimatorController; if (seen.Count == 0 || seen[^1].Set != s) seen.Add(new(s)); }
        Vector3 from = cart.Cart.Body.position;
        f.Keys.Hold(KeyCode.W);
        for (int i = 0; i < 300; i++) { f.Game.Frames(1); Note(); }
        f.Keys.Release(KeyCode.W);
        // The part of the movement along +Z, the way the cart faces, so sliding sideways does not
        // count as driving ahead.
        float ahead = Vector3.Dot(cart.Cart.Body.position - from, Vector3.UnitZ);
        Assert.True(ahead > 10f, $"drove only {ahead:0.0} m");
        Assert.InRange(cart.Cart.Controller.CurrentSpeed, 10f, 20f);
        Assert.Same(HorseGaits.Walk, anim.runtimeAnimatorController);

        // S first slows the cart and then backs it, so this one hold should pass through idle on
        // its way to the backing set.
        f.Keys.Hold(KeyCode.S);
        for (int i = 0; i < 600; i++) { f.Game.Frames(1); Note(); }
        f.Keys.Release(KeyCode.S);
        Assert.Same(HorseGaits.Back, anim.runtimeAnimatorController);
        Assert.True(cart.Cart.Gait.Speed < -0.1f);
        // With no key held the cart rolls out, which must end in idle again.
        for (int i = 0; i < 300; i++) { f.Game.Frames(1); Note(); }
        Assert.Same(HorseGaits.Idle, anim.runtimeAnimatorController);
        // Forward, stop, back, stop: each set handed over once per change.
        Assert.Equal(new[] { HorseGaits.Idle, HorseGaits.Walk, HorseGaits.Idle, HorseGaits.Back, HorseGaits.Idle }, seen.Select(s => s.Set).ToArray());
        Assert.True(cart.Cart.Root.transform.up.Y > 0.95f);

        f.Press(DrivingCity.CartKey, 1);
        Assert.True(f.Walking);
        Assert.False(cart.Cart.SeatedDriver.activeSelf);
        Assert.True(Vector3.Distance(cart.Cart.ExitPoint.position, f.Person.transform.position) < 0.05f);
    }

    private readonly record struct AnimationSetName(Engine.Animation.AnimationSet? Set);

    [Fact]
    public void TheSeatedDriverHoldsTheReinsAndRestsTheFeetOnTheFootboard()
    {
        using var f = new VehiclesFixture();
        var cart = f.Vehicles.Cart;
        // Called directly, since this test is about the pose and not about walking up or the key.
        cart.Switch.ENTRARCARROÇA();
        // The pose is worked out as frames run, so a few must pass before the bones are compared.
        f.Game.Frames(5);
        var sk = cart.Cart.SeatedDriver.GetComponentInChildren<Engine.Animation.Skeleton>()!;
        var pose = cart.Cart.Pose;
        // Each hand and foot must be within 6 cm of the target it is meant to reach.
        foreach (var (bone, target) in new[]
                 {
                     (Engine.Animation.HumanBone.LeftHand, pose.leftHand!), (Engine.Animation.HumanBone.RightHand, pose.rightHand!),
                     (Engine.Animation.HumanBone.LeftFoot, pose.leftFoot!), (Engine.Animation.HumanBone.RightFoot, pose.rightFoot!),
                 })
            Assert.True(Vector3.Distance(sk[bone]!.position, target.position) < 0.06f, $"{bone} is {Vector3.Distance(sk[bone]!.position, target.position):0.000} m off");
    }

    [Fact]
    public void TheCombinedSwitcherWalksRidesAndDrivesWithTheBikeSoundSwitched()
    {
        using var f = new VehiclesFixture();
        var sw = f.Vehicles.TaxiSwitch;
        var sound = sw.SONSMOTO!;
        f.WalkFrom(new Vector3(0f, 0f, -12f));
        // Switched off by hand, so finding it on after the next call proves that the switcher did
        // it.
        sound.SetActive(false);

        sw.ENTRARMOTO();
        f.Game.Frames(2);
        Assert.False(f.Walking);
        Assert.True(sound.activeSelf && sw.PERSONMOTO!.activeSelf && sw.CANVASMOTO!.enabled);

        // Getting off sets the position only: the character keeps the way it faced.
        var faced = Rotation.Euler(0f, 77f, 0f);
        f.Person.transform.rotation = faced;
        sw.SAIRMOTO();
        Assert.True(f.Walking);
        Assert.False(sound.activeSelf);
        // Compared exactly: no frame runs between getting off and this check, so the character has
        // had no chance to step away.
        Assert.Equal(sw.posicaosaidamoto!.position, f.Person.transform.position);
        Assert.Equal(faced, f.Person.transform.rotation);
        Assert.True(sw.CANVASSAIRMOTO!.enabled && sw.CANVASPERSON!.enabled);

        sw.ENTRARCARRO();
        f.Game.Frames(2);
        Assert.False(f.Walking);
        Assert.True(f.Vehicles.TaxiCamera.activeSelf);
        f.Keys.Hold(KeyCode.W);
        f.Seconds(3);
        f.Keys.Release(KeyCode.W);
        // Shows that getting in through the combined switcher also connects the keys to the taxi.
        Assert.True(f.Vehicles.Taxi.Controller.CurrentSpeed > 15f, "the taxi answers the keys while driven");
        f.Keys.Hold(KeyCode.Space);
        f.Seconds(4);
        f.Keys.Release(KeyCode.Space);
        // The taxi turned round: the character still faces the way it faced before getting in.
        f.Vehicles.Taxi.Root.transform.rotation = Rotation.Euler(0f, 180f, 0f);
        f.Game.Frames(2);
        sw.SAIRCARRO();
        // The second call must leave the character on the exit point, facing as before, with the
        // taxi's camera off.
        sw.SAIRCARRO();
        Assert.True(f.Walking);
        Assert.Equal(sw.posicaoSaidacarro!.position, f.Person.transform.position);
        Assert.Equal(faced, f.Person.transform.rotation);
        Assert.False(f.Vehicles.TaxiCamera.activeSelf);
        // Leaving the taxi must not bring back the bike's sound, which was silenced on getting
        // off.
        Assert.False(sound.activeSelf);
    }

    [Fact]
    public void GettingInTwiceChangesNothingFurtherAndGettingOutTwicePlacesTheCharacterAgain()
    {
        using var f = new VehiclesFixture();
        var seat = f.Vehicles.Dealership.Cars[0];
        // Switched on by hand, because this test does not go through the shop's start button.
        seat.Car.Root.SetActive(true);
        f.WalkFrom(f.Vehicles.Dealership.Bay.position + new Vector3(-2f, 0f, 0f));
        seat.Switch.ENTRARCARRO();
        // The repeated call must leave the driver seated, the control panel on and the entry panel
        // off.
        seat.Switch.ENTRARCARRO();
        f.Game.Frames(2);
        Assert.False(f.Walking);
        Assert.True(seat.ControlPanel.activeSelf && !seat.EntryPanel.enabled);
        // What is heard while driving is heard from the car's camera.
        Assert.Same(seat.Camera, f.Game.World.Audio.listener?.gameObject);
        seat.Switch.SAIRCARRO();
        // Moved away first, so that being back on the exit point proves the second call placed the
        // character again.
        f.Person.transform.position += new Vector3(3f, 0f, 3f);
        seat.Switch.SAIRCARRO();
        Assert.Equal(seat.Car.ExitPoint.position, f.Person.transform.position);
        Assert.True(f.Walking && seat.EntryPanel.enabled && !seat.ControlPanel.activeSelf);
        // The listener is looked at only after a frame has run with the car's camera no longer in
        // use.
        f.Game.Frames(1);
        Assert.NotSame(seat.Camera, f.Game.World.Audio.listener?.gameObject);
    }

    [Fact]
    public void TheTouchPedalsDriveTheCarOnlyWhileItsPanelShows()
    {
        using var f = new VehiclesFixture(touch: true);
        var taxi = f.Vehicles.Taxi;
        // The argument true includes inactive objects, which is needed because the panel is still
        // hidden before getting in.
        var pedals = f.Vehicles.TaxiPanel.GetComponentsInChildren<CarPedalButton>(true);
        var throttle = pedals.First(p => p.pedal == CarPedal.Throttle);
        var right = pedals.First(p => p.pedal == CarPedal.Right);
        f.WalkFrom(new Vector3(-1.5f, 0f, 0f));
        f.Vehicles.TaxiSwitch.ENTRARCARRO();
        f.Game.Frames(2);
        // A pedal counts as held from pointer down to pointer up, so both work together through
        // the three seconds with no key pressed.
        throttle.OnPointerDown(new PointerEventData());
        right.OnPointerDown(new PointerEventData());
        f.Seconds(3);
        Assert.True(taxi.Controller.CurrentSpeed > 15f, $"{taxi.Controller.CurrentSpeed:0.0} km/h");
        Assert.True(taxi.Controller.steerAngle > 5f, "the right arrow steers right");
        throttle.OnPointerUp(new PointerEventData());
        right.OnPointerUp(new PointerEventData());
        // Releasing the arrow clears the steering at once, before another frame runs.
        Assert.Equal(0f, taxi.Controller.touchSteer);

        // Held again after getting out, the pedal moves nothing: the panel is hidden.
        f.Keys.Hold(KeyCode.Space);
        // Braked with the key first, so that any speed found at the end could only come from the
        // pedal.
        f.Seconds(4);
        f.Keys.Release(KeyCode.Space);
        f.Vehicles.TaxiSwitch.SAIRCARRO();
        // Pressed after getting out and not released, so it stays held for the whole two seconds.
        throttle.OnPointerDown(new PointerEventData());
        f.Seconds(2);
        Assert.True(taxi.Controller.CurrentSpeed < 1f);
    }
}
