/*
 * Checks the transform hierarchy: how local and world poses are derived from each other, what
 * reparenting keeps or changes, and how objects are turned, moved and ordered. Several tests share
 * the pose made by Rig, whose turned and scaled parent makes a mistake in the order of scale,
 * rotation and translation show up in the numbers. Expected values are worked out by hand or
 * through Rotation, and compared with a tolerance by VectorAssert. Angles are in degrees, and a
 * heading of 90 takes +z to +x and +x to -z.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>A parent at (1,2,3) turned 90° right and scaled 2, with a child one unit along its x.</summary>
    private static (Transform parent, Transform child) Rig(TestWorld w)
    {
        var parent = w.Create("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Rotation.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = w.Create("child", parent.gameObject).transform;
        child.localPosition = new Vector3(1, 0, 0);
        child.localRotation = Rotation.Euler(10, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void ChildWorldPoseComposesTheParentsPose()
    {
        using var w = new TestWorld();
        var (parent, child) = Rig(w);
        // Heading 90° takes local +x to world -z; scale 2 doubles it.
        VectorAssert.Near(new Vector3(1, 2, 1), child.position);
        // The parent's heading is applied after the child's pitch, and together they make one
        // Euler rotation of pitch 10 and heading 90.
        VectorAssert.SameRotation(Rotation.Euler(10, 90, 0), child.rotation);
        VectorAssert.Near(new Vector3(2, 2, 2), child.lossyScale);
        VectorAssert.Near(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(10, 90, 0)), child.forward);
        VectorAssert.Near(new Vector3(0, 0, -1), parent.right);
        VectorAssert.Near(Vector3.UnitY, parent.up);
        VectorAssert.SameAngles(new Vector3(10, 90, 0), child.eulerAngles);
        VectorAssert.SameAngles(new Vector3(10, 0, 0), child.localEulerAngles);

        var m = child.localToWorldMatrix;
        var p = new Vector3(0.5f, -1, 2);
        // The matrix and TransformPoint have to agree on a point off the axes, where a transposed
        // matrix or a wrong order of factors would give another result.
        VectorAssert.Near(child.TransformPoint(p), Vector3.Transform(p, m));
    }

    [Fact]
    public void InverseTransformPointUndoesTransformPointThroughTheHierarchy()
    {
        using var w = new TestWorld();
        var (parent, child) = Rig(w);
        foreach (var p in new[] { Vector3.Zero, new Vector3(3, -2, 7), new Vector3(-0.5f, 10, 0.25f) })
        {
            VectorAssert.Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
            // Both orders are tried, local to world and back for the child, then world to local
            // and back for the parent.
            VectorAssert.Near(p, parent.TransformPoint(parent.InverseTransformPoint(p)));
        }
        // Going from the child's world position into the parent's space has to return the child's
        // localPosition as Rig set it.
        VectorAssert.Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
        // A direction ignores scale, so the result keeps length 1 although the child's lossy scale
        // is 2.
        VectorAssert.Near(Vector3.UnitX, child.InverseTransformDirection(child.right));
        // A vector takes rotation and scale but not position: +x turns to -z and doubles, and the
        // parent's (1, 2, 3) is not added.
        VectorAssert.Near(new Vector3(0, 0, -2), parent.TransformVector(Vector3.UnitX));
    }

    [Fact]
    public void SettingWorldPoseUnderAParentStoresTheMatchingLocalPose()
    {
        using var w = new TestWorld();
        var (_, child) = Rig(w);
        child.position = new Vector3(5, 6, 7);
        child.rotation = Rotation.Euler(0, 45, 0);
        VectorAssert.Near(new Vector3(5, 6, 7), child.position);
        // The parent is already at heading 90, so a world heading of 45 has to be stored as 45 -
        // 90 = -45.
        VectorAssert.SameRotation(Rotation.Euler(0, -45, 0), child.localRotation);
        child.eulerAngles = new Vector3(0, 180, 0);
        VectorAssert.Near(new Vector3(0, 0, -1), child.forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsEitherTheWorldPoseOrTheLocalPose(bool worldPositionStays)
    {
        using var w = new TestWorld();
        var (parent, _) = Rig(w);
        var loose = w.Create("loose").transform;
        // The object starts as a root, so this world pose is its local pose too, and the two
        // branches below can tell which one survived.
        loose.position = new Vector3(4, 0, 0);
        loose.rotation = Rotation.Euler(0, 30, 0);
        loose.localScale = new Vector3(4, 4, 4);

        loose.SetParent(parent, worldPositionStays);
        Assert.Same(parent, loose.parent);
        Assert.DoesNotContain(loose.gameObject, w.World.ActiveScene.GetRootGameObjects());
        if (worldPositionStays)
        {
            VectorAssert.Near(new Vector3(4, 0, 0), loose.position);
            VectorAssert.SameRotation(Rotation.Euler(0, 30, 0), loose.rotation);
            VectorAssert.Near(new Vector3(4, 4, 4), loose.lossyScale);
            // A world scale of 4 under a parent scaled by 2 leaves 4 / 2 = 2 as the local scale.
            VectorAssert.Near(new Vector3(2, 2, 2), loose.localScale);
        }
        else
        {
            VectorAssert.Near(new Vector3(4, 0, 0), loose.localPosition);
            // The kept local position now counts in the parent's space: 4 along x becomes 8 along
            // -z, giving (1, 2, -5).
            VectorAssert.Near(parent.TransformPoint(new Vector3(4, 0, 0)), loose.position);
            // Headings about the same axis add up, 90 from the parent and 30 from the object.
            VectorAssert.SameRotation(Rotation.Euler(0, 120, 0), loose.rotation);
        }

        var before = loose.position;
        // Called without the second argument, SetParent keeps the world position, and a null
        // parent makes the object a scene root again.
        loose.SetParent(null);
        VectorAssert.Near(before, loose.position);
        Assert.Contains(loose.gameObject, w.World.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        using var w = new TestWorld();
        var (parent, child) = Rig(w);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        // A refused call must leave the hierarchy as it was, since a cycle would give no end to a
        // walk up the parents.
        Assert.Null(parent.parent);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivatesTheObject()
    {
        using var w = new TestWorld();
        var off = w.Create("off");
        off.SetActive(false);
        var bike = w.Create("bike");
        bike.AddComponent<Recorder>();
        bike.transform.SetParent(off.transform);
        Assert.False(bike.activeInHierarchy);
        // Recorder writes its callbacks to the world's log as name.event, so the last entry shows
        // that moving the object alone was enough to disable it.
        Assert.Equal("bike.OnDisable", w.Log[^1]);
        bike.transform.SetParent(null);
        // The object's own active flag was never cleared, only overruled by the inactive parent,
        // so detaching brings it back.
        Assert.True(bike.activeInHierarchy);
        Assert.Equal("bike.OnEnable", w.Log[^1]);
    }

    [Fact]
    public void LookAtTurnsForwardOntoTheTarget()
    {
        using var w = new TestWorld();
        var cam = w.Create("cam").transform;
        cam.position = new Vector3(0, 5, -10);
        cam.LookAt(Vector3.Zero);
        VectorAssert.Near(Vector3.Normalize(new Vector3(0, -5, 10)), cam.forward);
        // The forward direction alone leaves the roll open. An upward up and a level right pin the
        // camera upright.
        Assert.True(cam.up.Y > 0f);
        Assert.Equal(0f, cam.right.Y, 4);
    }

    [Fact]
    public void RotateAndTranslateWorkInLocalOrWorldSpace()
    {
        using var w = new TestWorld();
        var t = w.Create("t").transform;
        t.rotation = Rotation.Euler(0, 90, 0);
        t.Translate(Vector3.UnitZ);
        // Translate moves along the object's own axes by default, and at heading 90 its +z is
        // world +x.
        VectorAssert.Near(new Vector3(1, 0, 0), t.position);
        t.Translate(Vector3.UnitZ, worldSpace: true);
        VectorAssert.Near(new Vector3(1, 0, 1), t.position);

        t.Rotate(new Vector3(10, 0, 0));
        VectorAssert.SameRotation(Rotation.Euler(10, 90, 0), t.rotation);
        // The heading is set again because the local Rotate above has already tilted the object.
        t.rotation = Rotation.Euler(0, 90, 0);
        t.Rotate(new Vector3(10, 0, 0), worldSpace: true);
        // A world turn is multiplied on the left and so applied last, while a local turn goes on
        // the right, which is why the local case above equals a plain Euler(10, 90, 0).
        VectorAssert.SameRotation(Rotation.AngleAxis(10, Vector3.UnitX) * Rotation.Euler(0, 90, 0), t.rotation);

        t.position = new Vector3(2, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        VectorAssert.Near(new Vector3(0, 0, -2), t.position);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        using var w = new TestWorld();
        var p = w.Create("p");
        var a = w.Create("a", p).transform;
        var b = w.Create("b", p).transform;
        var c = w.Create("c", p).transform;
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        // The order goes from a, b, c to c, a, b and then to c, b, a.
        Assert.Equal(new[] { c, b, a }, Enumerable.Range(0, 3).Select(p.transform.GetChild));
        Assert.Equal(2, a.GetSiblingIndex());
    }
}
