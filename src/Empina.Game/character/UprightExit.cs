using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Character;

/// <summary>
/// An exit point carried by a vehicle that keeps upright: beside the vehicle by its heading, whatever
/// its roll or pitch, so getting off a bike lying on its side stands the character on the road and not
/// inside it.
/// </summary>
public sealed class UprightExit : Behaviour
{
    public Transform? vehicle;
    /// <summary>Where the exit is, in the vehicle's heading frame (x right, z ahead).</summary>
    public Vector3 offset = new(-1f, 0.05f, -0.2f);

    public override void OnEnable() => Follow();
    public override void LateUpdate() => Follow();

    public void Follow()
    {
        if (vehicle == null) return;
        var heading = Rotation.Euler(0f, Heading(vehicle), 0f);
        transform.SetPositionAndRotation(vehicle.position + Vector3.Transform(offset, heading), heading);
    }

    /// <summary>The way the vehicle points, on the ground plane (its up when it points straight up or down).</summary>
    private static float Heading(Transform t)
    {
        var f = t.forward;
        if (f.X * f.X + f.Z * f.Z < 1e-4f) f = -t.up * MathF.Sign(f.Y);
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}
