/*
 * Checks the static physics queries (rays, sphere overlaps and box casts, called through the alias
 * P) against static boxes, balls and a mesh whose faces lie at distances that can be worked out by
 * hand. The queries take no world argument and answer for the scene the test has just built.
 * Several tests query without running a step, so new or changed colliders must be visible to
 * queries at once. Multi-hit queries fill an array owned by the caller and return the count, and
 * two tests also check that repeated queries allocate nothing.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Testing;
using Xunit;
using P = Empina.Engine.Physics.Physics;

namespace Empina.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: a trigger at z = 3, a wall on layer 8 at z = 6, a wall on layer 9 at z = 9.</summary>
    private static (BoxCollider trigger, BoxCollider near, BoxCollider far) Corridor(PhysicsScene s)
    {
        // Each box is 0.5 deep, so its front face is 0.25 before its centre: 2.75, 5.75 and 8.75
        // from the origin. The trigger keeps layer 0.
        var trigger = s.StaticBox(new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 0.5f), "Trigger", trigger: true);
        var near = s.StaticBox(new Vector3(0f, 0f, 6f), new Vector3(2f, 2f, 0.5f), "Near");
        near.gameObject.layer = 8;
        var far = s.StaticBox(new Vector3(0f, 0f, 9f), new Vector3(2f, 2f, 0.5f), "Far");
        far.gameObject.layer = 9;
        return (trigger, near, far);
    }

    /// <summary>
    /// The mask has one bit per layer, so 1 &lt;&lt; 9 sees only Far. Ignore and Collide must win
    /// over the global flag, which matters only with UseGlobal. With 1 &lt;&lt; 8 the trigger is
    /// left out by its layer even though triggers count. A null name expects a miss, and its
    /// distance is not used.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string?, float> RayCases => new()
    {
        // layer mask, trigger handling, global queriesHitTriggers, expected collider, distance
        { P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "Trigger", 2.75f },
        { P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "Near", 5.75f },
        { P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "Near", 5.75f },
        { P.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "Trigger", 2.75f },
        { 1 << 9, QueryTriggerInteraction.Ignore, true, "Far", 8.75f },
        { (1 << 9) | (1 << 0), QueryTriggerInteraction.UseGlobal, true, "Trigger", 2.75f },
        { 1 << 8, QueryTriggerInteraction.UseGlobal, true, "Near", 5.75f },
        { 1 << 12, QueryTriggerInteraction.Collide, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastReturnsTheNearestHitAllowedByMaskAndTriggerHandling(int mask, QueryTriggerInteraction q, bool global,
        string? expected, float distance)
    {
        using var s = new PhysicsScene();
        Corridor(s);
        P.queriesHitTriggers = global;
        bool hit = P.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h, 100f, mask, q);
        Assert.Equal(expected != null, hit);
        // After a miss there is no collider to inspect, so the remaining checks apply to hits
        // only.
        if (expected == null) return;
        Assert.Equal(expected, h.collider.gameObject.name);
        Assert.Equal(distance, h.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, distance), h.point) < 1e-3f);
        // The normal must point back at the ray's origin, against its direction.
        Assert.True(Vector3.Dot(h.normal, -Vector3.UnitZ) > 0.999f, h.normal.ToString());
    }

    [Fact]
    public void RaycastRespectsMaxDistanceAndTheIgnoreRaycastLayer()
    {
        using var s = new PhysicsScene();
        var (trigger, _, _) = Corridor(s);
        // The first face is at 2.75, so a ray of 2.5 falls short and one of 3 reaches it.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 2.5f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 3f));
        trigger.gameObject.layer = 2; // "Ignore Raycast"
        // The default mask leaves out layer 2, so the ray now passes the trigger and finds Near;
        // AllLayers below brings the trigger back.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f));
        Assert.Equal("Near", h.collider.gameObject.name);
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out h, 100f, P.AllLayers));
        Assert.Equal("Trigger", h.collider.gameObject.name);
    }

    [Fact]
    public void ARayStartingInsideAColliderIgnoresThatCollider()
    {
        using var s = new PhysicsScene();
        s.StaticBox(Vector3.Zero, new Vector3(2f, 2f, 2f), "Around");
        s.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One, "Ahead");
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Ahead", h.collider.gameObject.name);
        // Ahead is 1 m deep around z = 5, so its face is at 4.5.
        Assert.Equal(4.5f, h.distance, 3);
        // The only thing this way is the far wall of the surrounding box, seen from inside, and
        // leaving a collider is not a hit.
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, 50f));
    }

    [Fact]
    public void ABodyProbingForGroundSkipsItsOwnCollidersAndEveryTrigger()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = s.Box(new Vector3(0f, 2f, 0f), new Vector3(2f, 0.5f, 4f), name: "Car");
        // A kinematic car stays at y = 2 through the step instead of falling.
        car.isKinematic = true;
        var bumper = new GameObject("Bumper");
        // The bumper has no Rigidbody of its own, so it counts as part of the car's body. It hangs
        // 1 m below and spans y = 0.5 to 1.5.
        bumper.transform.SetParent(car.transform, false);
        bumper.transform.localPosition = new Vector3(0f, -1f, 0f);
        bumper.AddComponent<BoxCollider>();
        // The zone spans y = 0.4 to 0.6, between the car and the ground, so a probe that counted
        // triggers would stop on it.
        s.StaticBox(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.2f, 1f), "Zone", trigger: true);
        s.Steps(1);

        Vector3 from = new(0f, 2f, 0f);
        // The ray starts inside the car's own box and so ignores it, but the bumper below is an
        // ordinary hit.
        Assert.True(P.Raycast(from, -Vector3.UnitY, out var plain, 10f, P.AllLayers));
        Assert.Equal("Bumper", plain.collider.gameObject.name);
        // Passing the body skips both of its colliders, and this overload passes the trigger too,
        // so the ground 2 m down is left.
        Assert.True(P.Raycast(from, -Vector3.UnitY, out var probe, 10f, P.AllLayers, car));
        Assert.Equal("Ground", probe.collider.gameObject.name);
        Assert.Equal(2f, probe.distance, 3);
    }

    [Fact]
    public void RaycastNonAllocReturnsEachColliderOnceNearestFirstAndFitsTheArray()
    {
        using var s = new PhysicsScene();
        Corridor(s);
        var hits = new RaycastHit[8];
        int n = P.RaycastNonAlloc(new Vector3(0f, 0f, -1f), Vector3.UnitZ, hits, 100f, P.AllLayers);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Trigger", "Near", "Far" }, hits.Take(n).Select(h => h.collider.gameObject.name));
        // Starting at z = -1 adds 1 to each face distance. Rounding to three decimals makes the
        // exact array comparison possible.
        Assert.Equal(new[] { 3.75f, 6.75f, 9.75f }, hits.Take(n).Select(h => MathF.Round(h.distance, 3)));

        var two = new RaycastHit[2];
        // When the array is too short, the nearest hits must be the ones kept.
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(0f, 0f, -1f), Vector3.UnitZ, two, 100f, P.AllLayers));
        Assert.Equal(new[] { "Trigger", "Near" }, two.Select(h => h.collider.gameObject.name));
        // A length of 5 reaches the trigger at 3.75 but not the wall at 6.75.
        Assert.Equal(1, P.RaycastNonAlloc(new Vector3(0f, 0f, -1f), Vector3.UnitZ, hits, 5f, P.AllLayers, QueryTriggerInteraction.Collide));

        // The same queries have already run above, so one-time costs of a first call stay out of
        // the count. The 200 queries that follow must add no bytes on this thread.
        long before = AllocationMeter.Start();
        for (int i = 0; i < 100; i++) P.RaycastNonAlloc(new Vector3(0f, 0f, -1f), Vector3.UnitZ, hits, 100f, P.AllLayers);
        for (int i = 0; i < 100; i++) P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void OverlapSphereListsTouchingCollidersOnceByMaskWithoutAllocating()
    {
        using var s = new PhysicsScene();
        var a = s.StaticBox(new Vector3(1f, 0f, 0f), Vector3.One, "A");
        // The nearest points of A, B, T and the ball are 0.5, 0.7, 0.7 and 0.8 from the origin,
        // all inside the 1 m sphere; Away begins at 3.5.
        var b = s.StaticBox(new Vector3(-1.2f, 0f, 0f), Vector3.One, "B");
        b.gameObject.layer = 8;
        s.StaticBox(new Vector3(0f, 0f, 4f), Vector3.One, "Away");
        var t = s.StaticBox(new Vector3(0f, 1.2f, 0f), Vector3.One, "T", trigger: true);
        var ball = s.Ball(new Vector3(0f, -1.3f, 0f), 0.5f);
        ball.useGravity = false;
        var results = new Collider[8];
        int n = P.OverlapSphere(Vector3.Zero, 1f, results);
        // The names are sorted, so the test does not depend on the order in which the query finds
        // them.
        Assert.Equal(new[] { "A", "B", "Ball", "T" }, results.Take(n).Select(c => c.gameObject.name).OrderBy(x => x));
        // The mask is every layer but 8, which drops B, and Ignore drops the trigger T.
        n = P.OverlapSphere(Vector3.Zero, 1f, results, ~(1 << 8), QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "A", "Ball" }, results.Take(n).Select(c => c.gameObject.name).OrderBy(x => x));
        // This small sphere lies wholly inside the box, without reaching its surface, and must
        // still count as touching.
        Assert.True(P.CheckSphere(new Vector3(0f, 0f, 4f), 0.1f));
        Assert.False(P.CheckSphere(new Vector3(0f, 0f, 8f), 1f));
        Assert.Equal(a, results.Take(n).First(c => c.gameObject.name == "A"));
        Assert.NotNull(t);

        long before = AllocationMeter.Start();
        for (int i = 0; i < 100; i++) P.OverlapSphere(Vector3.Zero, 1f, results);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static Mesh Quad(float half)
    {
        // Two triangles facing +y, wound clockwise seen from above.
        var m = new Mesh
        {
            vertices = new[] { new Vector3(-half, 0f, -half), new Vector3(-half, 0f, half), new Vector3(half, 0f, half), new Vector3(half, 0f, -half) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // The bounds come from the vertices, so they are worked out after those are set.
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void AStaticMeshColliderHoldsBodiesUpAndIsHitFromItsFrontOnly()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("Road");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.transform.localScale = new Vector3(2f, 1f, 2f);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = Quad(5f);
        var ball = s.Ball(new Vector3(7f, 3f, 7f), 0.5f); // inside only because of the scale
        s.Steps(100);
        // The road lies at y = 1, so a ball of radius 0.5 comes to rest with its centre at 1.5.
        Assert.Equal(1.5f, ball.position.Y, 1);

        // The point is off the diagonal x = z that the two triangles share, so the ray meets the
        // inside of one triangle and not their common edge.
        Assert.True(P.Raycast(new Vector3(-3f, 5f, 2.3f), -Vector3.UnitY, out var h));
        Assert.Equal(mc, h.collider);
        Assert.Equal(4f, h.distance, 3);
        Assert.InRange(h.triangleIndex, 0, 1);
        Assert.False(P.Raycast(new Vector3(-3f, -5f, 2.3f), Vector3.UnitY, 20f), "back faces are not hit");
        // The quad's half size of 5 doubled by the scale gives 10.
        Assert.Equal(10f, mc.bounds.extents.X, 1);
    }

    [Fact]
    public void MovingAStaticColliderFromGameCodeMovesItInTheSimulation()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One, "Wall");
        // The step puts the wall into the simulation at z = 5, so what follows tests a move and
        // not a first placement.
        s.Steps(1);
        wall.transform.position = new Vector3(0f, 0f, 8f);
        s.Steps(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        // The centre is at 8 and the half depth is 0.5, so the face is at 7.5.
        Assert.Equal(7.5f, h.distance, 3);
        wall.size = new Vector3(1f, 1f, 3f);
        // No step runs after the resize, so the query itself has to see the new shape: half of 3
        // is 1.5, which brings the face to 6.5.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(6.5f, h.distance, 3);
    }

    [Fact]
    public void ABoxCastStopsWhereItsFaceMeetsAWallAndPassesWhatARayMissesBesideIt()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 0.5f), "Wall");
        // A thin post 0.15 m beside the line: the ray passes it, a box 0.2 m wide each side does not.
        s.StaticBox(new Vector3(0.15f, 0f, 3f), new Vector3(0.04f, 4f, 0.04f), "Post");
        var ball = s.Ball(new Vector3(0f, 0f, 1.5f), 0.3f);
        ball.isKinematic = true;
        // The casts start inside this box: it must not stop them.
        s.StaticBox(new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f), "StartsInside");
        s.Steps(1);
        // The cast shape is a plate 0.4 m wide and only 2 mm thick, so its leading face is 1 mm
        // ahead of its centre and cast distances compare directly with ray distances.
        var half = new Vector3(0.2f, 0.2f, 0.001f);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 20f, P.AllLayers, ball));
        Assert.Equal("Wall", ray.collider.name);
        Assert.True(P.BoxCast(Vector3.Zero, half, Vector3.UnitZ, out var box, Quaternion.Identity, 20f, ignoreBodies: new[] { ball }));
        Assert.Equal("Post", box.collider.name);
        // The post is 0.04 deep, so its front is at 2.98; the plate's 1 mm disappears in the
        // rounding to two decimals.
        Assert.Equal(3f - 0.02f, box.distance, 2);

        // Without the post, the face meets the wall where the ray does; the box it starts in is passed through.
        GameObject.Find("Post")!.SetActive(false);
        // The step lets the simulation take in the deactivated post before the next casts.
        s.Steps(1);
        Assert.True(P.BoxCast(Vector3.Zero, half, Vector3.UnitZ, out box, Quaternion.Identity, 20f, ignoreBodies: new[] { ball }));
        Assert.Equal("Wall", box.collider.name);
        Assert.Equal(ray.distance, box.distance, 2);
        // Not ignored, the ball in the way is hit first; short of the wall, nothing.
        Assert.True(P.BoxCast(Vector3.Zero, half, Vector3.UnitZ, out box, Quaternion.Identity, 20f));
        // The ball's near side is at z = 1.2, well before the wall at 5.75.
        Assert.Same(ball.GetComponent<SphereCollider>(), box.collider);
        Assert.False(P.BoxCast(Vector3.Zero, half, Vector3.UnitZ, out _, Quaternion.Identity, 5f, ignoreBodies: new[] { ball }));
    }
}
