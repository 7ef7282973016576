using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The riding camera's views, its upright push and its pull-in at walls, run on the physics step.</summary>
public class BikeCameraTests
{
    [Fact]
    public void TheGamepadsViewButtonChangesTheViewLikeC()
    {
        using var f = new CameraFixture();
        f.Press(BikeCamera.ViewPadButton);
        Assert.Equal(1, f.Cam.Switch);
        f.Press(KeyCode.C);
        Assert.Equal(2, f.Cam.Switch);
    }

    [Fact]
    public void PressingCCyclesTheViewsRetunesThemAndHidesTheRiderOnlyInTheEyeView()
    {
        using var f = new CameraFixture();
        Assert.Equal(0, f.Cam.Switch);

        f.Press(KeyCode.C);
        Assert.Equal(1, f.Cam.Switch);
        Assert.Equal((0.1f, 0.9f, RidingCameraSettings.Default.Angle), (f.Cam.smooth, f.Cam.height, f.Cam.Angle));
        Assert.Null(f.Cam.transform.parent);

        f.Press(KeyCode.C);
        Assert.Equal(2, f.Cam.Switch);
        Assert.Same(f.Rider.Visao, f.Cam.transform.parent);
        Assert.All(f.Hidden, r => Assert.False(r.enabled));
        Assert.True(f.BikeLook.enabled);

        f.Press(KeyCode.C);
        Assert.Equal(0, f.Cam.Switch);
        Assert.Equal((0.7f, 1.15f, 11.5f), (f.Cam.smooth, f.Cam.height, f.Cam.Angle));
        Assert.Null(f.Cam.transform.parent);
        Assert.All(f.Hidden, r => Assert.True(r.enabled));

        // The chase view now sits on the new tuning: pitch 11.5, the follow point 1.15 up, 5 m back.
        f.Steps(30);
        var pose = f.Cam.transform;
        Assert.Equal(11.5f, pose.eulerAngles.X, 2);
        Vector3 want = f.FollowPoint(1.15f) + CameraFixture.Backward(11.5f, f.Bike.transform.eulerAngles.Y) * 5f;
        Assert.True((pose.position - want).Length() < 0.02f, $"camera at {pose.position}, wanted {want}");
    }

    [Theory]
    [InlineData(0.005)] // three frames in four run no physics step
    [InlineData(0.01)]
    [InlineData(0.02)]
    [InlineData(0.05)]  // two or three steps a frame
    [InlineData(0.1)]
    public void EachPressOfCChangesTheViewOnceWhateverTheFrameRate(double frameStep)
    {
        using var f = new CameraFixture(frameStep: frameStep);
        for (int press = 1; press <= 4; press++)
        {
            f.Press(KeyCode.C, framesAfter: 0);
            f.Game.Host.RunSeconds(0.12);
            Assert.Equal(press % 3, f.Cam.Switch);
        }
    }

    [Fact]
    public void GTwiceWithinTwoSecondsPushesOnceAndAgainAfterTheCooldown()
    {
        using var f = new CameraFixture();
        f.Steps(30);
        // Speed gained over the step after a press: 500000 N for 0.02 s on 2500 kg is 4 m/s.
        float Kick()
        {
            float before = f.Bike.velocity.Y;
            f.Press(KeyCode.G, framesAfter: 1);
            return f.Bike.velocity.Y - before;
        }

        Assert.InRange(Kick(), 3.5f, 4.1f);
        f.Game.Host.RunSeconds(0.5);
        Assert.True(Kick() < 0.1f, "a second push inside the cooldown");
        f.Game.Host.RunSeconds(1.6);
        Assert.InRange(Kick(), 3.5f, 4.5f);
    }

    [Fact]
    public void TheUprightPushStandsAFallenBikeOnTheCamerasHeadingAndBringsItsWheels()
    {
        MotoController moto = null!;
        using var f = new CameraFixture(extra: () =>
        {
            moto = BikePrefab.Build(BikeModels.Showroom[0], new Vector3(20, 0, 0), Quaternion.Identity);
            moto.gameObject.AddComponent<Componentes>();
        });
        var rb = moto.rb!;
        rb.TeleportWithJoined(rb.position + new Vector3(0, 0.3f, 0), Rotation.Euler(0, 30, 85));
        f.Cam.target = moto.transform;
        moto.enabled = false; // lying still, as after a fall, its weight where a fall leaves it
        rb.centerOfMass = moto.GetComponent<BoxCollider>()!.center;
        f.Game.Host.RunSeconds(2);
        Assert.True(Vector3.Dot(moto.transform.up, Vector3.UnitY) < 0.5f, "the bike should be lying over");
        Assert.True(rb.velocity.Length() < 0.2f, "the fallen bike should have come to rest");

        f.Cam.transform.rotation = Rotation.Euler(20f, 123f, 0f);
        f.Cam.RestBike();

        Assert.True(Rotation.Angle(rb.rotation, Rotation.Euler(0, 123, 0)) < 0.1f, $"bike at {Rotation.ToEuler(rb.rotation)}");
        var wheel = moto.motoGeometry.rPhysicsWheel!.GetComponent<Rigidbody>()!;
        Vector3 wheelWant = rb.position + Vector3.Transform(new Vector3(0, BikeModels.WheelRadius, -BikeModels.Wheelbase / 2f), rb.rotation);
        Assert.True((wheel.position - wheelWant).Length() < 0.05f, $"rear wheel {wheel.position}, wanted {wheelWant}");

        // The shove lifts the bike a little; it does not fling it sideways or into the sky.
        f.Steps(1);
        Vector3 v = rb.velocity;
        Assert.InRange(v.Y, 1f, BikeCamera.RestHopSpeed + 0.1f);
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.5f, $"thrown sideways at {v}");
    }

    public static TheoryData<int, float, float> SightCases => new()
    {
        // mask, wall distance behind the follow point, expected distance
        { 0, 1f, 5f },
        { 1 << CameraFixture.WallLayer, 1f, 1f },
        { 1 << CameraFixture.WallLayer, 0.07f, 0.1f },
        { 1 << CameraFixture.WallLayer, 4f, 4f },
        { 1 << CameraFixture.WallLayer, 6f, 5f },
        { 1 << 3, 1f, 5f },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void AWallInTheMaskPullsTheChaseCameraInButNeverCloserThanATenth(int mask, float gap, float expected)
    {
        using var f = new CameraFixture();
        f.Cam.lineOfSightMask = mask;
        // Follow point high above the bike, and a small wall: a close wall must not touch (and shove) the bike.
        f.Cam.height = 2f;
        f.Steps(20);
        Vector3 d = CameraFixture.Backward(f.Cam.Angle, f.Bike.transform.eulerAngles.Y);
        CameraFixture.Wall(f.FollowPoint(2f), d, gap, size: 0.4f);

        // Held step after step: the pull-in must not flicker between the wall and the full distance.
        for (int i = 0; i < 4; i++)
        {
            f.Steps(1);
            float r = (f.Cam.transform.position - f.FollowPoint(2f)).Length();
            Assert.Equal(expected, r, 2);
        }
    }

    [Fact]
    public void TheFollowedBikeNeverPullsTheCameraIntoItself()
    {
        using var f = new CameraFixture();
        // The bike's own collider on the masked layer, lying across the sight line as a reared-up bike does.
        f.Bike.gameObject.layer = CameraFixture.WallLayer;
        var tail = new GameObject("RearedTail") { layer = CameraFixture.WallLayer };
        tail.transform.SetParent(f.Bike.transform, false);
        tail.transform.localPosition = new Vector3(0f, 1.2f, -2f);
        tail.AddComponent<BoxCollider>().size = new Vector3(1f, 1.2f, 1f);
        f.Cam.lineOfSightMask = 1 << CameraFixture.WallLayer;
        f.Steps(20);
        Assert.Equal(5f, (f.Cam.transform.position - f.FollowPoint(1f)).Length(), 2);

        // Something else in the way still pulls it in.
        CameraFixture.Wall(f.FollowPoint(1f), CameraFixture.Backward(f.Cam.Angle, f.Bike.transform.eulerAngles.Y), 3.5f, size: 0.4f);
        f.Steps(2);
        Assert.Equal(3.5f, (f.Cam.transform.position - f.FollowPoint(1f)).Length(), 2);
    }

    /// <summary>How far a point is from a box (centre, rotation, half sizes); 0 inside or on it.</summary>
    private static float DistanceToBox(Vector3 p, Vector3 centre, Quaternion rotation, Vector3 half)
    {
        Vector3 local = Vector3.Transform(p - centre, Quaternion.Inverse(rotation));
        return Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero).Length();
    }

    /// <summary>
    /// City furniture as the city builds it (static mesh colliders on the default layer), placed where the
    /// chase camera would stand with nothing in the way: a thin sloping awning the sight line enters at a
    /// graze, and a pole just beside the line. The camera must stay out of both by more than its near plane.
    /// </summary>
    [Theory]
    [InlineData("awning")]
    [InlineData("pole")]
    public void TheChaseCameraNeverEndsInsideAnAwningOrAPole(string what)
    {
        Vector3 centre = default, half = default;
        Quaternion rotation = Quaternion.Identity;
        using var f = new CameraFixture();
        f.Cam.lineOfSightMask = 1 << 0;
        // As the riding camera rig has it.
        f.Camera.nearClipPlane = 0.1f;
        f.Camera.fieldOfView = 60f;
        f.Steps(20);
        Vector3 d = CameraFixture.Backward(f.Cam.Angle, f.Bike.transform.eulerAngles.Y);
        Vector3 free = f.FollowPoint(f.Cam.height) + d * f.Cam.distance;
        Assert.Equal(5f, (f.Cam.transform.position - f.FollowPoint(f.Cam.height)).Length(), 2);

        var go = new GameObject(what);
        if (what == "awning")
        {
            // 5 cm thick, 1.4 m out from a shop front, sloping 20° across the sight line, around the free place.
            half = new Vector3(0.7f, 0.025f, 1.5f);
            rotation = Rotation.Euler(0f, 0f, 20f);
            centre = free;
            go.transform.SetPositionAndRotation(centre, rotation);
            go.AddComponent<MeshCollider>().sharedMesh = Primitives.Box(half * 2f);
        }
        else
        {
            // A lamp pole 8 cm thick, 10 cm toward the bike from where the camera would stand and 8 cm to
            // the side: the sight line passes 4 cm from it, the near plane (±10 cm wide at 16:9) through it.
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
            centre = free - d * 0.1f + side * 0.08f;
            half = new Vector3(0.04f, 3f, 0.04f);
            go.transform.position = centre;
            go.AddComponent<MeshCollider>().sharedMesh = Primitives.Cylinder(0.04f, 6f, 12);
        }

        f.Steps(1); // the new collider joins the simulation
        float hh = f.Camera.nearClipPlane * MathF.Tan(f.Camera.fieldOfView * 0.5f * Maths.Deg2Rad), hw = hh * 16f / 9f;
        for (int i = 0; i < 10; i++)
        {
            f.Steps(1);
            var t = f.Cam.transform;
            Assert.True(DistanceToBox(t.position, centre, rotation, half) > 0.01f, $"the camera is in the {what} (step {i})");
            Vector3 near = t.position + t.forward * f.Camera.nearClipPlane;
            for (int u = -2; u <= 2; u++)
                for (int v = -2; v <= 2; v++)
                {
                    Vector3 p = near + t.right * (hw * u / 2f) + t.up * (hh * v / 2f);
                    Assert.True(DistanceToBox(p, centre, rotation, half) > 0f, $"the near plane cuts the {what} at ({u}, {v}), step {i}");
                }
            // Pulled in along its sight line, not thrown somewhere else.
            float r = (t.position - f.FollowPoint(f.Cam.height)).Length();
            Assert.InRange(r, 3.5f, 5f);
        }
    }

    [Fact]
    public void WithoutAMainCameraTheErrorIsLoggedEveryStepAndTheDistanceKept()
    {
        using var f = new CameraFixture(mainCamera: false);
        f.Cam.lineOfSightMask = 1 << CameraFixture.WallLayer;
        f.Steps(20);
        CameraFixture.Wall(f.FollowPoint(1f), CameraFixture.Backward(f.Cam.Angle, f.Bike.transform.eulerAngles.Y), 1f);
        f.Game.World.LogLines.Clear();

        f.Steps(7);
        Assert.Equal(7, f.Game.World.LogLines.Count(l => l == "A câmera principal não foi encontrada."));
        Assert.Equal(5f, (f.Cam.transform.position - f.FollowPoint(1f)).Length(), 2);
    }

    [Theory]
    [InlineData(0, 60f)]
    [InlineData(1, 50f)]
    [InlineData(2, 85f)]
    public void TheFieldOfViewEasesTowardTheViewsOwn(int presses, float wanted)
    {
        using var f = new CameraFixture();
        for (int i = 0; i < presses; i++) f.Press(KeyCode.C);
        f.Camera.fieldOfView = 20f;
        f.Steps(10);
        // Each 0.02 s step closes 3 × 0.02 of the gap.
        float expected = wanted + (20f - wanted) * MathF.Pow(1f - 0.06f, 10);
        Assert.Equal(expected, f.Camera.fieldOfView, 3);
    }

    [Fact]
    public void AFallInTheEyeViewGoesBackToTheChaseViewAndStaysThere()
    {
        using var f = new CameraFixture();
        f.Press(KeyCode.C);
        f.Press(KeyCode.C);
        f.Steps(10);
        Assert.Equal(2, f.Cam.Switch);
        // In the eye view the camera rides the eye point.
        Assert.True((f.Cam.transform.position - f.Rider.Visao!.position).Length() < 1e-3f);

        f.Status.dislodged = true;
        f.Steps(1);
        Assert.Equal(0, f.Cam.Switch);
        Assert.Null(f.Cam.transform.parent);
        Assert.All(f.Hidden, r => Assert.True(r.enabled));
        f.Steps(10);
        Assert.Equal(0, f.Cam.Switch);
    }

    [Fact]
    public void AtualizarReappliesTheCurrentViewsLookWithoutChangingTheView()
    {
        using var f = new CameraFixture();
        f.Press(KeyCode.C);
        f.Press(KeyCode.C);
        // Something re-showed the head (a change of clothes) while looking through the eyes.
        f.Hidden[0].enabled = true;
        f.Cam.Atualizar();
        Assert.False(f.Hidden[0].enabled);
        Assert.Equal(2, f.Cam.Switch);
        Assert.Same(f.Rider.Visao, f.Cam.transform.parent);

        f.Press(KeyCode.C);
        f.Hidden[1].enabled = false;
        f.Cam.Atualizar();
        Assert.All(f.Hidden, r => Assert.True(r.enabled));
        Assert.Equal((0, 0.7f), (f.Cam.Switch, f.Cam.smooth));
    }

    [Fact]
    public void CSwitchesNothingWhileTheCameraComponentIsOff()
    {
        using var f = new CameraFixture();
        f.Camera.enabled = false;
        f.Press(KeyCode.C);
        Assert.Equal(0, f.Cam.Switch);
        Assert.Equal((0.3f, 1f, RidingCameraSettings.Default.Angle), (f.Cam.smooth, f.Cam.height, f.Cam.Angle));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheRigFramesTheBikeInTheChaseAndCinematicViews(int presses)
    {
        // The fixture's own camera stands aside: the rig's is the main camera.
        using var f = new CameraFixture(mainCamera: false);
        f.Cam.enabled = false;
        var rig = RidingCameraRig.Build(f.Bike.transform);
        f.Steps(2);
        for (int i = 0; i < presses; i++) f.Press(KeyCode.C);
        f.Steps(60);
        var cam = rig.GetComponent<Empina.Engine.Rendering.Camera>()!;
        Assert.Same(cam, Empina.Engine.Rendering.Camera.main);
        Assert.Same(f.Rider.gameObject, rig.Player);
        foreach (var p in new[] { f.Bike.position, f.Bike.position + new Vector3(0, 1.6f, 0) })
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 1f, $"{p} behind or on the lens");
            Assert.InRange(s.X / 1920f, 0.2f, 0.8f);
            Assert.InRange(s.Y / 1080f, 0.1f, 0.9f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ASteadyStepAllocatesNothingInAnyView(int presses)
    {
        MotoPerfectMouseLook look = null!;
        using var f = new CameraFixture(extra: () => look = new GameObject("Look").AddComponent<MotoPerfectMouseLook>());
        f.Cam.lineOfSightMask = 1 << CameraFixture.WallLayer;
        for (int i = 0; i < presses; i++) f.Press(KeyCode.C);
        f.Steps(20);
        CameraFixture.Wall(f.Cam.transform.position, CameraFixture.Backward(f.Cam.Angle, 0f), 1f);
        f.Steps(60);
        long before = AllocationMeter.Start();
        for (int i = 0; i < 200; i++)
        {
            f.Input.Pointer += new Vector2(3f, 1f);
            f.Steps(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(presses, f.Cam.Switch);
        Assert.True(look.movement);
    }
}
