/*
 * Checks how MotoPerfectMouseLook turns pointer movement into a camera pose, both with autoRotate,
 * where a resting pointer makes the current pose the new rest, and without it, where the dragged
 * angles stay. Make builds a scene with one look pivot, and Drag shifts the pointer before each
 * frame, so the look sees a steady movement. The tests then compare the pivot's rotation with the
 * look's own targetDirection and _mouseAbsolute.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Riding;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The pointer look, driven by moving the pointer frame by frame.</summary>
public class MouseLookTests
{
    /// <summary>
    /// The caller takes over the returned game and must dispose it, which the tests do through a
    /// using variable.
    /// </summary>
    private static (GameFixture game, MotoPerfectMouseLook look) Make(bool autoRotate, Vector3 euler)
    {
        var g = new GameFixture();
        MotoPerfectMouseLook look = null!;
        g.Load(_ =>
        {
            var go = new GameObject("LookPivot");
            go.transform.rotation = Rotation.Euler(euler);
            look = go.AddComponent<MotoPerfectMouseLook>();
            look.autoRotate = autoRotate;
        });
        g.Frames(2);
        return (g, look);
    }

    private static void Drag(GameFixture g, Vector2 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            g.Host.Input.Pointer += perFrame;
            g.Frames();
        }
    }

    [Fact]
    public void ThePointerAtRestWithAutoRotateAdoptsTheCurrentPoseAsTheNewRest()
    {
        var (g, look) = Make(autoRotate: true, new Vector3(10f, 40f, 0f));
        using var _ = g;
        // The rest direction holds pitch first and heading second, taken from the starting pose.
        Assert.True(Vector2.Distance(new Vector2(10f, 40f), look.targetDirection) < 1e-3f, $"rest {look.targetDirection}");

        Drag(g, new Vector2(30f, 0f), 10);
        Assert.True(look.movement);
        float turned = look.transform.localEulerAngles.Y;
        Assert.True(Maths.DeltaAngle(40f, turned) > 20f, $"heading only reached {turned}");

        // The smoothed movement dies away over some frames; then the look lets go where it is.
        Quaternion held = Quaternion.Identity;
        for (int i = 0; i < 120 && look.movement; i++)
        {
            // Keeps the pose from before each frame, so after the loop it is the last one before
            // the look let go, and any jump on release shows.
            held = look.transform.localRotation;
            g.Frames();
        }
        Assert.False(look.movement);
        Assert.Equal(Vector2.Zero, look._mouseAbsolute);
        var now = look.transform.localEulerAngles;
        Assert.Equal(new Vector2(now.X, now.Y), look.targetDirection);
        Assert.True(Rotation.Angle(held, look.transform.localRotation) < 0.01f, "letting go moved the camera");
        Assert.True(Maths.DeltaAngle(40f, look.targetDirection.Y) > 20f, "the rest stayed at the old heading");

        // The next drag starts from the new rest, not from the old one.
        Drag(g, new Vector2(0.5f, 0f), 1);
        // Half a unit of pointer travel may turn the view only slightly; starting from the old
        // rest would swing it back by more than 20 degrees.
        Assert.True(Rotation.Angle(held, look.transform.localRotation) < 1f);
    }

    [Fact]
    public void PitchDraggedPastStraightUpIsHeldThere()
    {
        var (g, look) = Make(autoRotate: false, Vector3.Zero);
        using var _ = g;
        // 40 frames of 60 push far beyond vertical, so the exact 90 below can only come from a
        // clamp.
        Drag(g, new Vector2(0f, 60f), 40);
        Assert.Equal(90f, look._mouseAbsolute.Y);
        Vector3 fwd = look.transform.forward;
        Assert.True(Vector3.Dot(fwd, Vector3.UnitY) > 0.9999f, $"forward {fwd}");

        Drag(g, new Vector2(0f, 60f), 20);
        Assert.True(Vector3.Dot(look.transform.forward, Vector3.UnitY) > 0.9999f);
        // The heading stays free.
        Drag(g, new Vector2(400f, 0f), 20);
        // A heading above 180 shows that this axis is neither clamped like the pitch nor wrapped.
        Assert.True(look._mouseAbsolute.X > 180f);
        Assert.Equal(90f, look._mouseAbsolute.Y);
    }
}
