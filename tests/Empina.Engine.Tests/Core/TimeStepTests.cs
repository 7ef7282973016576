/*
 * Checks how the engine clock turns frame lengths into fixed steps, and what it reads inside and
 * outside those steps. The tests build a TestWorld, in places adjust the clock, run frames and
 * then compare step counts and times. Settings and readings go through w.Time or the static Time,
 * which reach the same clock while the world lives. Two small behaviours record what they see from
 * within the loop, so they have to be added before the frames run.
 */
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class TimeStepTests
{
    /// <summary>Counts fixed steps per frame and what the clock reads inside them.</summary>
    private sealed class StepCounter : Behaviour
    {
        public int steps;
        public readonly List<int> stepsByFrame = new();
        public float fixedDelta, updateDelta;
        public bool inFixedDuringFixed;
        private int _stepsAtFrameStart;

        public override void FixedUpdate()
        {
            steps++;
            fixedDelta = Time.deltaTime;
            inFixedDuringFixed = Time.inFixedTimeStep;
        }

        public override void Update()
        {
            updateDelta = Time.deltaTime;
            // The fixed steps of a frame run before its Update, so the growth of steps since the
            // previous Update is this frame's own count.
            stepsByFrame.Add(steps - _stepsAtFrameStart);
            _stepsAtFrameStart = steps;
        }
    }

    private static StepCounter Counter(TestWorld w) => w.Create("clock").AddComponent<StepCounter>();

    /// <summary>
    /// The count is the number of whole fixed steps in the summed time, with the remainder carried
    /// to the next frame. Three frames of 1/30 s make 0.1 s and so 5 steps of 0.02, though the
    /// first frame alone has room for only one.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 0.02f, 60, 50)]
    [InlineData(0.06, 0.02f, 1, 3)]
    [InlineData(0.06, 0.02f, 10, 30)]
    [InlineData(1.0 / 30.0, 0.02f, 3, 5)]
    [InlineData(0.02, 0.01f, 10, 20)]
    [InlineData(0.005, 0.02f, 40, 10)]
    public void FixedStepsFollowTheAccumulatedTime(double frameStep, float fixedStep, int frames, int expectedSteps)
    {
        using var w = new TestWorld(frameStep);
        w.Time.fixedDeltaTime = fixedStep;
        var c = Counter(w);
        w.Frames(frames);
        Assert.Equal(expectedSteps, c.steps);
        Assert.Equal(expectedSteps, w.Time.fixedStepCount);
    }

    [Fact]
    public void StepsAreSpreadOverFramesAndDeltaTimeIsTheFixedStepInsideThem()
    {
        using var w = new TestWorld();
        var c = Counter(w);
        w.Frames(12);
        // Frame 1 has gathered 0.0167 s, too little for a step of 0.02. Frame 6 reaches 0.1 s and
        // the fifth step, which uses up the remainder, so the pattern starts again at frame 7.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1 }, c.stepsByFrame);
        Assert.Equal(0.02f, c.fixedDelta);
        Assert.True(c.inFixedDuringFixed);
        Assert.Equal((float)(1.0 / 60.0), c.updateDelta);
        Assert.False(w.Time.inFixedStep);
    }

    [Fact]
    public void ChangingTheFixedStepAtRunTimeChangesTheStepRate()
    {
        using var w = new TestWorld();
        var c = Counter(w);
        w.Frames(60);
        Assert.Equal(50, c.steps);

        Time.fixedDeltaTime = 0.01f;
        w.Frames(60);
        // One second at 0.01 should give 100 steps, but float rounding and the remainder carried
        // over from the old step length can move one across the boundary.
        Assert.InRange(c.steps - 50, 99, 101);
        Assert.Equal(0.01f, c.fixedDelta);
    }

    [Fact]
    public void LongFrameIsCappedByMaximumDeltaTime()
    {
        using var w = new TestWorld();
        var c = Counter(w);
        w.World.Frame(1.0);
        // A third of a second of game time: 16 steps of 0.02, not 50.
        Assert.Equal(16, c.steps);
        Assert.Equal(1f / 3f, (float)w.Time.time, 5);
        Assert.Equal(1f, Time.unscaledDeltaTime);
        Assert.Equal(1.0, w.Time.realtimeSinceStartup, 9);

        Time.maximumDeltaTime = 0.1f;
        w.World.Frame(1.0);
        // The first frame left 1/3 - 0.32 = 0.0133 s unspent. With the new cap of 0.1 that makes
        // 0.1133 s, enough for 5 more steps on top of 16.
        Assert.Equal(21, c.steps);
    }

    [Fact]
    public void MaximumDeltaTimeCannotBeSetBelowTheFixedStep()
    {
        using var w = new TestWorld();
        Time.maximumDeltaTime = 0.001f;
        Assert.Equal(Time.fixedDeltaTime, Time.maximumDeltaTime);
    }

    [Theory]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 100)]
    [InlineData(0f, 0)]
    public void TimeScaleScalesGameTimeAndStepCountButNotRealTime(float scale, int expectedSteps)
    {
        using var w = new TestWorld();
        var c = Counter(w);
        Time.timeScale = scale;
        w.Frames(60);
        Assert.Equal(expectedSteps, c.steps);
        // Sixty frames are one real second, so game time in seconds equals the scale itself.
        Assert.Equal(scale, (float)w.Time.time, 4);
        Assert.Equal(scale / 60f, c.updateDelta, 6);
        Assert.Equal(1.0, Time.realtimeSinceStartup, 4);
        Assert.Equal(1.0, Time.unscaledTime, 4);
        Assert.Equal(60, Time.frameCount);
    }

    [Fact]
    public void NegativeTimeScaleIsTreatedAsPaused()
    {
        using var w = new TestWorld();
        Time.timeScale = -1f;
        w.Frames(10);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.0, w.Time.time);
    }

    private sealed class ReadsTimeInFixed : Behaviour
    {
        public readonly List<float> times = new();
        public override void FixedUpdate() => times.Add(Time.time);
    }

    [Fact]
    public void TimeInsideAFixedStepIsTheFixedClock()
    {
        using var w = new TestWorld(frameStep: 0.05);
        var r = w.Create("r").AddComponent<ReadsTimeInFixed>();
        w.Frames(2);
        // Two frames of 0.05 s hold five steps, two in the first and three in the second. A step
        // that read the frame's clock would repeat 0.05 and 0.1 instead. Rounding removes float
        // noise before the exact comparison.
        Assert.Equal(new[] { 0.02f, 0.04f, 0.06f, 0.08f, 0.1f }, r.times.Select(t => MathF.Round(t, 5)));
    }
}
