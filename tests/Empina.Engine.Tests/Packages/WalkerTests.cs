/*
 * Walks a capsule character through small static scenes and checks its speed, steps, slopes,
 * walls, jumps and orbit camera. WalkScene builds the character, its motor and its camera, and
 * feeds walker and camera from one HeldControls object. A test places boxes, faces the camera,
 * holds the controls, advances the scene and reads the feet position. The walker takes its forward
 * direction from the camera, so Face decides where Hold sends it. Randomized tests use fixed seeds
 * and move the walker with the motor's Place between runs.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Tests.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Engine.Tests.Packages;

/// <summary>Controls a test holds down, by name.</summary>
internal sealed class HeldControls : INamedInput
{
    public readonly Dictionary<string, float> axes = new();
    public readonly HashSet<string> held = new();
    public readonly HashSet<string> downThisFrame = new();
    /// <summary>
    /// A name that was not set reads as zero, so a test names just the controls it needs.
    /// </summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// Keeps the sign alone: an axis held at -0.4 reads as -1.
    /// </summary>
    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var v) ? MathF.Sign(v) : 0f;
    public bool GetButton(string name) => held.Contains(name);
    /// <summary>
    /// Removing the name makes a press count once: the first caller gets true, later ones false.
    /// The press is not tied to a frame and waits until something asks for it, so a test may add it
    /// between steps.
    /// </summary>
    public bool GetButtonDown(string name) => downThisFrame.Remove(name);
}

/// <summary>A walking character on a ground slab, run at 60 frames a second over 0.02 s physics steps.</summary>
internal sealed class WalkScene : IDisposable
{
    /// <summary>
    /// Frames and steps do not line up: 0.1 s holds six frames but five physics steps, so some
    /// frames pass without one.
    /// </summary>
    public readonly PhysicsScene S = new(0.02f, 1.0 / 60.0);
    public readonly HeldControls Input = new();
    public readonly ThirdPersonWalker Walker;
    public readonly CapsuleMotor Motor;
    public readonly Rigidbody Body;
    public readonly OrbitCamera Orbit;

    /// <summary>
    /// The capsule is 1.8 m high and centred 0.9 m up, which puts the object's origin at the feet.
    /// The body is kinematic, so the motor moves it and contacts do not push it. The orbit camera
    /// ignores that body, or the walker itself would block its view.
    /// </summary>
    public WalkScene()
    {
        S.Ground(0f, 400f);
        var go = new GameObject("Walker");
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 1.8f;
        cap.center = new Vector3(0, 0.9f, 0);
        Body = go.AddComponent<Rigidbody>();
        Body.isKinematic = true;
        Motor = go.AddComponent<CapsuleMotor>();
        Walker = go.AddComponent<ThirdPersonWalker>();
        Walker.input = Input;
        var cam = new GameObject("Orbit");
        Orbit = cam.AddComponent<OrbitCamera>();
        Orbit.target = go.transform;
        Orbit.input = Input;
        Orbit.ignoreBody = Body;
        Walker.cameraTransforms.Add(cam.transform);
        go.transform.position = new Vector3(0, 0.05f, 0);
        // The walker starts 5 cm above the ground, so these steps let it come to rest before a
        // test begins.
        S.Steps(10);
    }

    public Vector3 Feet => Walker.transform.position;

    /// <summary>Faces the camera (and so "forward") along the heading, in degrees from +z.</summary>
    public void Face(float yaw)
    {
        Orbit.yaw = yaw;
        // Places the camera at once, so the walker's next step already goes by the new heading.
        Orbit.Place(false, 0f);
    }

    /// <summary>
    /// The values stay held until the next call. Leaving out sprint releases a sprint held earlier.
    /// </summary>
    public void Hold(float forward, bool sprint = false)
    {
        Input.axes["Vertical"] = forward;
        if (sprint) Input.held.Add("Sprint"); else Input.held.Remove("Sprint");
    }

    public BoxCollider Box(Vector3 centre, Vector3 size, float pitchDegrees = 0f, float yawDegrees = 0f)
    {
        var b = S.StaticBox(centre, size);
        // The box turns about its centre after it is made. A negative pitch lifts its +z end,
        // which the slope test relies on.
        b.transform.rotation = Rotation.Euler(pitchDegrees, yawDegrees, 0f);
        return b;
    }

    public void Dispose() => S.Dispose();
}

public class WalkerTests
{
    private readonly ITestOutputHelper _out;
    public WalkerTests(ITestOutputHelper o) => _out = o;

    /// <summary>
    /// Spreads one draw evenly from min to max; each call advances the shared random sequence.
    /// </summary>
    private static float R(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    [Theory]
    [InlineData(false, 1.6f)]
    [InlineData(true, 6f)]
    public void WalksAndSprintsOnFlatGroundAtTheSetSpeeds(bool sprint, float expected)
    {
        using var w = new WalkScene();
        w.Face(0f);
        w.Hold(1f, sprint);
        // The run-up is left out of the measured two seconds, so gaining speed does not lower the
        // average.
        w.S.Seconds(1.5);
        float z0 = w.Feet.Z;
        w.S.Seconds(2.0);
        float speed = (w.Feet.Z - z0) / 2f;
        _out.WriteLine($"speed {speed:F3} m/s, height {w.Feet.Y:F3}");
        Assert.InRange(speed, expected * 0.9f, expected * 1.1f);
        Assert.InRange(w.Feet.Y, -0.01f, 0.05f);
        Assert.True(w.Motor.isGrounded);
        Assert.InRange(MathF.Abs(w.Feet.X), 0f, 0.01f);
    }

    [Theory]
    // obstacle height, climbs?
    [InlineData(0.15f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.2f, false)]
    public void StepsUpKerbsButNotWalls(float height, bool climbs)
    {
        using var w = new WalkScene();
        // The box stands on the ground with its front at z = 3 and its back at z = 9. Four seconds
        // at 1.6 m/s cover at most 6.4 m, so a walker that climbs is still on top when it is
        // checked.
        w.Box(new Vector3(0, height / 2, 6f), new Vector3(6f, height, 6f));
        w.Face(0f);
        w.Hold(1f);
        w.S.Seconds(4);
        _out.WriteLine($"feet {w.Feet}");
        if (climbs)
        {
            Assert.True(w.Feet.Z > 3.5f, $"stopped at {w.Feet}");
            Assert.InRange(w.Feet.Y, height - 0.01f, height + 0.05f);
        }
        else
        {
            // With a radius of 0.3 m the walker should stop at about z = 2.7.
            Assert.InRange(w.Feet.Z, 2.5f, 3.0f);
            Assert.InRange(w.Feet.Y, -0.01f, 0.05f);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, true)]
    [InlineData(50f, false)]
    [InlineData(60f, false)]
    public void WalksUpSlopesItCanStandOnAndNotSteeperOnes(float degrees, bool climbs)
    {
        using var w = new WalkScene();
        // A long plank tilted up away from the start, its low edge buried under the ground at z = 3.
        float len = 12f, rad = degrees * MathF.PI / 180f;
        // Half the length along the tilt, less half the thickness, puts the low end just under the
        // ground. At 30 degrees the centre is at y = 2.75 and z = 8.2, and the high end rises to
        // about 6 m.
        var centre = new Vector3(0, MathF.Sin(rad) * len / 2 - 0.25f, 3f + MathF.Cos(rad) * len / 2);
        w.Box(centre, new Vector3(4f, 0.5f, len), -degrees);
        w.Face(0f);
        w.Hold(1f, sprint: true);
        float top = 0f;
        // The highest point is kept because the final height can mislead: the walker may run off
        // the high end, or get up a steep slope and slide back.
        for (int i = 0; i < 180; i++) { w.S.Steps(1); top = MathF.Max(top, w.Feet.Y); }
        _out.WriteLine($"{degrees}°: highest {top:F2} m, feet {w.Feet}");
        if (climbs) Assert.True(top > 2.5f, $"only reached {top}");
        else Assert.True(top < 0.5f, $"climbed to {top}");
    }

    [Fact]
    public void AHundredSprintsIntoABuildingNeverPassThroughIt()
    {
        using var w = new WalkScene();
        // A building 40 m wide, its wall 0.25 m thick, front face at z = 5.
        w.Box(new Vector3(0, 3f, 5.125f), new Vector3(40f, 6f, 0.25f));
        var rng = new Random(11);
        for (int run = 0; run < 100; run++)
        {
            // At 60 degrees, one second at 6 m/s carries the walker about 5.2 m sideways, so from
            // x = 3 it stays well inside the wall's end at x = 20.
            w.Motor.Place(new Vector3(R(rng, -3f, 3f), 0f, R(rng, -2f, 3.5f)));
            w.Face(R(rng, -60f, 60f));
            w.Hold(1f, sprint: true);
            w.S.Seconds(1.0);
            // The feet must stay a capsule radius, 0.3 m, short of the wall face; 1 cm of that is
            // tolerance.
            Assert.True(w.Feet.Z < 5f - 0.29f, $"run {run}: feet at {w.Feet}");
        }
    }

    [Fact]
    public void AJumpClearsAHalfMetreBoxThatWalkingCannot()
    {
        using var w = new WalkScene();
        // The box runs from z = 2.7 to 3.3 with its top at 0.5 m. The walk first shows that it
        // blocks, so passing it later must be the jump's doing.
        w.Box(new Vector3(0, 0.25f, 3f), new Vector3(4f, 0.5f, 0.6f));
        w.Face(0f);
        w.Hold(1f);
        w.S.Seconds(3);
        Assert.True(w.Feet.Z < 2.7f, $"walked through or over at {w.Feet}");

        w.Motor.Place(new Vector3(0, 0, 1.2f));
        w.S.Steps(10);
        w.Hold(1f, sprint: true);
        // A short sprint gives forward speed before the press, and the jump has to carry the
        // walker across the box.
        w.S.Seconds(0.15);
        w.Input.downThisFrame.Add("Jump");
        float top = 0f;
        for (int i = 0; i < 120; i++) { w.S.Steps(1); top = MathF.Max(top, w.Feet.Y); }
        _out.WriteLine($"peak {top:F2} m, landed at {w.Feet}");
        Assert.True(top > 0.5f);
        Assert.True(w.Feet.Z > 3.3f, $"did not get over: {w.Feet}");
        Assert.True(w.Motor.isGrounded);
    }

    [Fact]
    public void NothingPushesItAFallingCrateLandsOnItAndItStays()
    {
        using var w = new WalkScene();
        var before = w.Feet;
        // A 40 kg crate falls from 3 m above the feet, so a walker that answered to contacts would
        // be shifted.
        w.S.Box(before + new Vector3(0, 3f, 0), new Vector3(0.6f, 0.6f, 0.6f), 40f);
        w.S.Seconds(2);
        Assert.True(Vector3.Distance(before, w.Feet) < 0.02f, $"moved to {w.Feet}");
    }

    [Fact]
    public void TheOrbitCameraNeverEndsInsideGeometryBesideBuildings()
    {
        using var w = new WalkScene();
        // Two buildings with a narrow alley and a low arcade roof.
        w.Box(new Vector3(-6f, 5f, 0f), new Vector3(8f, 10f, 8f));
        // This leaves an alley from x = -2 to x = 1, and the arcade roof's underside is at 2.45 m.
        // The spots drawn below keep 0.4 m from both walls, more than the walker's radius.
        w.Box(new Vector3(4f, 4f, 0f), new Vector3(6f, 8f, 8f));
        w.Box(new Vector3(-1f, 2.6f, -7f), new Vector3(14f, 0.3f, 4f));
        var rng = new Random(5);
        var found = new Collider[8];
        int pulled = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Stand next to a wall, in the alley or under the arcade.
            var spot = new Vector3(R(rng, -1.6f, 0.6f), 0f, R(rng, -8f, 4.5f));
            w.Motor.Place(spot);
            // The step lets the physics world take in the new position before the camera is placed
            // against it.
            w.S.Steps(1);
            w.Orbit.yaw = R(rng, 0f, 360f);
            w.Orbit.pitch = R(rng, w.Orbit.minPitch, w.Orbit.maxPitch);
            w.Orbit.Place(R(rng, 0f, 1f) < 0.3f, 0f);
            var cam = w.Orbit.transform.position;
            int n = Engine.Physics.Physics.OverlapSphere(cam, 0.15f, found, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (int k = 0; k < n; k++)
                Assert.True(found[k].attachedRigidbody == w.Body, $"orbit {i}: camera at {cam} inside {found[k].name}");
            // Counts orbits shortened by more than 10 cm. Without that count the test could pass
            // in a scene where nothing ever blocked the view.
            if (w.Orbit.currentDistance < w.Orbit.distance - 0.1f) pulled++;
        }
        _out.WriteLine($"pulled in on {pulled} of 1000 orbits");
        Assert.True(pulled > 100, "the set-up should make the camera pull in often");
    }
}
