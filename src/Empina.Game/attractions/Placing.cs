using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Packages;

namespace Empina.Game.Attractions;

/// <summary>Putting the walking character somewhere: through its motor, so the next step does not carry it back.</summary>
public static class Placing
{
    public static void Place(GameObject character, Vector3 position, Quaternion? rotation)
    {
        var t = character.transform;
        var motor = character.GetComponent<CapsuleMotor>();
        if (motor != null) motor.Place(position);
        else t.position = position;
        if (rotation is { } r) t.rotation = r;
    }
}
