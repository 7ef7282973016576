using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Xunit;

namespace Empina.Raylib.Tests;

public sealed class CullGroupsTests
{
    private static MeshRenderer Piece(string name, Vector3 at, float size, bool statik)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(new Vector3(size));
        r.sharedMaterial = new Material(Engine.Mathematics.Color.White, name);
        r.isStatic = statik;
        return r;
    }

    private static List<MeshRenderer> Members(CullGroups g, int group) =>
        g.Members.Skip(g.Start[group]).Take(g.Count[group]).ToList();

    [Fact]
    public void StaticPiecesAreGroupedBySquareWithASphereRoundEveryMember()
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var rng = new Random(5);
        var statics = new List<MeshRenderer>();
        for (int i = 0; i < 300; i++)
            statics.Add(Piece($"cell {i}", new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 10, rng.NextSingle() * 400 - 200), 1 + rng.NextSingle() * 20, true));
        var moving = Piece("car", new Vector3(3, 0, 3), 2, false);
        var hill = Piece("hill", Vector3.Zero, 300, true);

        var g = new CullGroups();
        g.Update(world.Render);

        // Every static piece is in exactly one square, the moving one and the one too large for a square are tested alone.
        var grouped = Enumerable.Range(0, g.Groups).SelectMany(k => Members(g, k)).ToList();
        Assert.Equal(statics.Count, grouped.Count);
        Assert.Equal(statics.ToHashSet(), grouped.ToHashSet());
        Assert.Equal(new HashSet<MeshRenderer> { moving, hill }, g.Singles.Take(g.SingleCount).ToHashSet());
        for (int k = 0; k < g.Groups; k++)
        {
            var members = Members(g, k);
            // One square each, and a group's sphere holds each member's whole sphere: a group out of view has no member in view.
            Assert.Single(members.Select(m => (MathF.Floor(m.WorldBoundingSphere().centre.X / CullGroups.Square), MathF.Floor(m.WorldBoundingSphere().centre.Z / CullGroups.Square))).Distinct());
            foreach (var m in members)
            {
                var (c, r) = m.WorldBoundingSphere();
                Assert.True(Vector3.Distance(c, g.Centre[k]) + r <= g.Radius[k] + 1e-3f, $"{m.name} reaches out of its square's sphere");
            }
        }
    }

    [Fact]
    public void MovingRenderersComingAndGoingKeepTheSquaresWhileAStaticOneLeavingRegroups()
    {
        var world = new World();
        using var _ = world.MakeCurrentOnThisThread();
        var a = Piece("a", new Vector3(10, 0, 10), 4, true);
        var b = Piece("b", new Vector3(100, 0, 10), 4, true);
        // Placed nowhere a square is: tested alone, however the groups were last gathered.
        var lost = Piece("lost", new Vector3(float.NaN, 0, 0), 4, true);
        var g = new CullGroups();
        g.Update(world.Render);
        Assert.Equal(2, g.Groups);
        Assert.Equal(new[] { lost }, g.Singles.Take(g.SingleCount));
        var members = g.Members;

        var car = Piece("car", new Vector3(50, 0, 50), 2, false);
        g.Update(world.Render);
        Assert.Same(members, g.Members);
        Assert.Equal(2, g.Groups);
        Assert.Equal(new HashSet<MeshRenderer> { lost, car }, g.Singles.Take(g.SingleCount).ToHashSet());
        car.gameObject.SetActive(false);
        g.Update(world.Render);
        Assert.Equal(new[] { lost }, g.Singles.Take(g.SingleCount));

        // A static piece gone (its object switched off) is in no square any more; one added is in its own.
        a.gameObject.SetActive(false);
        var c = Piece("c", new Vector3(-100, 0, -100), 4, true);
        g.Update(world.Render);
        var now = Enumerable.Range(0, g.Groups).SelectMany(k => Members(g, k)).ToHashSet();
        Assert.Equal(new HashSet<MeshRenderer> { b, c }, now);
    }
}
