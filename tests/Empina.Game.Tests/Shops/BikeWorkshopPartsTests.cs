/*
 * Checks the swappable parts on each of the four showroom bikes, built in a bare World with no
 * scene or frames. Mirrors and fronts are groups of variants with the first one showing; the
 * optional parts must exist, be hidden and lie near the bike. Bounds reduces a part to the box
 * around its pieces' centres, which serves both to tell variants apart and to place parts.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Shops;

public class BikeWorkshopPartsTests
{
    public static TheoryData<int> Looks => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Inactive pieces are included, because all but the first variant are hidden. With no
    /// renderers the box stays inverted, from MaxValue to MinValue, which is why the variants are
    /// checked for renderers first.
    /// </summary>
    private static (Vector3 min, Vector3 max) Bounds(Transform t)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in t.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Piece centres: the bounding spheres of long thin pieces are far larger than the pieces.
            var c = r.transform.position;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void EveryBikeCarriesDistinctVariantsAndTenHiddenParts(int index)
    {
        var world = new World();
        // Objects are built into the thread's current world, so this must come before Build.
        using var _ = world.MakeCurrentOnThisThread();
        var bike = BikeModels.Build(BikeModels.Showroom[index]);
        var body = bike.transform.Find("Body")!;

        foreach (var (path, count) in new[] { ("Fork/Handlebar/" + BikeWorkshopParts.MirrorsGroup, BikeWorkshopParts.MirrorCount), ("Fork/" + BikeWorkshopParts.FrontsGroup, BikeWorkshopParts.FrontCount) })
        {
            var group = body.Find(path)!;
            Assert.Equal(count, group.childCount);
            var seen = new List<(Vector3, Vector3)>();
            for (int i = 0; i < count; i++)
            {
                var v = group.GetChild(i);
                Assert.Equal(i == 0, v.gameObject.activeSelf);
                Assert.NotEmpty(v.gameObject.GetComponentsInChildren<MeshRenderer>(true));
                var b = Bounds(v);
                // No two variants take the same room: they look different.
                Assert.DoesNotContain(seen, s => Vector3.Distance(s.Item1, b.min) + Vector3.Distance(s.Item2, b.max) < 0.02f);
                seen.Add(b);
            }
        }
        foreach (var name in BikeWorkshopParts.OptionalParts)
        {
            var part = bike.transform.FindDeep(name)!;
            Assert.False(part.gameObject.activeSelf);
            var (min, max) = Bounds(part);
            // On the bike, not somewhere off it.
            Assert.InRange(min.Z, -1.2f, 1.2f);
            Assert.InRange(max.Y, 0.2f, 1.8f);
        }
    }
}
