/*
 * Runs the whole city scene headless and checks crashing, wheelies, the chase camera and memory
 * use. Each test gets a fresh fixture from City, which loads the scene and hands back the active
 * bike, then holds keys and advances the game before asserting. The game is advanced through
 * Frames, RunSeconds and RunUntil, so a held key shows its effect in the frames that follow.
 * Objects are looked up in World.Current while the fixture is alive, and the using declaration
 * ends the fixture with the test.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Scenes;

/// <summary>The city as the game builds it, ridden from the keyboard through its riding screen.</summary>
public class CityRideTests(ITestOutputHelper output)
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the bike belongs to that fixture's
    /// world.
    /// </summary>
    private static GameFixture City(out MotoController moto)
    {
        var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        // The name prefix may match several bikes, so only one active in the hierarchy will do;
        // First throws if there is none.
        moto = all.First(g => g.name.StartsWith("CityBike") && g.activeInHierarchy).GetComponent<MotoController>()!;
        return f;
    }

    private static void Tap(GameFixture f, string element)
    {
        // Looks the element up at the moment of the tap, so a hidden button fails here instead of
        // the click landing on nothing.
        Assert.True(f.World.UI.TryFindElementCentre(element, out var at), $"no active element {element}");
        f.Host.Input.Click(at);
        f.Frames(3);
    }

    [Fact]
    public void RidingIntoTheWallThrowsTheRiderAndTheResetButtonPutsHimBack()
    {
        using var f = City(out var moto);
        var status = moto.GetComponent<MotoStatus>()!;
        var rider = moto.GetComponent<Componentes>()!.Player!;
        // Thirty metres short of the practice wall, facing it.
        var wall = GameObject.Find("Wall")!.transform.position;
        // A yaw of 90 degrees turns the bike from +Z to +X, towards the wall 30 m ahead.
        moto.rb!.TeleportWithJoined(new Vector3(wall.X - 30f, 0.05f, wall.Z), Rotation.Euler(0, 90, 0));
        f.Frames(2);
        Assert.False(f.World.UI.TryFindElementCentre(RidingControls.ResetName, out _), "the reset shows before any fall");

        f.Host.Input.Hold(KeyCode.UpArrow);
        // The second argument bounds the wait, so a bike that never crashes fails the test rather
        // than hanging it.
        Assert.True(f.Host.RunUntil(() => status.dislodged, 10), "the crash did not throw the rider");
        f.Host.Input.Release(KeyCode.UpArrow);
        f.Host.RunSeconds(0.5);
        Assert.True(status.SkinQueda!.activeSelf, "no falling body");
        Assert.False(rider.activeSelf, "the riding rider still shows");
        Assert.False(moto.enabled, "the controller still drives");

        Tap(f, RidingControls.ResetName);
        Assert.False(status.dislodged);
        Assert.True(rider.activeSelf);
        Assert.True(moto.enabled);
        Assert.False(status.SkinQueda.activeSelf);
        Assert.False(f.World.UI.TryFindElementCentre(RidingControls.ResetName, out _), "the reset still shows");
    }

    [Fact]
    public void FullThrottleUpTheAvenueStaysOnBothWheelsOverTheRoadPaint()
    {
        using var f = City(out var moto);
        f.Host.Input.Hold(KeyCode.UpArrow);
        float lowest = 0f;
        for (int i = 0; i < 60 * 16; i++)
        {
            f.Frames(1);
            // Euler angles come back as 0 to 360, and a raised nose reads just below 360: 357
            // becomes -3, the limit asserted below. The minimum therefore holds the steepest lift
            // of the ride.
            float p = moto.transform.eulerAngles.X;
            lowest = MathF.Min(lowest, p > 180f ? p - 360f : p);
        }
        // A bike that hardly moved would pass the pitch check, so the speed has to be proved as
        // well.
        Assert.True(moto.speed > 85f, $"only {moto.speed} km/h");
        Assert.True(lowest > -3f, $"the front lifted to {lowest:0.0} degrees on flat road");
    }

    [Fact]
    public void ADeepWheelieScrapesTheRoadWithSparks()
    {
        using var f = City(out var moto);
        var sparks = moto.transform.FindDeep(BikeFallRig.SparksName)!.gameObject;
        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Host.RunSeconds(3);
        f.Host.Input.Hold(KeyCode.LeftShift);
        Assert.True(f.Host.RunUntil(() => sparks.activeSelf, 4), "no sparks from the tail on the road");
        Assert.True(moto.isOnWheelie);
        Assert.False(moto.GetComponent<MotoStatus>()!.dislodged);
    }

    [Fact]
    public void TheChaseCameraHoldsItsDistanceFromTheDrawnBikeEveryFrame()
    {
        // 60 frames a second over 50 physics steps: some frames have no step at all.
        using var f = City(out var moto);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        var cam = all.First(g => g.GetComponent<BikeCamera>() != null).transform;
        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Host.RunSeconds(4);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            // Height is dropped, so suspension or pitch movement does not count as a change of
            // distance.
            var flat = moto.transform.position - cam.position;
            float d = new Vector2(flat.X, flat.Z).Length();
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        Assert.True(moto.speed > 40f, "not riding fast enough to show a judder");
        // At 40 km/h the bike covers about 0.22 m in one physics step of 1/50 s, so a camera or
        // bike drawn a step out of time clearly exceeds 0.02 m.
        Assert.True(max - min < 0.02f, $"the camera's distance to the bike jumped between {min:0.000} and {max:0.000} m");
    }

    [Fact]
    public void ASteadyRideWithWheelieAndTrickAllocatesNothing()
    {
        using var f = City(out var moto);
        var spawn = moto.transform.position;
        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Host.RunSeconds(3);
        f.Host.Input.Hold(KeyCode.LeftShift);
        f.Host.RunSeconds(2);
        Assert.True(moto.isOnWheelie, "no wheelie to measure");
        moto.GetComponent<Componentes>()!.Player!.GetComponent<BikeAnimation>()!.AbrirMaos();
        f.Frames(120); // warm every path once

        const int frames = 300;
        // Counting starts after the warm-up, and the byte count is read before the report line,
        // whose string would itself allocate.
        long before = AllocationMeter.Start();
        long t0 = Stopwatch.GetTimestamp();
        f.Frames(frames);
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"riding frame, headless: {(t1 - t0) * 1000.0 / Stopwatch.Frequency / frames:0.000} ms; {bytes} bytes over {frames} frames; travelled {(moto.transform.position - spawn).Length():0} m");
        Assert.True(moto.isOnWheelie, "the wheelie ended while measuring");
        Assert.Equal(0, bytes);
    }
    [Fact]
    public void TheFirstRideUpTheAvenueAllocatesNothing()
    {
        // Every piece of the city the tyres meet is met for the first time here.
        using var f = City(out var moto);
        f.Frames(60); // the bike settles at the spawn; starts and first layouts are done
        f.Host.Input.Hold(KeyCode.UpArrow);
        const int frames = 300;
        // Frame by frame, so a failure says when the ride allocated and what the world logged meanwhile.
        var perFrame = new long[frames];
        var log = World.Current.LogLines;
        int logged = log.Count;
        World.Current.CaptureLog = true;
        AllocationMeter.Start();
        for (int i = 0; i < frames; i++)
        {
            // The counter is per thread, so work on other threads does not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(1);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long bytes = perFrame.Sum();
        output.WriteLine($"first ride: {bytes} bytes over {frames} frames, {moto.speed:0} km/h at the end");
        Assert.True(moto.speed > 40f, $"only {moto.speed:0} km/h: not a ride");
        // The message lists just the frames that allocated and the log lines added since the ride
        // began.
        Assert.True(bytes == 0,
            $"{bytes} bytes allocated, in frames {string.Join(", ", Enumerable.Range(0, frames).Where(i => perFrame[i] != 0).Select(i => $"{i} ({perFrame[i]} B)"))}; " +
            $"logged meanwhile: {string.Join(" | ", log.Skip(logged))}");
    }
    /// <summary>Keeps what the main camera looked like while it drew.</summary>
    private sealed class DrawnView : Empina.Engine.Rendering.IGraphicsDevice
    {
        public float Fov;
        public Vector3 Position;
        public int Width => 1280;
        public int Height => 720;
        public void BeginFrame(Empina.Engine.Rendering.RenderRegistry registry) { }
        public void DrawCamera(Empina.Engine.Rendering.Camera camera, Empina.Engine.Rendering.RenderRegistry registry)
        {
            // Other cameras are ignored, so the fields hold the last drawing of the chase camera.
            if (camera.GetComponent<BikeCamera>() == null) return;
            Fov = camera.fieldOfView;
            Position = camera.transform.position;
        }
        public void DrawCanvas(Empina.Engine.UI.UIDrawList list) { }
        public void EndFrame() { }
    }

    [Fact]
    public void AtSpeedTheViewWidensAndFallsBackOnlyWhileItDraws()
    {
        using var f = City(out var moto);
        var view = new DrawnView();
        f.World.Graphics = view;
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        var cam = all.First(g => g.GetComponent<BikeCamera>() != null).GetComponent<Empina.Engine.Rendering.Camera>()!;

        f.Frames(30);
        // At rest the drawn view matches the camera's own values, which gives the zero for the
        // differences measured at speed.
        Assert.Equal(cam.fieldOfView, view.Fov, 3);
        Assert.True((view.Position - cam.transform.position).Length() < 1e-4f, "the camera moved at rest");

        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Host.RunSeconds(14);
        Assert.True(moto.speed > 85f, $"only {moto.speed} km/h");
        float widened = view.Fov - cam.fieldOfView;
        // Projecting on the camera's forward gives a positive number when the view was drawn
        // behind the transform, which is read here after drawing has ended.
        float back = Vector3.Dot(cam.transform.forward, cam.transform.position - view.Position);
        output.WriteLine($"at {moto.speed:0} km/h: {widened:0.0} degrees wider, {back:0.00} m back");
        Assert.InRange(widened, 3f, 8f);
        Assert.InRange(back, 0.2f, 0.7f);
    }
}
