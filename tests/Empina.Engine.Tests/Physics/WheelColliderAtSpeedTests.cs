using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Engine.Tests.Physics;

/// <summary>A car on wheel colliders at motorway speeds: it rides on its springs, interpolated or not.</summary>
public class WheelColliderAtSpeedTests
{
    /// <summary>A 1200 kg box car, nose-heavy so it sits pitched a little, on a long slab, facing +z.</summary>
    private static (Rigidbody car, WheelCollider[] wheels) Car(PhysicsScene s, RigidbodyInterpolation interpolation)
    {
        s.Ground(size: 3000f);
        var body = new GameObject("Car");
        body.transform.position = new Vector3(0f, 0.9f, -1400f);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.centerOfMass = new Vector3(0f, -0.3f, 0.6f);
        rb.interpolation = interpolation;
        var wheels = new WheelCollider[4];
        var spots = new[] { new Vector3(-0.8f, -0.25f, 1.3f), new Vector3(0.8f, -0.25f, 1.3f), new Vector3(-0.8f, -0.25f, -1.3f), new Vector3(0.8f, -0.25f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel" + i);
            go.transform.SetParent(body.transform, false);
            go.transform.localPosition = spots[i];
            var w = go.AddComponent<WheelCollider>();
            w.radius = 0.35f;
            w.suspensionDistance = 0.3f;
            wheels[i] = w;
        }
        return (rb, wheels);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    public void At45MetresASecondTheCarKeepsItsRideHeightAndItsSpeed(RigidbodyInterpolation interpolation)
    {
        // Frames of 1/60 s over steps of 0.02 s, so interpolated poses really lag the body.
        using var s = new PhysicsScene(0.02f, 1.0 / 60.0);
        var (car, wheels) = Car(s, interpolation);
        s.Seconds(3.0);
        float restY = car.position.Y;
        car.velocity = new Vector3(0f, 0f, 45f);
        for (int i = 0; i < 6; i++)
        {
            s.Seconds(0.5);
            Assert.InRange(car.position.Y, restY - 0.03f, restY + 0.03f);
            Assert.All(wheels, w => Assert.True(w.isGrounded && w.extension > 0.05f, $"a spring is on its stops ({w.extension:0.00})"));
        }
        // Rolling freely, it loses little speed in three seconds.
        Assert.InRange(car.velocity.Z, 40f, 45.1f);
    }
}
