/*
 * Runs a four-wheeled car through settling, driving, braking, sleeping, steering and hanging in
 * the air, and checks the wheel readings against hand-worked physics. Each test opens its own
 * PhysicsScene, has Car build ground, body and wheels in it, advances simulated time and then
 * reads the rigidbody and the wheels. The wheel order matters: 0 and 1 are the front pair that
 * steers, 2 and 3 the rear pair that is driven. The expected figures rest on the mass, radius and
 * suspension length set in Car, so changing one of those means working the bounds out again.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Engine.Tests.Physics;

public class WheelColliderTests
{
    private const float Radius = 0.35f;

    /// <summary>A 1000 kg box car on four wheels (front pair first) on flat ground, facing +z.</summary>
    private static (Rigidbody car, WheelCollider[] wheels) Car(PhysicsScene s)
    {
        s.Ground();
        var body = new GameObject("Car");
        // Puts the wheel centres at 0.9 − 0.25 = 0.65 m, which is the suspension length plus the
        // radius (0.3 + 0.35). The car so starts with its tyres just touching and sinks onto the
        // springs instead of dropping.
        body.transform.position = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        // Lies 0.05 m below the box's underside (half height 0.25 m), which keeps body roll small
        // in the steering test.
        rb.centerOfMass = new Vector3(0f, -0.3f, 0f);
        var wheels = new WheelCollider[4];
        // Symmetric about the centre of mass in x and z, so that each wheel bears the same load at
        // rest.
        var spots = new[] { new Vector3(-0.8f, -0.25f, 1.3f), new Vector3(0.8f, -0.25f, 1.3f), new Vector3(-0.8f, -0.25f, -1.3f), new Vector3(0.8f, -0.25f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel" + i);
            go.transform.SetParent(body.transform, false);
            go.transform.localPosition = spots[i];
            var w = go.AddComponent<WheelCollider>();
            w.radius = Radius;
            w.suspensionDistance = 0.3f;
            wheels[i] = w;
        }
        return (rb, wheels);
    }

    [Fact]
    public void TheCarSettlesOnItsSpringsAndStaysPut()
    {
        using var s = new PhysicsScene();
        var (car, wheels) = Car(s);
        s.Seconds(3.0);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        Assert.All(wheels, w => Assert.Equal(car, w.attachedRigidbody));
        // Each spring carries a quarter of the weight: 2452 N = 35000 N/m · (x − 0.15 m) → x ≈ 0.22 m of 0.3.
        Assert.All(wheels, w => Assert.InRange(w.sprungMass, 200f, 300f));
        Assert.All(wheels, w =>
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Ground", hit.collider.gameObject.name);
            Assert.InRange(hit.force, 2000f, 2900f);
        });
        // Extension left after the spring is compressed: 0.3 − (0.15 + 0.07) ≈ 0.08 m. The body
        // origin should then rest at 0.25 + 0.08 + 0.35 ≈ 0.68 m, give or take 3 cm.
        float expectedTravel = 0.3f - (0.15f + 250f * 9.81f / 35000f);
        Assert.InRange(car.position.Y, 0.25f + expectedTravel + Radius - 0.03f, 0.25f + expectedTravel + Radius + 0.03f);
        Vector3 rest = car.position;
        s.Seconds(2.0);
        Assert.True(Vector3.Distance(rest, car.position) < 0.01f, $"{rest} → {car.position}");

        wheels[0].GetWorldPose(out Vector3 pos, out _);
        Assert.Equal(Radius, pos.Y, 1);
    }

    [Fact]
    public void MotorTorqueDrivesTheCarForwardAndBrakeTorqueStopsIt()
    {
        using var s = new PhysicsScene();
        var (car, wheels) = Car(s);
        s.Seconds(1.0);
        // Two wheels at 400 N·m push with 800 / 0.35 ≈ 2290 N, or about 2.3 m/s² on 1000 kg. Three
        // seconds give at most some 6.9 m/s and 10 m, so the limits below leave ample room for
        // losses.
        wheels[2].motorTorque = wheels[3].motorTorque = 400f;
        s.Seconds(3.0);
        Vector3 v = car.velocity;
        Assert.True(v.Z > 3f, $"driving at {v}");
        Assert.True(MathF.Abs(v.X) < 0.1f, v.ToString());
        Assert.True(car.position.Z > 4f);
        // The driven wheels roll at the ground speed (little slip at this torque).
        float rolling = v.Z / (2f * MathF.PI * Radius) * 60f;
        Assert.InRange(wheels[2].rpm, rolling * 0.95f, rolling * 1.2f);
        // The front wheels are only dragged round by the road and have no torque to make them
        // slip, hence the tighter upper limit.
        Assert.InRange(wheels[0].rpm, rolling * 0.95f, rolling * 1.05f);

        wheels[2].motorTorque = wheels[3].motorTorque = 0f;
        foreach (var w in wheels) w.brakeTorque = 1500f;
        float braking = car.position.Z, speed = car.velocity.Z;
        // Locked wheels slide at about half a g: v² / g to stop, well within two seconds.
        Assert.True(s.RunUntil(() => car.velocity.Length() < 0.02f, 2.0), $"still moving at {car.velocity}");
        // The lower bound is a stop at a full g, the upper one at about 0.42 g. From 6 m/s that
        // allows 1.8 m to 4.4 m.
        Assert.InRange(car.position.Z - braking, speed * speed / (2f * 9.81f), 1.2f * speed * speed / 9.81f);
        Assert.All(wheels, w => Assert.True(MathF.Abs(w.rpm) < 5f));
        float stopped = car.position.Z;
        s.Seconds(1.0);
        Assert.True(MathF.Abs(car.position.Z - stopped) < 0.02f);
    }

    [Fact]
    public void AParkedCarFallsAsleepOnItsSpringsAndWakesToDriveAway()
    {
        using var s = new PhysicsScene();
        var (car, wheels) = Car(s);
        Assert.True(s.RunUntil(car.IsSleeping, 5.0), "the car never settled");
        float y = car.position.Y;
        s.Seconds(1.0);
        Assert.True(car.IsSleeping());
        // Exact equality is intended: a sleeping body must not move at all, not even by rounding.
        Assert.Equal(y, car.position.Y);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        // Nothing wakes the body directly; setting the torque on its wheels has to be enough.
        wheels[2].motorTorque = wheels[3].motorTorque = 300f;
        s.Seconds(1.0);
        Assert.False(car.IsSleeping());
        Assert.True(car.velocity.Z > 0.5f, car.velocity.ToString());
    }

    [Fact]
    public void ASleepingCarWakesWhenTheGroundUnderItsWheelsGoes()
    {
        using var s = new PhysicsScene();
        var (car, _) = Car(s);
        Assert.True(s.RunUntil(car.IsSleeping, 5.0));
        // The car itself is left alone, so it would hang in the air if losing its support did not
        // wake it. A free fall of one second covers about 4.9 m, well past the limit.
        EngineObject.Destroy(GameObject.Find("Ground"));
        s.Seconds(1.0);
        Assert.True(car.position.Y < -2f, car.position.ToString());
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void SteeringTurnsTheCarTheWayOfTheSteerAngle(float steer)
    {
        using var s = new PhysicsScene();
        var (car, wheels) = Car(s);
        s.Seconds(1.0);
        wheels[0].steerAngle = wheels[1].steerAngle = steer;
        wheels[2].motorTorque = wheels[3].motorTorque = 300f;
        s.Seconds(4.0);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, car.rotation);
        // Positive steer turns right (+x) about +y; the car follows its nose.
        Assert.True(MathF.Sign(forward.X) == MathF.Sign(steer) && MathF.Abs(forward.X) > 0.3f, $"forward {forward}");
        Assert.True(MathF.Sign(car.angularVelocity.Y) == MathF.Sign(steer), car.angularVelocity.ToString());
        Assert.True(MathF.Sign(car.position.X) == MathF.Sign(steer) && MathF.Abs(car.position.X) > 1f, car.position.ToString());
        // A dot product of 0.95 lets the path differ from the heading by about 18°.
        Assert.True(Vector3.Dot(Direction(car.velocity), forward) > 0.95f, "little sideways sliding");
        Assert.All(wheels, w => Assert.True(w.isGrounded));
    }

    private static Vector3 Direction(Vector3 v) => Empina.Engine.Mathematics.Maths.Normalized(v);

    [Fact]
    public void AWheelInTheAirSpinsUpUnderTorqueAndReportsNoGround()
    {
        using var s = new PhysicsScene();
        var (car, wheels) = Car(s);
        car.transform.position = new Vector3(0f, 5f, 0f);
        // Without gravity or contact no force acts on the body, which is why its velocity can be
        // compared with exact zero at the end.
        car.useGravity = false;
        s.Steps(2);
        wheels[0].motorTorque = 50f;
        s.Steps(25);
        Assert.False(wheels[0].isGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
        Assert.True(wheels[0].rpm > 100f);
        wheels[0].GetWorldPose(out Vector3 pos, out Quaternion rot);
        // Hanging at full extension below its centre.
        Assert.Equal(wheels[0].transform.position.Y - 0.3f, pos.Y, 3);
        // The wheel's pose includes its spin, so it must differ from the rotation of the body that
        // carries it.
        Assert.True(Empina.Engine.Mathematics.Rotation.Angle(rot, car.rotation) > 1f);
        Assert.Equal(Vector3.Zero, car.velocity);
    }
}
