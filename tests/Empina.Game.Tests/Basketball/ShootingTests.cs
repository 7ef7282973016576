/*
 * Tests a thrown ball from the finger's swipe to the reset after the flight. Most tests build a
 * court through Playing, swipe or hold keys through the fixture's scripted input, step frames, and
 * read the result from the ball, its body and the camera. Time passes only when a test runs
 * frames, so a state set by hand shows its effect after the next Frames or Seconds call. A turn
 * runs press, drag, launch, steering, flight and reset, and a test that throws again must first
 * wait out Shoot.ResetDelay.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Game.Basketball;
using Xunit;

namespace Empina.Game.Tests.Basketball;

/// <summary>The flick: what launches, what a release does, steering after the launch, the screen's factors.</summary>
public class ShootingTests
{
    // A swipe that lands in the basket on a 1080-pixel-high screen (found by sweeping the power).
    internal const float ScoringSwipe = 460f;
    // The same for a key throw, which gives its whole lift at once.
    private const float KeyScoringDrag = 477f;

    /// <summary>
    /// Replays the ball and runs two frames, so each test starts with a turn already under way and
    /// the ball resting at its start point. The caller owns the fixture and must dispose it.
    /// </summary>
    private static CourtFixture Playing(double frameStep = 1.0 / 60.0)
    {
        var c = new CourtFixture(frameStep);
        c.Ball.replay();
        c.Frames(2);
        return c;
    }

    /// <summary>
    /// The pointer's y grows upward, so a negative dy is a downward swipe. The last case falls just
    /// short: at 1080 pixels high the launch length is 1080 * 100 / 960 = 112.5, and the swipe
    /// rises only 100.
    /// </summary>
    [Theory]
    [InlineData(0f, -400f, "downward")]
    [InlineData(400f, 0f, "sideways only")]
    [InlineData(-300f, -30f, "down and sideways")]
    [InlineData(0f, 100f, "upward, shorter than the launch length")]
    public void SwipesThatAreNotLongUpwardFlicksDoNotLaunch(float dx, float dy, string what)
    {
        using var c = Playing();
        // The button stays down after the swipe, so the first checks see the drag alone and the
        // later release is tested by itself.
        c.Swipe(new Vector2(960, 500), new Vector2(dx, dy), lift: false);
        Assert.False(c.Ball._isShoot, what + " launched");
        Assert.Equal(Shoot.BallHeight, c.Court.Body.position.Y, 3);
        c.In.Release(KeyCode.Mouse0);
        c.Frames(2);
        Assert.True(c.Ball._enableTouch, what + ": a release without a launch turned touch off");
    }

    /// <summary>
    /// A turn starts with 5 shots, so the tap leaves 4 even though nothing launches. The later
    /// press on the exit button must leave that 4 unchanged, which shows it never reached the ball.
    /// </summary>
    [Fact]
    public void ATapLowersTheShotsButStartsNoResetAndAPressOnAButtonIsNoShot()
    {
        using var c = Playing();
        c.Ball.IsTimed = false;
        c.Swipe(new Vector2(960, 300), Vector2.Zero, steps: 1);
        Assert.Equal(4, c.Ball.kicksCount);
        c.Frames(2);
        Assert.True(c.Ball._enableTouch);
        Assert.False(c.Ball._isShoot);
        // The exit button's own press.
        Assert.True(c.Game.World.UI.TryFindElementCentre(BasketCourt.ExitName, out var exit));
        c.Swipe(exit, new Vector2(0, 300));
        Assert.Equal(4, c.Ball.kicksCount);
        Assert.False(c.Court.Body.useGravity, "a press on the exit button threw the ball");
    }

    [Fact]
    public void SteeringMovesAndSpinsTheBallUntilTheControlLineThenStops()
    {
        using var c = Playing();
        c.Swipe(new Vector2(960, 200), new Vector2(0, 300), steps: 3, lift: false);
        Assert.True(c.Ball._isShoot);
        // The launch may already carry some sideways speed, so steering is measured as the change
        // from this value.
        float vx0 = c.Court.Body.velocity.X;
        c.In.Pointer += new Vector2(120, 0);
        c.Frames();
        float nudged = c.Court.Body.velocity.X - vx0;
        Assert.True(nudged > 0.5f, $"dragging right changed the sideways speed by {nudged}");
        Assert.True(c.Court.Body.angularVelocity.Y > 0.5f, "no spin from the sideways drag");

        // The ball starts at z -14 and flies toward larger z, so the control line lies at minus
        // _ballControlLimit.
        Assert.True(c.Game.Host.RunUntil(() => c.Court.Body.position.Z >= -c.Ball._ballControlLimit, 3), "the ball never reached the control line");
        // One more frame lets the ball act on having crossed the line; the speed read next is then
        // the baseline for a drag that must do nothing.
        c.Frames();
        float vx1 = c.Court.Body.velocity.X;
        // A jump of 300 is far larger than the 120 that changed the speed by over 0.5 before, so a
        // steering input that still worked would show up clearly.
        c.In.Pointer += new Vector2(300, 200);
        c.Frames();
        Assert.False(c.Ball._canControlBall);
        Assert.Equal(vx1, c.Court.Body.velocity.X, 2);
        c.In.Release(KeyCode.Mouse0);
        c.Frames();
    }

    /// <summary>
    /// The factors turn pixels into speed, so they shrink as the screen grows. For 1920 by 1080,
    /// minDistance is 112.5, factorUp 24 / 1080 = 0.0222 and factorLeftRight 15.04 / 1920 =
    /// 0.00783; for 1080 by 1920, minDistance is 200 and orientation turns false.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void AResizeRecomputesTheSwipeFactorsAtTheEndOfThatFrame(int w, int h)
    {
        using var c = Playing();
        c.Game.World.ScreenWidth = w;
        c.Game.World.ScreenHeight = h;
        c.Frames();
        Assert.Equal(h * 100f / 960f, c.Ball.minDistance, 3);
        Assert.Equal(24f / h, c.Ball.factorUp, 6);
        Assert.Equal(c.Ball.factorDownConstant / h, c.Ball.factorDown, 6);
        Assert.Equal(15.04f / w, c.Ball.factorLeftRight, 6);
        Assert.Equal(w >= h, c.Ball.orientation);
    }

    [Fact]
    public void EveryTurnStartsAtTheFixedPointWithTheTopSpeedAndTheCameraBehind()
    {
        using var c = Playing();
        for (int i = 0; i < 3; i++)
        {
            // Swipes of 300, 400 and 500 give three different flights, so the fixed start cannot
            // come from repeating one path.
            c.SwipeUp(300 + 100 * i);
            c.Seconds(Shoot.ResetDelay + 0.1);
            Assert.Equal(BasketCourt.BallStart.X, c.Court.Body.position.X, 3);
            Assert.Equal(Shoot.BallHeight, c.Court.Body.position.Y, 3);
            Assert.Equal(-14f, c.Court.Body.position.Z, 3);
            Assert.Equal(c.Ball._speedMax, c.Ball._zVelocity, 4);
            Assert.True(c.Court.Camera.follow);
            Assert.True(c.Court.Camera.transform.position.Z < c.Court.Body.position.Z, "the camera is not behind the ball");
        }
    }

    [Fact]
    public void TheCameraFollowsTheBallAndStopsShortOfTheBasket()
    {
        using var c = Playing();
        float z0 = c.Court.Camera.transform.position.Z;
        c.SwipeUp(ScoringSwipe);
        // The camera gives up following by itself during the flight; its position at that moment
        // is the reference for how far it may still coast.
        Assert.True(c.Game.Host.RunUntil(() => !c.Court.Camera.follow, 3), "the camera never stopped following");
        float stopped = c.Court.Camera.transform.position.Z;
        Assert.True(stopped > z0 + 5f, $"the camera stopped at z {stopped} (started at {z0})");
        c.Seconds(0.5);
        var cam = c.Court.Camera.transform.position;
        // It coasts to a stop on its smoothing, no further.
        Assert.InRange(cam.Z, stopped - 0.01f, stopped + 0.8f);
        Assert.True(cam.Z < c.Court.Camera.baskertPos.Z - 3f, $"the camera ran up to the basket (z {cam.Z})");
    }

    /// <summary>
    /// With willBeShootByUser off, even the swipe that would score must cost no shot and leave
    /// gravity off, as on a ball not yet thrown.
    /// </summary>
    [Fact]
    public void WithoutTheUsersHandNoPointerIsRead()
    {
        using var c = Playing();
        c.Ball.willBeShootByUser = false;
        c.SwipeUp(ScoringSwipe);
        Assert.Equal(5, c.Ball.kicksCount);
        Assert.False(c.Court.Body.useGravity);
    }

    [Fact]
    public void AnAimedSwipeScoresAndTheKeysThrowTheSwipeTheirPowerStandsFor()
    {
        using var c = Playing();
        c.SwipeUp(ScoringSwipe);
        c.Seconds(2.5);
        Assert.Equal(1, c.Ball.scores);
        Assert.Equal(UiManager.PointsPrefix + "1", c.Court.Ui.Scores!.text);
        // Together with the 2.5 seconds before, this outlasts the reset, so the key throw starts
        // from a ball back at its start point.
        c.Seconds(1);

        // Space held to a power, let go: the throw is the swipe that power stands for.
        float want = (KeyScoringDrag - c.Ball.minDistance) / (c.Court.Keys.fullDrag * 1080f - c.Ball.minDistance);
        c.In.Hold(ThrowKeys.PowerKey);
        // Power is sampled once a frame, so it can end slightly above the wanted value. It is read
        // again below, and the expected lift is worked out from what was really reached.
        Assert.True(c.Game.Host.RunUntil(() => c.Court.Keys.power >= want, 3));
        float power = c.Court.Keys.power;
        c.In.Release(ThrowKeys.PowerKey);
        c.Frames();
        Assert.True(c.Court.Body.useGravity, "letting go of Space threw nothing");
        Assert.Equal(3, c.Ball.kicksCount);
        // A key throw has no drag of its own: DragFor turns the power into pixels and factorUp
        // turns those into upward speed. A drag of 477 at 1080 high gives 477 * 24 / 1080 = 10.6.
        float lift = c.Court.Keys.DragFor(power) * c.Ball.factorUp;
        // One step of gravity may already have acted on the launch.
        Assert.InRange(c.Court.Body.velocity.Y, lift - 0.2f, lift + 0.01f);
        Assert.Equal(c.Ball._speedMax, c.Court.Body.velocity.Z, 2);
    }

    /// <summary>
    /// The press frame and the release frame lie outside both measured spans; only the drag between
    /// them and the flight with its reset must allocate nothing.
    /// </summary>
    [Fact]
    public void PlayBetweenThePressAndTheReleaseAndTheFlightAllocateNothing()
    {
        using var c = Playing();
        // Warm: whole throws short of the basket like the measured one (a basket writes the points text), until
        // the physics has met everything the ball touches.
        for (int i = 0; i < 2; i++)
        {
            c.Swipe(new Vector2(960, 200), new Vector2(40, 320), steps: 8);
            c.Seconds(Shoot.ResetDelay + 0.2);
        }
        c.In.Pointer = new Vector2(960, 200);
        c.In.Hold(KeyCode.Mouse0);
        c.Frames();
        long before = Empina.Testing.AllocationMeter.Start();
        // Eight steps of (5, 40) add up to (40, 320), the same path as the warming swipes.
        for (int i = 1; i <= 8; i++) { c.In.Pointer = new Vector2(960 + i * 5, 200 + i * 40); c.Frames(); }
        long drag = GC.GetAllocatedBytesForCurrentThread() - before;
        c.In.Release(KeyCode.Mouse0);
        c.Frames();
        before = Empina.Testing.AllocationMeter.Start();
        // The flight and the reset after it.
        c.Seconds(Shoot.ResetDelay + 0.2);
        long flight = GC.GetAllocatedBytesForCurrentThread() - before;
        // A basket would write the points text and spoil the flight's reading, so the throw must
        // really have missed.
        Assert.Equal(0, c.Ball.scores);
        Assert.Equal(0, drag);
        Assert.Equal(0, flight);
    }

    /// <summary>
    /// The fixed seed repeats the same hundred swipes on each run, so a failure can be reproduced.
    /// </summary>
    [Fact]
    public void AHundredRandomSwipesNeverLeaveTheBallInTheRimOrTheFloor()
    {
        using var c = Playing();
        c.Ball.IsTimed = false;
        RandomSource.Seed(17);
        var rim = c.Court.Camera.baskertPos;
        float worstRim = float.MaxValue, worstFloor = float.MaxValue;
        for (int s = 0; s < 100; s++)
        {
            // Refilled before each swipe, because the shots would otherwise run out after five.
            c.Ball.kicksCount = 5;
            var from = new Vector2(RandomSource.Range(300f, 1600f), RandomSource.Range(50f, 400f));
            var by = new Vector2(RandomSource.Range(-500f, 500f), RandomSource.Range(150f, 700f));
            c.Swipe(from, by, steps: RandomSource.Range(2, 10));
            // 185 frames at 1/60 are about 3.1 seconds, enough for the flight and the reset that
            // the height check after the loop relies on.
            for (int i = 0; i < 185; i++)
            {
                c.Frames();
                var p = c.Court.Body.position;
                worstFloor = MathF.Min(worstFloor, p.Y - BasketCourt.FloorY);
                // Distance from the ball's centre to the rim's tube (a circle round the basket's axis).
                var flat = new Vector2(p.X - rim.X, p.Z - rim.Z);
                // Horizontal distance from the rim's circle, negative inside it. Combined with the
                // height difference it gives the distance to the tube's centre line, and taking
                // off RimTube gives the distance to its surface. At rim height on the axis that is
                // RimRadius - RimTube.
                float ring = flat.Length() - BasketCourt.RimRadius;
                worstRim = MathF.Min(worstRim, MathF.Sqrt(ring * ring + (p.Y - rim.Y) * (p.Y - rim.Y)) - BasketCourt.RimTube);
            }
            Assert.Equal(Shoot.BallHeight, c.Court.Body.position.Y, 3);
        }
        // A ball that just touches measures one BallRadius, so the 0.8 lets the solver overlap by
        // up to a fifth of the radius. The worst frame of all the swipes is what counts.
        Assert.True(worstFloor > BasketCourt.BallRadius * 0.8f, $"the ball sank {BasketCourt.BallRadius - worstFloor:0.000} m into the floor");
        Assert.True(worstRim > BasketCourt.BallRadius * 0.8f, $"the ball sank {BasketCourt.BallRadius - worstRim:0.000} m into the rim");
    }
}
