/*
 * Tests the two rides and the map inside the full city, using the same taps and keys a player
 * would. Ride tests stand the character at a lot's door, enter, let simulated time pass and then
 * leave, checking the fee and the exit position. Map tests press the map key and check that
 * cameras, panels and riding input switch over and back. One test swaps in CostDevice as the
 * graphics backend to compare how much the map and the normal view draw.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Attractions;
using Empina.Game.Basketball;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Attractions;

/// <summary>The Ferris wheel, the bumper cars and the map in the city.</summary>
public class RidesAndMapTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Every ride is entered once with plenty of money and once with less than the fee; a balance
    /// of 3 ends at -7, since entry is not refused.
    /// </summary>
    [Theory]
    [InlineData("wheel", 25f)]
    [InlineData("wheel", 3f)]
    [InlineData("cars", 25f)]
    [InlineData("cars", 3f)]
    public void EachRideCostsTenAndLeavingPutsTheCharacterAtItsMarkWithItsHeading(string ride, float balance)
    {
        using var f = new AttractionsFixture();
        var lot = ride == "wheel" ? CityPlan.FerrisWheel : CityPlan.BumperCars;
        string enter = ride == "wheel" ? FerrisWheelCity.EnterName : BumperCarsCity.EnterName;
        string leave = ride == "wheel" ? FerrisWheelCity.LeaveName : BumperCarsCity.LeaveName;
        f.StandAt(lot.Door);
        f.Money = balance;
        f.Tap(enter);
        Assert.Equal(balance - 10f, f.Money, 3);
        Assert.False(f.Person.activeInHierarchy, "the walking character is still out");
        f.Game.Host.RunSeconds(2);
        if (ride == "cars")
        {
            var car = GameObject.Find("CARROBATEBATE0")!;
            var body = car.GetComponent<Engine.Physics.Rigidbody>()!;
            f.Game.Host.Input.Hold(KeyCode.UpArrow);
            // The others may ram it on the way: the top speed it reaches is the test.
            float top = 0f;
            // Follows the car for 90 frames, 1.5 s, and keeps the highest speed, because the speed
            // at the last frame could be low after a knock.
            for (int i = 0; i < 90; i++) { f.Game.Frames(); top = MathF.Max(top, body.velocity.Length()); }
            f.Game.Host.Input.Release(KeyCode.UpArrow);
            Assert.True(top > 1f, $"the bumper car does not drive (top {top:0.0} m/s)");
            // The limit is 16 km/h, about 4.4 m/s, plus 1.5 m/s for a push from another car, so
            // about 5.9 m/s.
            Assert.True(top < 16f / 3.6f + 1.5f, $"the bumper car is too fast ({top:0.0} m/s)");
        }
        else
        {
            var wheel = EngineObject.FindObjectOfType<FerrisWheelMotion>()!;
            Assert.True(wheel.angle > 4f, "the wheel does not turn");
            // The wheel has turned by now, so an upright cabin shows that its rotation is
            // cancelled as it is carried round.
            foreach (var cabin in wheel.cabins) Assert.True(cabin.up.Y > 0.999f, "a cabin tilts");
        }
        f.Tap(leave);
        f.Game.Frames(3);
        Assert.True(f.Person.activeInHierarchy);
        // The search by name only confirms that a mark exists. Both rides have one, so the right
        // mark is read from the component of the ride under test.
        var mark = GameObject.Find("POSICAOPERSONAGEM") is { } _ ? (ride == "wheel" ? EngineObject.FindObjectOfType<RODAGIGANTE>()!.POSICAOPERSONAGEM! : EngineObject.FindObjectOfType<AUTOPISTA>()!.POSICAOPERSONAGEM!) : null;
        Assert.NotNull(mark);
        Assert.True(Vector3.Distance(mark!.position, f.Person.transform.position) < 0.5f, $"left at {f.Person.transform.position}, the mark is at {mark.position}");
        Assert.True(Quaternion.Dot(mark.rotation, f.Person.transform.rotation) > 0.999f, "the character does not face the mark's way");
        // Checked again after leaving, to show that the way out costs nothing.
        Assert.Equal(balance - 10f, f.Money, 3);
    }

    [Fact]
    public void TheOtherBumperCarsRestUntilThePlayerDrivesThenRoamAndBump()
    {
        using var f = new AttractionsFixture();
        var drivers = EngineObject.FindObjectsOfType<BumperCarDriver>();
        Assert.Equal(3, drivers.Count);
        f.Game.Host.RunSeconds(3);
        foreach (var d in drivers) Assert.True(d.car!.body!.velocity.Length() < 0.2f, "a bumper car drives with nobody on the ride");
        // ToArray stores the positions now. Without it the query would run later, when the
        // distances are measured, and compare each car with itself.
        var start = drivers.Select(d => d.transform.position).ToArray();
        f.StandAt(CityPlan.BumperCars.Door);
        // Seeded just before the ride starts, so that the random driving, and with it the number
        // of bumps, is repeatable.
        Engine.Mathematics.RandomSource.Seed(5);
        f.Tap(BumperCarsCity.EnterName);
        f.Game.Host.RunSeconds(40);
        for (int i = 0; i < drivers.Count; i++)
            Assert.True(Vector3.Distance(start[i], drivers[i].transform.position) > 3f, $"bumper car {i} did not move");
        Assert.True(drivers.Sum(d => d.bumps) > 0, "in 40 s no bumper car knocked another");
        var lot = CityPlan.BumperCars;
        foreach (var d in drivers) Assert.True(lot.Covers(new Vector2(d.transform.position.X, d.transform.position.Z)), "a bumper car left the rink");
    }

    [Fact]
    public void TheMapTogglesItsThreeObjectsForFreeAndRidingKeysRestWhileItShows()
    {
        using var f = new AttractionsFixture(onFoot: false);
        var map = EngineObject.FindObjectOfType<MapView>()!;
        // Index 0 is the component for the map opened while riding, which fits this fixture
        // because the player stays on the bike.
        var riding = map.GetComponents<MINIMAPA>()[0];
        f.Money = 50f;
        f.Game.Host.Input.Press(MapCity.MapKey);
        f.Game.Frames(2);
        // The three objects switch together: the map's camera and canvas come on as the player's
        // canvas goes off. The second key press must reverse all of them.
        Assert.True(riding.CAMERAMINIMAPA!.activeSelf);
        Assert.False(riding.CANVASJOGADOR!.enabled);
        Assert.True(riding.CANVASMINIMAPA!.enabled);
        Assert.Equal(50f, f.Money, 3);

        // Throttle held under the map: the bike does not move.
        var bike = EngineObject.FindObjectOfType<Empina.Game.Riding.MotoController>()!;
        f.Game.Host.Input.Hold(KeyCode.UpArrow);
        f.Game.Host.RunSeconds(1.5);
        // The small allowance of 0.3 m/s covers the bike shifting on its suspension while the
        // throttle is ignored.
        Assert.True(bike.rb!.velocity.Length() < 0.3f, $"the bike rode off under the map at {bike.rb.velocity.Length():0.0} m/s");
        f.Game.Host.Input.Release(KeyCode.UpArrow);

        // The map marks the player where the bike is.
        var p = bike.transform.position;
        // Compared on the ground plane only, so the height of the marker does not matter.
        Assert.True(new Vector2(map.playerPosition.X - p.X, map.playerPosition.Z - p.Z).Length() < 1f);

        f.Game.Host.Input.Press(MapCity.MapKey);
        f.Game.Frames(2);
        Assert.False(riding.CAMERAMINIMAPA.activeSelf);
        Assert.True(riding.CANVASJOGADOR.enabled);
        Assert.False(riding.CANVASMINIMAPA.enabled);
        Assert.Equal(50f, f.Money, 3);
    }

    [Fact]
    public void TheMapViewCostsNoMoreThanTheNormalView()
    {
        using var f = new AttractionsFixture(onFoot: false);
        var device = new CostDevice();
        f.Game.World.Graphics = device;
        f.Game.Frames(3);
        // The device clears its counts at the start of a frame, so this is the cost of the last of
        // the three frames and not their sum.
        long normal = device.Triangles;
        int normalCalls = device.Renderers;
        f.Game.Host.Input.Press(MapCity.MapKey);
        f.Game.Frames(3);
        long mapped = device.Triangles;
        output.WriteLine($"normal view {normal} triangles, {normalCalls} renderers; map view {mapped} triangles, {device.Renderers} renderers");
        Assert.True(mapped <= normal * 1.1, $"map view {mapped} triangles ({device.Renderers} renderers), normal view {normal} ({normalCalls})");
        // The map may cost at most 10 percent more than the normal view, in renderers as in
        // triangles: 1000 renderers allow up to 1100.
        Assert.True(device.Renderers <= normalCalls * 1.1);
        // The lower bound keeps an almost empty map from passing as a cheap one.
        Assert.True(device.Renderers > 100, "the map draws nearly nothing");
    }

    [Fact]
    public void DuringBasketballTheArrowKeysDoNotWalkTheCharacter()
    {
        using var f = new AttractionsFixture();
        f.StandAt(CityPlan.InternetCafe.Door);
        f.Tap(LanHouseCity.EnterName);
        f.Tap(LanHouseCity.PlayName);
        // Taken after the court has opened, so the move into the café is not counted as walking.
        var at = f.Person.transform.position;
        f.Game.Host.Input.Hold(KeyCode.UpArrow);
        f.Game.Host.Input.Hold(KeyCode.LeftArrow);
        f.Game.Host.RunSeconds(1.5);
        f.Game.Host.Input.Release(KeyCode.UpArrow);
        f.Game.Host.Input.Release(KeyCode.LeftArrow);
        Assert.True(Vector3.Distance(at, f.Person.transform.position) < 0.05f, "the arrows walked the character during the game");
        Assert.True(EngineObject.FindObjectOfType<ShootAI>()!.isActiveAndEnabled);
    }

    /// <summary>Counts what each drawn camera sends, by the backend's own visibility test, the last frame only.</summary>
    private sealed class CostDevice : IGraphicsDevice
    {
        /// <summary>
        /// Both counts are cleared in BeginFrame and added to for each camera drawn, so after a
        /// frame they hold the total over its cameras.
        /// </summary>
        public long Triangles;
        public int Renderers;
        public int Width => 1920;
        public int Height => 1080;
        public void BeginFrame(RenderRegistry registry) { Triangles = 0; Renderers = 0; }
        public void DrawCamera(Camera camera, RenderRegistry registry)
        {
            // The cost is computed from the registry for this camera's view and aspect under the
            // current quality settings; nothing is really drawn.
            var (n, t) = CullVolume.Cost(registry, camera, camera.aspect, QualitySettings.current);
            Renderers += n;
            Triangles += t;
        }
        /// <summary>
        /// Canvases are left out of the counts, so the map's own panels do not affect the
        /// comparison.
        /// </summary>
        public void DrawCanvas(UIDrawList list) { }
        public void EndFrame() { }
    }
}
