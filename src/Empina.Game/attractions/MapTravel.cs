using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;

namespace Empina.Game.Attractions;

/// <summary>
/// Going to a place from the map: the walking character to the place's door, or the bike onto the
/// street in front of it; then the map closes the way it was opened. The city is a kilometre across.
/// </summary>
public sealed class MapTravel : Behaviour
{
    public MINIMAPA? riding, onFoot;
    public GameObject? PERSONSYSTEM, PERSONPUXAR;
    public Rigidbody? bike;
    public readonly List<CityPlan.Lot> places = new();
    /// <summary>The café: going somewhere from inside it leaves it first, so its inside panel does not travel along.</summary>
    public LANHOUSE? cafe;

    public void IRPARA(int index)
    {
        if (index < 0 || index >= places.Count) return;
        var lot = places[index];
        if (PERSONSYSTEM != null && PERSONSYSTEM.activeInHierarchy)
        {
            if (cafe != null && cafe.JOGARBASKET != null && cafe.JOGARBASKET.enabled) cafe.SAIRLANHOUSE();
            Placing.Place(PERSONPUXAR!, lot.Door + new Vector3(0f, 0.05f, 0f), lot.Facing * Rotation.Euler(0f, 180f, 0f));
            onFoot?.FECHARMINIMAPA();
        }
        else if (bike != null && bike.gameObject.activeInHierarchy)
        {
            // On the street along the kerb in front, its left (where the rider gets off) to the door.
            Vector3 at = lot.Door + Vector3.Transform(new Vector3(0f, 0.05f, 2.2f), lot.Facing);
            bike.TeleportWithJoined(at, lot.Facing * Rotation.Euler(0f, -90f, 0f));
            bike.velocity = Vector3.Zero;
            bike.angularVelocity = Vector3.Zero;
            riding?.FECHARMINIMAPA();
        }
    }
}
