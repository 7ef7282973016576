/*
 * Builds the café, wheel, bumper cars and map in turn under one canvas and returns their parts in
 * a single rig. One KeyShortcuts object is passed to each builder, because the attractions reuse
 * the same enter and leave keys. The on-foot rig must already exist, since its person, panels and
 * rigidbody are wired in here.
 */
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Game.Character;
using Empina.Game.Shell;

namespace Empina.Game.Attractions;

/// <summary>What the city's attractions are made of, for tests.</summary>
public sealed class AttractionsRig
{
    public required LanHouseRig LanHouse;
    public required FerrisWheelRig Wheel;
    public required BumperCarsRig BumperCars;
    public required MapRig Map;
    public required KeyShortcuts Keys;
}

/// <summary>The paid attractions and the map, laid on their lots of the city plan.</summary>
public static class AttractionsCity
{
    public static AttractionsRig Build(Transform canvas, OnFootRig onFoot)
    {
        var keys = new GameObject("AttractionKeys").AddComponent<KeyShortcuts>();
        var lan = LanHouseCity.Build(canvas, onFoot.Person, keys);
        var wheel = FerrisWheelCity.Build(canvas, onFoot.Person, keys);
        var cars = BumperCarsCity.Build(canvas, onFoot.Person, keys);
        var map = MapCity.Build(canvas, onFoot.RidingPanel, onFoot.Person.canvasperson,
            new[] { onFoot.Person.PERSONPUXAR, onFoot.Switch.gameObject }, keys,
            onFoot.Person.PERSONSYSTEM, onFoot.Person.PERSONPUXAR, onFoot.Switch.GetComponent<Rigidbody>());
        // Joined up here because the map's Travel needs the café component, which comes out of a
        // different builder.
        map.Travel.cafe = lan.Cafe;
        return new AttractionsRig { LanHouse = lan, Wheel = wheel, BumperCars = cars, Map = map, Keys = keys };
    }
}
