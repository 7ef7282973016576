using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Packages;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Character;

/// <summary>The city as the game builds it, got off and walked from the keyboard.</summary>
public sealed class CityWalkTests(ITestOutputHelper output)
{
    [Fact]
    public void WalkingInTheCityAllocatesNothingAndItsFrameIsCheap()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(30);
        f.Host.Input.Press(OnFootCity.GetOnOffKey);
        f.Frames(2);
        var walker = GameObject.Find(PersonSystemPrefab.RootName)!.GetComponent<ThirdPersonWalker>()!;
        var orbit = GameObject.Find(PersonSystemPrefab.Camera1Name)!.GetComponent<OrbitCamera>()!;
        Assert.True(walker.isActiveAndEnabled, "getting off did not start walking");
        var start = walker.transform.position;
        // The parked taxi stands across the circles this walk makes; put away, the measured span is a free sprint.
        GameObject.Find("Taxi")!.SetActive(false);

        // Walk, then sprint round in circles, the mouse turning the camera as the player would: two whole
        // circles before measuring, so the physics has met (and grown its tables for) everything the measured span passes.
        void Turn() => f.Host.Input.Pointer += new Vector2(10f, 0f);
        f.Host.Input.Pointer = new Vector2(960, 540);
        f.Host.Input.Hold(KeyCode.W);
        for (int i = 0; i < 120; i++) { Turn(); f.Frames(1); }
        f.Host.Input.Hold(KeyCode.LeftShift);
        for (int i = 0; i < 1200; i++) { Turn(); f.Frames(1); }

        const int frames = 300;
        var anim = AnimationSystem.Of(f.World);
        double animUs = 0;
        long before = AllocationMeter.Start();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) { Turn(); f.Frames(1); animUs += anim.lastEvaluateMicroseconds; }
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The controller and the camera on their own, as the frame calls them.
        long c0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) { walker.Update(); orbit.LateUpdate(); }
        long c1 = Stopwatch.GetTimestamp();
        double frameMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency / frames;
        double ctlMs = (c1 - c0) * 1000.0 / Stopwatch.Frequency / frames;
        double walkMs = ctlMs + animUs / 1000.0 / frames;
        output.WriteLine($"walking frame, headless: whole frame {frameMs:0.000} ms; controller + camera {ctlMs:0.000} ms, animation {animUs / frames:0.0} µs, " +
                         $"together {walkMs:0.000} ms; {bytes} bytes over {frames} frames; walked {(walker.transform.position - start).Length():0} m");
        Assert.Equal(0, bytes);
        Assert.True(walker.planarSpeed > 4f, $"not sprinting: {walker.planarSpeed} m/s at {walker.transform.position} from {start}");
        // Generous against a loaded test machine; the figure itself goes in the benchmarks notes.
        Assert.True(walkMs < 1.0, $"a walking frame took {walkMs:0.000} ms");
    }
}
