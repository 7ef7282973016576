/*
 * Plays through the café in the full city by tapping its on-screen buttons or calling the LANHOUSE
 * component directly. The shared path is to stand at the door, enter, open and close the court,
 * and leave, in that order. The tests check the fee, where the character ends up, and that time
 * steps and shadows changed for the court are put back. The last test also times the bike before
 * and after, to catch any lasting cost that the settings alone would not reveal.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Game.Attractions;
using Empina.Game.Basketball;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Attractions;

/// <summary>The internet café in the city: fee, in and out, the court opened and closed from it.</summary>
public class LanHouseTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The fee is taken without a balance check, so 4 becomes -6 and a debt of 20 grows to 30.
    /// </summary>
    [Theory]
    [InlineData(100f, 90f)]
    [InlineData(4f, -6f)]
    [InlineData(-20f, -30f)]
    public void EnteringCostsTenWhateverTheBalanceAndTheCourtOpensAndClosesForFree(float balance, float after)
    {
        using var f = new AttractionsFixture();
        f.StandAt(CityPlan.InternetCafe.Door);
        Assert.True(f.Shows(LanHouseCity.EnterName), "no entry panel at the café's door");
        f.Money = balance;
        f.Tap(LanHouseCity.EnterName);
        Assert.Equal(after, f.Money, 3);
        // Covers works on the ground plane, so the position's X and Z become the vector's X and Y
        // and height is ignored.
        Assert.True(CityPlan.InternetCafe.Covers(new Vector2(f.Person.transform.position.X, f.Person.transform.position.Z)), "the character is not inside");

        f.Tap(LanHouseCity.PlayName);
        Assert.True(GameObject.Find(BasketCourt.RootName) != null, "the court did not open");
        f.Game.Frames(10);
        f.Tap(BasketCourt.ExitName);
        // Opening the court a second time shows that closing it returned to the café's panel and
        // that neither opening charged anything.
        f.Tap(LanHouseCity.PlayName);
        f.Tap(BasketCourt.ExitName);
        Assert.Equal(after, f.Money, 3);

        // Leaving takes the door's position and keeps the character's own heading.
        var turned = f.Person.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        f.Tap(LanHouseCity.LeaveName);
        f.Game.Frames(5);
        var door = CityPlan.InternetCafe.Door;
        var p = f.Person.transform.position;
        Assert.True(new Vector2(p.X - door.X, p.Z - door.Z).Length() < 0.6f, $"left at {p}, the door is at {door}");
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.999 allows a difference of about 5 degrees.
        Assert.True(Quaternion.Dot(turned, f.Person.transform.rotation) > 0.999f, "leaving turned the character");
        Assert.Equal(after, f.Money, 3);
    }

    [Fact]
    public void GoingAwayByTheMapFromInsideTheCafeLeavesItFirst()
    {
        using var f = new AttractionsFixture();
        f.StandAt(CityPlan.InternetCafe.Door);
        f.Tap(LanHouseCity.EnterName);
        f.Game.Host.Input.Press(MapCity.MapKey);
        f.Game.Frames(2);
        // The map object carries two MINIMAPA components: index 1 serves the map opened on foot,
        // index 0 the one opened while riding.
        var map = EngineObject.FindObjectOfType<MapView>()!.GetComponents<MINIMAPA>()[1];
        Assert.True(map.CANVASMINIMAPA!.enabled);
        Assert.False(map.CANVASJOGADOR!.enabled, "the map from foot did not hide the on-foot panel");
        // Travelling by the map has to close the café and the map too, or their panels would still
        // show at the wheel.
        f.Tap(MapCity.GoToPrefix + CityPlan.FerrisWheel.Name);
        Assert.False(f.Shows(LanHouseCity.PlayName), "the café's panel came along");
        Assert.True(f.Shows(FerrisWheelCity.EnterName), "not at the wheel's door");
        Assert.True(map.CANVASJOGADOR.enabled);
        Assert.False(map.CAMERAMINIMAPA!.activeSelf);
    }

    [Fact]
    public void TheCourtTakesItsPhysicsStepAndShadowsOnlyWhileOpenAndTheBikeRidesAsBefore()
    {
        // No traffic: the bike is timed from the spawn, and a car crossing its way is not the court's doing.
        using var f = new AttractionsFixture(onFoot: false, traffic: false);
        var sun = EngineObject.FindObjectOfType<Light>()!;
        // Set explicitly, so that None while the court is open is a real change and Hard
        // afterwards proves the earlier value was restored.
        sun.shadows = LightShadows.Hard;
        float before = ZeroToSixty(f);
        var cafe = EngineObject.FindObjectOfType<LANHOUSE>()!;

        cafe.LANHOUSENTRAR();
        cafe.ENTRARBASKET();
        f.Game.Frames(3);
        // The open court runs physics every 0.008 s, 125 steps a second, against the usual 0.02 s
        // or 50 steps.
        Assert.Equal(0.008f, Time.fixedDeltaTime, 5);
        Assert.Equal(0.2f, Time.maximumDeltaTime, 5);
        Assert.Equal(LightShadows.None, sun.shadows);
        f.Game.Host.RunSeconds(2);
        cafe.SAIRBASKET();
        cafe.SAIRLANHOUSE();
        f.Game.Frames(3);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 5);
        Assert.Equal(1f / 3f, Time.maximumDeltaTime, 5);
        Assert.Equal(LightShadows.Hard, sun.shadows);

        float after = ZeroToSixty(f);
        output.WriteLine($"0–60 km/h: {before:0.000} s before the court, {after:0.000} s after");
        // The two runs may differ by 2 percent: for a first run of 5 s, that is 0.1 s either way.
        Assert.True(MathF.Abs(after - before) <= before * 0.02f, $"0–60 km/h took {before:0.000} s before the court and {after:0.000} s after");
    }

    // From a standstill on the avenue's start, full throttle until 60 km/h.
    private static float ZeroToSixty(AttractionsFixture f)
    {
        var moto = FindBike();
        var spawn = GameObject.Find("BikeSpawn")!.transform;
        // The bodies joined to the bike move with it, and its speeds are cleared so nothing
        // carries over from an earlier run. It is placed 5 cm up and gets 1.5 s to settle before
        // the clock starts.
        moto.TeleportWithJoined(spawn.position + new Vector3(0f, 0.05f, 0f), spawn.rotation);
        moto.velocity = Vector3.Zero;
        moto.angularVelocity = Vector3.Zero;
        f.Game.Host.RunSeconds(1.5);
        double t0 = f.Game.World.Time.time;
        f.Game.Host.Input.Hold(KeyCode.UpArrow);
        // Velocity is in metres per second and 3.6 turns it into km/h, so the target is about 16.7
        // m/s. The run fails after 20 s.
        Assert.True(f.Game.Host.RunUntil(() => moto.velocity.Length() * 3.6f >= 60f, 20), "the bike never reached 60 km/h");
        f.Game.Host.Input.Release(KeyCode.UpArrow);
        float took = (float)(f.Game.World.Time.time - t0);
        f.Game.Host.RunSeconds(0.5);
        return took;
    }

    private static Engine.Physics.Rigidbody FindBike()
    {
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        // Inactive bikes are skipped, and First throws if no active one exists, so a broken city
        // fails here and not in the timing.
        return all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<Engine.Physics.Rigidbody>()!;
    }
}
