/*
 * Checks what EngineObject.Instantiate does to the references inside a copied object. BuildBike
 * makes a bike whose BikeRig points both at its own wheel and at a road outside it, through plain
 * fields, arrays, lists, structs and a nested class. The tests then copy the bike, or its
 * component, and compare the copy with the original: links to the inside must lead to the copy's
 * own parts, links to the outside must stay. Further tests cover copies of sleeping or disabled
 * objects and copies of registered templates. Recorder entries in the world's log show which
 * lifecycle messages ran.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Core;

/// <summary>
/// A class, so the tests can tell a cloned instance from a shared one: the copy must hold a
/// different Tuning with the same stiffness and a redirected anchor.
/// </summary>
[Serializable]
public sealed class Tuning
{
    public Transform? anchor;
    public float stiffness;
}

/// <summary>
/// A struct, so its references sit inside a value. It is used both directly in a field and as a
/// list element, and the copy has to redirect mount in both places.
/// </summary>
public struct Seat
{
    public GameObject? rider;
    public Transform? mount;
    public float height;
}

/// <summary>Holds references of every shape a game script keeps.</summary>
public sealed class BikeRig : Behaviour
{
    public Transform? wheel;
    public GameObject? road;
    public BikeRig? self;
    public Recorder? wheelRecorder;
    public Transform[] points = Array.Empty<Transform>();
    public List<GameObject> parts = new();
    /// <summary>
    /// Readonly, yet the copy must still end up with its own list holding redirected items.
    /// </summary>
    public readonly List<Transform> mounts = new();
    public List<Seat> seats = new();
    public Seat mainSeat;
    public Tuning tuning = new();
    public List<int> gears = new();
    /// <summary>
    /// Takes the value of wheel at the moment Awake runs. On the original that is before BuildBike
    /// assigns wheel; on a copy it shows whether the fields were already filled and redirected
    /// before Awake.
    /// </summary>
    public Transform? wheelSeenInAwake;

    public override void Awake() => wheelSeenInAwake = wheel;
}

public sealed class InstantiateTests
{
    /// <summary>
    /// Builds the bike so that the containers mix both kinds of target: wheel is a child of the
    /// bike, road is a separate root. A new reference-holding field in BikeRig needs a value here
    /// and a check in the copy test.
    /// </summary>
    private static (GameObject bike, BikeRig rig, GameObject road) BuildBike(TestWorld w)
    {
        var road = w.Create("Road");
        var bike = w.Create("Bike");
        bike.tag = "Player";
        bike.layer = 8;
        var wheel = w.Create("Wheel", bike);
        wheel.transform.localPosition = new Vector3(0, 0.3f, 0.7f);
        var rec = wheel.AddComponent<Recorder>();
        var rig = bike.AddComponent<BikeRig>();
        rig.wheel = wheel.transform;
        rig.road = road;
        rig.self = rig;
        rig.wheelRecorder = rec;
        rig.points = new[] { wheel.transform, road.transform };
        rig.parts.AddRange(new[] { wheel, road });
        rig.mounts.AddRange(new[] { wheel.transform, road.transform });
        rig.seats.Add(new Seat { rider = road, mount = wheel.transform, height = 0.8f });
        rig.mainSeat = new Seat { rider = road, mount = bike.transform, height = 0.9f };
        rig.tuning = new Tuning { anchor = wheel.transform, stiffness = 42f };
        rig.gears.AddRange(new[] { 1, 2, 3 });
        return (bike, rig, road);
    }

    [Fact]
    public void CopyRedirectsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        using var w = new TestWorld();
        var (bike, rig, road) = BuildBike(w);
        var copy = EngineObject.Instantiate(bike);
        var cRig = copy.GetComponent<BikeRig>()!;
        var cWheel = copy.transform.Find("Wheel")!;

        Assert.NotSame(bike, copy);
        Assert.Equal("Bike(Clone)", copy.name);
        Assert.Equal(("Player", 8), (copy.tag, copy.layer));
        Assert.NotSame(rig.wheel, cWheel);
        Assert.Equal(new Vector3(0, 0.3f, 0.7f), cWheel.localPosition);

        // Inside references: each must lead to the matching part of the copy, including the rig's
        // link to itself. road was not copied, so it stays the same object.
        Assert.Same(cWheel, cRig.wheel);
        Assert.Same(road, cRig.road);
        Assert.Same(cRig, cRig.self);
        Assert.Same(cWheel.GetComponent<Recorder>(), cRig.wheelRecorder);
        // Holds only if the references were redirected before the copy's Awake.
        Assert.Same(cWheel, cRig.wheelSeenInAwake);

        Assert.NotSame(rig.points, cRig.points);
        // The order of the elements is kept and each is judged alone: { wheel, road } becomes {
        // cWheel, road }.
        Assert.Equal(new[] { cWheel, road.transform }, cRig.points);
        Assert.NotSame(rig.parts, cRig.parts);
        Assert.Equal(new[] { cWheel.gameObject, road }, cRig.parts);
        Assert.NotSame(rig.mounts, cRig.mounts);
        Assert.Equal(new[] { cWheel, road.transform }, cRig.mounts);

        Assert.Same(road, cRig.seats[0].rider);
        Assert.Same(cWheel, cRig.seats[0].mount);
        Assert.Equal(0.8f, cRig.seats[0].height);
        Assert.Same(copy.transform, cRig.mainSeat.mount);
        Assert.Same(road, cRig.mainSeat.rider);

        Assert.NotSame(rig.tuning, cRig.tuning);
        Assert.Same(cWheel, cRig.tuning.anchor);
        Assert.Equal(42f, cRig.tuning.stiffness);

        // Growing the copy's list must leave the original at 1, 2, 3, which shows that lists of
        // plain values are not shared either.
        cRig.gears.Add(4);
        Assert.Equal(new[] { 1, 2, 3 }, rig.gears);
    }

    [Fact]
    public void CopyLeavesTheOriginalUntouchedAndWakesItsOwnBehaviours()
    {
        using var w = new TestWorld();
        var (bike, rig, road) = BuildBike(w);
        var wheel = rig.wheel;
        // Building the bike already logged the wheel's Awake and OnEnable, so the log is emptied
        // to leave just what the copy adds.
        w.Log.Clear();
        EngineObject.Instantiate(bike);

        Assert.Same(wheel, rig.wheel);
        Assert.Same(wheel, rig.points[0]);
        Assert.Same(wheel, rig.mounts[0]);
        Assert.Same(wheel, rig.seats[0].mount);
        Assert.Same(wheel, rig.tuning.anchor);
        Assert.Same(rig, rig.self);
        // The copied child keeps the plain name "Wheel"; the "(Clone)" suffix goes on the root.
        Assert.Equal(new[] { "Wheel.Awake", "Wheel.OnEnable" }, w.Log);
        Assert.Equal(2, w.World.ActiveScene.GetRootGameObjects().Count(g => g.name.StartsWith("Bike")));
        Assert.True(road);
    }

    [Fact]
    public void CopyingAComponentCopiesItsWholeObjectAndReturnsTheCopysComponent()
    {
        using var w = new TestWorld();
        var (bike, rig, _) = BuildBike(w);
        var parent = w.Create("Garage");
        parent.transform.position = new Vector3(10, 0, 0);
        var rotation = Rotation.Euler(0, 90, 0);

        // The position is in world space: with the parent at x = 10, a local reading of (1, 2, 3)
        // would put the copy at x = 11.
        var cRig = EngineObject.Instantiate(rig, new Vector3(1, 2, 3), rotation, parent.transform);
        Assert.NotSame(rig, cRig);
        Assert.Same(parent.transform, cRig.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), cRig.transform.position);
        Assert.True(Rotation.Angle(rotation, cRig.transform.rotation) < 0.01f);
        Assert.Same(cRig.transform.Find("Wheel"), cRig.wheel);
        Assert.Null(bike.transform.parent);
    }

    [Fact]
    public void CopyOfAnInactiveOrDisabledOriginalStaysSo()
    {
        using var w = new TestWorld();
        var go = w.Create("Parked");
        var rec = go.AddComponent<Recorder>();
        rec.enabled = false;
        var copy = EngineObject.Instantiate(go);
        Assert.False(copy.GetComponent<Recorder>()!.enabled);
        // The first three entries come from setting up the original. The copy adds Awake alone,
        // because its disabled state was carried over before it woke.
        Assert.Equal(new[] { "Parked.Awake", "Parked.OnEnable", "Parked.OnDisable", "Parked(Clone).Awake" }, w.Log);

        go.SetActive(false);
        w.Log.Clear();
        var sleeping = EngineObject.Instantiate(go);
        Assert.False(sleeping.activeSelf);
        Assert.Empty(w.Log);
        // A frame is run as well, to show that waking was not merely put off.
        w.Frame();
        Assert.Empty(w.Log);
    }

    [Fact]
    public void TemplatesAreBuiltOnceNeverRunAndCopiesOfThemDo()
    {
        using var w = new TestWorld();
        int built = 0;
        w.World.RegisterTemplate("bikes/scooter", () =>
        {
            // Counts the builder's runs, so that the second LoadTemplate call can be seen to reuse
            // the first result.
            built++;
            var root = new GameObject("Scooter");
            root.AddComponent<Recorder>();
            new GameObject("Handlebar").transform.SetParent(root.transform);
            return root;
        });

        var template = w.World.LoadTemplate("bikes/scooter")!;
        Assert.Same(template, w.World.LoadTemplate("bikes/scooter"));
        Assert.Equal(1, built);
        Assert.Null(w.World.LoadTemplate("bikes/missing"));
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("Scooter"));
        // The template stays hidden even from a search that includes inactive objects, so game
        // code does not find it by accident.
        Assert.Null(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Start comes with a frame, not with Instantiate, so one frame must pass before the Start
        // entries are counted.
        w.Frame();
        Assert.True(a.activeInHierarchy);
        Assert.NotNull(a.transform.Find("Handlebar"));
        Assert.NotSame(a.transform.Find("Handlebar"), b.transform.Find("Handlebar"));
        Assert.Equal(2, w.Entries("Scooter(Clone).Start").Count);
        Assert.Empty(w.Entries("Scooter.")); // the template itself never woke

        // Registering the same path again replaces the template already built: the next load runs
        // the new builder.
        w.World.RegisterTemplate("bikes/scooter", () => new GameObject("Scooter2"));
        Assert.Equal("Scooter2", w.World.LoadTemplate("bikes/scooter")!.name);
    }
}
