/*
 * Tests two parts of the photo feature on small hand-built scenes instead of the full city.
 * DrawDistance wires a camera, a slider and a Rendercamera together to check how the far plane
 * follows the slider, the store and the near plane. BareSpot wires a POSESPRINTS with one pose set
 * left out, to check what still happens when something is missing. The last test puts each pose on
 * the figure and compares its head and hands.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Photo;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Photo;

public sealed class PosesAndDrawDistanceTests
{
    /// <summary>
    /// Builds the scene and hands back its parts without running a frame, so the caller decides
    /// when the draw distance is first applied.
    /// </summary>
    private static (Rendercamera draw, Camera cam, Slider slider) DrawDistance(GameFixture f, float min, float max, float near)
    {
        Rendercamera? draw = null;
        f.Load(_ =>
        {
            var cam = new GameObject("PhotoCam").AddComponent<Camera>();
            cam.nearClipPlane = near;
            cam.farClipPlane = 1000f;
            var canvas = UIObject.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var s = UIObject.Create("Slider", canvas.transform).AddComponent<Slider>();
            s.minValue = min;
            s.maxValue = max;
            draw = canvas.AddComponent<Rendercamera>();
            // Wired inside the load callback, before any frame that the test runs, so the
            // component finds its camera and slider from the start.
            draw.cameras = cam;
            draw.slider = s;
        });
        return (draw!, draw!.cameras!, draw.slider!);
    }

    /// <summary>
    /// In the last two rows the minimum, 0, lies below the near plane, 0.3, and the expected
    /// distance is 0.3 + 1 = 1.3. The last row's maximum, 0.2, is below the near plane as well, and
    /// the slider must still read 1.3.
    /// </summary>
    [Theory]
    // A fresh store starts at the minimum; a stored distance comes back, limited to the range.
    [InlineData(60f, 900f, 0.1f, null, 60f)]
    [InlineData(60f, 900f, 0.1f, 300f, 300f)]
    [InlineData(60f, 900f, 0.1f, 5000f, 900f)]
    // A range reaching down to the near plane is raised above it, so the camera still draws.
    [InlineData(0f, 900f, 0.3f, null, 1.3f)]
    [InlineData(0f, 0.2f, 0.3f, null, 1.3f)]
    public void TheFarDistanceStartsFromTheStoreWithinTheRangeAndAboveTheNearPlane(float min, float max, float near, float? stored, float expected)
    {
        using var f = new GameFixture();
        // Stored before the scene is built, as a value left by an earlier run would be. With null
        // nothing is written, which is the fresh store.
        if (stored is { } v) Prefs.SetFloat(SavedKeys.FarDaCamera, v);
        var (_, cam, slider) = DrawDistance(f, min, max, near);
        f.Frames(1);
        // Slider, camera, static field and store must agree after one frame. They are compared to
        // three decimals because values such as 1.3 are not exact in floating point.
        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, cam.farClipPlane, 3);
        Assert.True(cam.farClipPlane > cam.nearClipPlane);
        Assert.Equal(expected, Rendercamera.distanciaMaxCamera, 3);
        Assert.Equal(expected, Prefs.GetFloat(SavedKeys.FarDaCamera), 3);
    }

    [Fact]
    public void MovingTheSliderSetsTheFarPlaneThatFrameAndARestartKeepsIt()
    {
        // Shared by both fixtures below: it outlives the first game, which is what makes the
        // second one a restart.
        var store = new MemoryStore();
        using (var f = new GameFixture(store))
        {
            var (_, cam, slider) = DrawDistance(f, 60f, 900f, 0.1f);
            f.Frames(2);
            slider.value = 450f;
            f.Frames(1);
            Assert.Equal(450f, cam.farClipPlane);
            Assert.Equal(450f, Prefs.GetFloat(SavedKeys.FarDaCamera));
            // Something else bringing the near plane past the slider does not turn the camera inside out.
            cam.nearClipPlane = 500f;
            // The near plane is now 500 and the slider still 450, so copying the slider straight
            // to the far plane would put it in front of the near one.
            f.Frames(1);
            Assert.True(cam.farClipPlane > cam.nearClipPlane);
        }
        using (var f = new GameFixture(store))
        {
            var (_, cam, slider) = DrawDistance(f, 60f, 900f, 0.1f);
            f.Frames(1);
            Assert.Equal(450f, slider.value);
            Assert.Equal(450f, cam.farClipPlane);
        }
    }

    private sealed class Spot
    {
        public required POSESPRINTS Poses;
        public required Animator Animator;
        public required AnimationSet Normal;
    }

    /// <summary>
    /// Sets up the on-foot state by hand: both walking cameras and the player's canvas on, the
    /// photo camera, the photo canvas and the bench off. ANIMPOSE2 is left unassigned on purpose,
    /// because the missing-set test depends on it.
    /// </summary>
    private static Spot BareSpot(GameFixture f)
    {
        Spot? s = null;
        f.Load(_ =>
        {
            var person = new GameObject("Person");
            // Away from both markers, so being placed at either one is a visible move.
            person.transform.position = new Vector3(5f, 0f, 5f);
            var figure = RiderModelStandIn(person.transform);
            var poses = new GameObject("Poses").AddComponent<POSESPRINTS>();
            poses.PERSONPUXARPOSE = person;
            poses.POSICAOPOSES = Marker("Spot", new Vector3(10f, 0.15f, 0f), 90f);
            poses.POSICAOPERSONORMAL = Marker("Back", new Vector3(8f, 0f, 0f), -90f);
            poses.CAMERA1PERSON = new GameObject("Cam1").AddComponent<Camera>();
            poses.CAMERA2PERSON = new GameObject("Cam2").AddComponent<Camera>();
            poses.CAMERAPRINTPOSE = new GameObject("Photo").AddComponent<Camera>();
            poses.CAMERAPRINTPOSE.enabled = false;
            poses.CANVASJOGADOR = UIObject.Create("Player").AddComponent<Canvas>();
            poses.CANVASPRINT = UIObject.Create("Print").AddComponent<Canvas>();
            poses.CANVASPRINT.enabled = false;
            poses.BANCOPOSE = new GameObject("Bench");
            poses.BANCOPOSE.SetActive(false);
            poses.animatorperson = figure;
            poses.PERSONANIM = WalkingAnimations.Walking;
            poses.ANIMPOSE1 = PoseAnimations.Pose(1);
            poses.ANIMPOSE3 = PoseAnimations.Pose(3);
            poses.ANIMPOSE4 = PoseAnimations.Pose(4);
            s = new Spot { Poses = poses, Animator = figure, Normal = WalkingAnimations.Walking };
        });
        // Relies on Load running its callback before it returns; otherwise this would still be
        // null.
        return s!;

        static Transform Marker(string name, Vector3 at, float yaw)
        {
            var t = new GameObject(name).transform;
            t.position = at;
            // The yaw is given in degrees and CreateFromAxisAngle takes radians, so 90 becomes
            // about 1.571.
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            return t;
        }
    }

    /// <summary>
    /// Gives the person a figure with a skeleton and an animator that begins in the walking set.
    /// The parent is set without keeping the world position, so the figure stands where the person
    /// stands.
    /// </summary>
    private static Animator RiderModelStandIn(Transform parent)
    {
        var fig = Empina.Game.Scenes.RiderModel.Build("Figure", helmet: false);
        fig.transform.SetParent(parent, false);
        var a = fig.AddComponent<Animator>();
        a.runtimeAnimatorController = WalkingAnimations.Walking;
        return a;
    }

    [Fact]
    public void AMissingPoseSetIsReportedAndTheRestOfThePoseIsDone()
    {
        using var f = new GameFixture();
        var s = BareSpot(f);
        f.Frames(1);
        // Pose 3 goes first because it brings out the bench and puts a known set on the animator;
        // only then can the test see that the failing pose 2 leaves both as they were.
        s.Poses.ATIVARPOSE3();
        Assert.Same(PoseAnimations.Pose(3), s.Animator.runtimeAnimatorController);
        // Pose 2 has no set: placed, swapped and the bench kept, the set unchanged, the error logged.
        s.Poses.ATIVARPOSE2();
        Assert.Contains(f.World.LogLines, l => l.Contains(POSESPRINTS.AnimationError));
        Assert.Same(PoseAnimations.Pose(3), s.Animator.runtimeAnimatorController);
        Assert.Equal(new Vector3(10f, 0.15f, 0f), s.Poses.PERSONPUXARPOSE!.transform.position);
        Assert.True(s.Poses.CAMERAPRINTPOSE!.enabled && !s.Poses.CAMERA1PERSON!.enabled && !s.Poses.CANVASJOGADOR!.enabled && s.Poses.CANVASPRINT!.enabled);
        Assert.True(s.Poses.BANCOPOSE!.activeSelf);

        // Without the normal set, leaving still restores everything else.
        s.Poses.PERSONANIM = null;
        // Cleared so that the error found below must come from leaving, not from pose 2, which
        // logged the same text.
        f.World.LogLines.Clear();
        s.Poses.SAIRPOSES();
        Assert.Contains(f.World.LogLines, l => l.Contains(POSESPRINTS.AnimationError));
        Assert.Equal(new Vector3(8f, 0f, 0f), s.Poses.PERSONPUXARPOSE.transform.position);
        Assert.True(!s.Poses.CAMERAPRINTPOSE.enabled && s.Poses.CAMERA1PERSON.enabled && s.Poses.CANVASJOGADOR.enabled && !s.Poses.CANVASPRINT.enabled);
        Assert.False(s.Poses.BANCOPOSE.activeSelf);

        // A missing photo screen stops the pose after the move: the cameras are not touched.
        s.Poses.CANVASPRINT = null;
        // The character is at the return point and on foot here, so the new position shows that
        // the move came before the missing canvas was noticed.
        s.Poses.ATIVARPOSE1();
        Assert.Equal(new Vector3(10f, 0.15f, 0f), s.Poses.PERSONPUXARPOSE.transform.position);
        Assert.True(s.Poses.CAMERA1PERSON.enabled && !s.Poses.CAMERAPRINTPOSE.enabled);
        Assert.Contains(f.World.LogLines, l => l.Contains("CANVASPRINT is not assigned"));
    }

    [Fact]
    public void EachPoseReadsAsItsOwnStillPose()
    {
        using var f = new GameFixture();
        var s = BareSpot(f);
        var sk = s.Animator.GetComponent<Skeleton>()!;
        var ground = s.Poses.PERSONPUXARPOSE!.transform;
        var heads = new List<Vector3>();
        var hands = new List<(Vector3 l, Vector3 r)>();
        // Measured in the person's own space, so the place and heading in the world do not matter:
        // Y is the height above the person's origin, and the left hand is expected on the negative
        // X side.
        Vector3 Local(HumanBone b) => ground.InverseTransformPoint(sk[b]!.position);
        for (int k = 1; k <= 4; k++)
        {
            // Set straight on the animator, not through the pose methods, so pose 2 can be tested
            // although the spot has no set for it.
            s.Animator.runtimeAnimatorController = PoseAnimations.Pose(k);
            // Gives the figure time to settle into the new pose before it is measured.
            f.Frames(30);
            heads.Add(Local(HumanBone.Head));
            // Pose k is stored at index k - 1, so hands[3] and heads[2] below belong to poses 4
            // and 3.
            hands.Add((Local(HumanBone.LeftHand), Local(HumanBone.RightHand)));
        }
        // Reference height for the hand checks: with the 0.2 tolerance, hands at the hips lie
        // between 0.73 and 1.13.
        float hips = 0.93f;
        // 1: hands at the hips, out to the sides.
        Assert.True(MathF.Abs(hands[0].l.Y - hips) < 0.2f && MathF.Abs(hands[0].r.Y - hips) < 0.2f, $"hands at {hands[0]}");
        // Height alone would also accept hands held together in front; this puts them on opposite
        // sides, more than 0.3 apart.
        Assert.True(hands[0].l.X < -0.15f && hands[0].r.X > 0.15f);
        // 2: the right hand up by the head, the left low.
        Assert.True(hands[1].r.Y > heads[1].Y - 0.15f && hands[1].l.Y < hips + 0.2f, $"hands at {hands[1]}");
        // 3: seated, the head well down from standing.
        Assert.True(heads[2].Y < heads[0].Y - 0.3f, $"seated head at {heads[2].Y}, standing {heads[0].Y}");
        // 4: both hands above the head.
        Assert.True(hands[3].l.Y > heads[3].Y && hands[3].r.Y > heads[3].Y, $"hands at {hands[3]}, head {heads[3]}");
    }
}
