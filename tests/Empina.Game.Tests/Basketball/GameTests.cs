/*
 * Tests the rules of the basketball game on a court that stands alone in its world. Most tests
 * start play with replay, then either call the ball's trigger, Throw and reset methods directly or
 * let simulated time run. Scoring, the clock, the game-over panel and the shown points are read
 * back from the ball and the court. The last test closes the court in the middle of play and
 * checks that it opens again ready for a shot.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Game.Basketball;
using Xunit;

namespace Empina.Game.Tests.Basketball;

/// <summary>Points, the countdown, game over, replay, and closing the court at awkward moments.</summary>
public class GameTests
{
    [Fact]
    public void OneBasketAThrowAndOnlyThroughTheUpperVolumeFirst()
    {
        using var c = new CourtFixture();
        c.Ball.replay();
        c.Frames();
        // Entering the lower volume first is a ball coming from below, which scores nothing.
        c.Ball.OnTriggerEnter(c.Court.Lower);
        Assert.Equal(0, c.Ball.scores);
        c.Ball.OnTriggerEnter(c.Court.Upper);
        c.Ball.OnTriggerEnter(c.Court.Lower);
        // The rim throws it back up and it drops through again.
        c.Ball.OnTriggerEnter(c.Court.Upper);
        c.Ball.OnTriggerEnter(c.Court.Lower);
        Assert.Equal(1, c.Ball.scores);
        Assert.Equal(UiManager.PointsPrefix + "1", c.Court.Ui.Scores!.text);
        // The reset starts a new throw, so the next pass through both volumes counts and the score
        // goes from 1 to 2.
        c.Ball.reset();
        c.Ball.OnTriggerEnter(c.Court.Upper);
        c.Ball.OnTriggerEnter(c.Court.Lower);
        Assert.Equal(2, c.Ball.scores);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ATimedGameLastsThirtySecondsAtAnyFrameRate(int fps)
    {
        // The frame length changes with the rate while the expected 30 s does not, so a clock that
        // counted frames instead of time would fail.
        using var c = new CourtFixture(1.0 / fps);
        c.Frames(fps * 2);
        // The clock waits behind the panel.
        Assert.Equal(ShootAI.GameSeconds, c.Ball.time, 3);
        c.Ball.replay();
        double t0 = c.Game.World.Time.time;
        Assert.True(c.Game.Host.RunUntil(() => c.Court.GameOverPanel.activeSelf, 40), "the game never ended");
        double lasted = c.Game.World.Time.time - t0;
        Assert.InRange(lasted, 29.7, 30.3);
        Assert.Equal(0, c.Ball.scores);
        Assert.True(c.Court.Ui.slider!.value <= 0.001f);

        // Replay after the time ran out: a fresh 30 s.
        c.Ball.replay();
        c.Frames();
        Assert.False(c.Court.GameOverPanel.activeSelf);
        // One frame has run since replay, so the clock may already be slightly under its full
        // time.
        Assert.InRange(c.Ball.time, ShootAI.GameSeconds - 0.05f, ShootAI.GameSeconds);
        Assert.True(c.Ball.countdownRunning);
    }

    [Fact]
    public void GameOverKeepsTheLastScoreShownUntilReplayClearsIt()
    {
        using var c = new CourtFixture();
        c.Ball.replay();
        c.Ball.OnTriggerEnter(c.Court.Upper);
        c.Ball.OnTriggerEnter(c.Court.Lower);
        // Shortens the wait: ten frames at 60 a second are about 0.17 s, enough to run out the
        // last 0.05 s.
        c.Ball.time = 0.05f;
        c.Frames(10);
        Assert.True(c.Court.GameOverPanel.activeSelf);
        // The score itself is cleared when the game ends, while the text keeps the old points
        // until replay.
        Assert.Equal(0, c.Ball.scores);
        Assert.Equal(UiManager.PointsPrefix + "1", c.Court.Ui.Scores!.text);
        c.Ball.replay();
        Assert.Equal(UiManager.PointsPrefix + "0", c.Court.Ui.Scores.text);
        Assert.False(c.Court.GameOverPanel.activeSelf);
    }

    [Fact]
    public void UntimedGameEndsOnTheFirstMissAfterTheLastShotAndReplayGivesTheShotsBack()
    {
        using var c = new CourtFixture(extra: null);
        c.Ball.IsTimed = false;
        c.Ball.replay();
        c.Frames();
        // Five throws use up the five shots, bringing kicksCount to 0. The game goes on until the
        // reset that follows the last miss.
        for (int i = 0; i < 5; i++) c.Ball.Throw(300f, 0f);
        Assert.Equal(0, c.Ball.kicksCount);
        c.Ball.scores = 3;
        c.Ball.reset();
        Assert.True(c.Court.GameOverPanel.activeSelf, "five shots used, a score of 3 and a miss did not end the game");

        c.Ball.replay();
        Assert.Equal(5, c.Ball.kicksCount);
        Assert.False(c.Court.GameOverPanel.activeSelf);
        // With all five shots back, a miss no longer ends the game.
        c.Ball.reset();
        Assert.False(c.Court.GameOverPanel.activeSelf, "the replayed game ended at once");
    }

    /// <summary>
    /// The number is the pause in seconds between the shot and the closing; 0 means no shot is
    /// taken, so only the running clock is interrupted.
    /// </summary>
    [Theory]
    [InlineData(0.5, "during the reset after a shot")]
    [InlineData(0.0, "mid-countdown before any shot")]
    public void ClosingTheCourtAtAnAwkwardMomentReopensOnAReadyTurnAndARunningClock(double afterShot, string when)
    {
        using var c = new CourtFixture();
        c.Ball.replay();
        c.Frames(30);
        if (afterShot > 0)
        {
            c.SwipeUp(ShootingTests.ScoringSwipe);
            c.Seconds(afterShot);
            Assert.False(c.Ball._enableTouch);
        }
        float left = c.Ball.time;
        c.Court.Root.SetActive(false);
        // While the court is closed its clock must stand still and the physics step must be back
        // at 0.02 s.
        c.Seconds(5);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 5);
        c.Court.Root.SetActive(true);
        c.Frames(2);
        Assert.True(c.Ball._enableTouch, when + ": touch stayed off");
        Assert.False(c.Court.Body.useGravity, when + ": the ball is not waiting at the start");
        Assert.Equal(-14f, c.Court.Body.position.Z, 3);
        Assert.Equal(0.008f, Time.fixedDeltaTime, 5);
        float t = c.Ball.time;
        c.Seconds(1);
        // Measures one second of play after reopening, which shows the countdown runs once and at
        // normal speed; two at the same time would take off about 2.
        Assert.InRange(t - c.Ball.time, 0.95f, 1.05f);
        Assert.True(t <= left, when + ": the clock went back");
        c.SwipeUp(ShootingTests.ScoringSwipe);
        Assert.True(c.Court.Body.useGravity, when + ": the reopened court does not take a shot");
    }
}
