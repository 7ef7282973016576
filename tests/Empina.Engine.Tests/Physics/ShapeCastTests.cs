/*
 * Checks sweeping a sphere or capsule through a scene and pushing an overlapping capsule out. Each
 * test places its shapes, runs one step and then queries, either through the static Physics class
 * (aliased as P, because plain Physics is a namespace here) or through the scene's own physics
 * world.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Xunit;
using P = Empina.Engine.Physics.Physics;

namespace Empina.Engine.Tests.Physics;

public class ShapeCastTests
{
    /// <summary>
    /// The distance is the travel until the surfaces touch: the face position minus the radius. The
    /// wall gives 5 - 0.3 = 4.7, and the trigger, whose face is at 2 - 0.25 = 1.75, gives 1.45.
    /// </summary>
    [Theory]
    // cast along +z from the origin towards a wall whose face is at z = 5 (a trigger at z = 2 in between)
    // radius, what to hit triggers, expected collider, distance travelled
    [InlineData(0.3f, QueryTriggerInteraction.Ignore, "Wall", 4.7f)]
    [InlineData(0.5f, QueryTriggerInteraction.Ignore, "Wall", 4.5f)]
    [InlineData(0.3f, QueryTriggerInteraction.Collide, "Trigger", 1.45f)]
    public void ACapsuleCastStopsItsSurfaceAtTheFirstThingInTheWay(float radius, QueryTriggerInteraction q, string name, float distance)
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, 1, 5.5f), new Vector3(4, 4, 1), "Wall");
        s.StaticBox(new Vector3(0, 1, 2f), new Vector3(4, 4, 0.5f), "Trigger", trigger: true);
        s.Steps(1);
        Assert.True(P.CapsuleCast(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), radius, Vector3.UnitZ, out var hit, 20f,
            P.DefaultRaycastLayers, q));
        Assert.Equal(name, hit.collider.name);
        Assert.Equal(distance, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.Z, 2);
        // The touching point lies on the face that was hit.
        Assert.Equal(name == "Wall" ? 5f : 1.75f, hit.point.Z, 2);
    }

    [Fact]
    public void ACastSkipsTheIgnoredBodyReportsAStartInsideAsZeroAndMissesBeyondItsReach()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, 1, 5.5f), new Vector3(4, 4, 1), "Wall");
        var own = s.Box(new Vector3(0, 1, 0), new Vector3(1, 1, 1), name: "Own");
        own.isKinematic = true;
        s.Steps(1);
        var w = s.Physics;
        // The sphere starts inside Own, so the wall can only be reported if the ignored body is
        // left out entirely.
        Assert.True(w.CastSphere(new Vector3(0, 1, 0), 0.3f, Vector3.UnitZ, 10f, P.AllLayers, false, own, out var hit));
        Assert.Equal("Wall", hit.collider.name);
        Assert.True(w.CastSphere(new Vector3(0, 1, 0), 0.3f, Vector3.UnitZ, 10f, P.AllLayers, false, null, out hit));
        Assert.Equal("Own", hit.collider.name);
        Assert.Equal(0f, hit.distance);
        // Touching the wall takes 4.7 m of travel, so a reach of 4 finds nothing.
        Assert.False(w.CastSphere(new Vector3(0, 1, 0), 0.3f, Vector3.UnitZ, 4f, P.AllLayers, false, own, out _));
    }

    [Fact]
    public void ThePushOutMovesACapsuleClearOfStaticWallsButNotOfMovingBodies()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, 1, 5.5f), new Vector3(4, 4, 1), "Wall");
        s.Ball(new Vector3(3, 1, 0), 0.5f, name: "Ball");
        s.Steps(1);
        // A capsule 0.1 m into the wall's face.
        int n = s.Physics.PushOutCapsule(new Vector3(0, 0.5f, 4.8f), new Vector3(0, 1.5f, 4.8f), 0.3f, P.AllLayers, null, out var push);
        Assert.Equal(1, n);
        Assert.Equal(-0.1f, push.Z, 2);
        // The ball's centre is 0.4 m from the capsule's axis, less than the radii's sum of 0.8, so
        // it counts until skipMoving leaves it out.
        Assert.Equal(1, s.Physics.PushOutCapsule(new Vector3(3, 0.6f, 0.4f), new Vector3(3, 1.6f, 0.4f), 0.3f, P.AllLayers, null, out _));
        Assert.Equal(0, s.Physics.PushOutCapsule(new Vector3(3, 0.6f, 0.4f), new Vector3(3, 1.6f, 0.4f), 0.3f, P.AllLayers, null, out _, skipMoving: true));
    }
}
