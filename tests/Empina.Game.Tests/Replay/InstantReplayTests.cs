/*
 * Runs the city scene frame by frame and checks that the instant replay shows past riding and then
 * hands the live ride back unchanged. Each test builds a City, holds keys on the fixture's input
 * and steps frames so that the ring fills. It then works the director through Begin, speed, view,
 * Scrub and Leave, or by keys. Results are read from the replay cursor, the bike's transform and
 * body, the wheelie meter and the offer button. State that must survive a replay is copied before
 * Begin and compared after Leave.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Game.Replay;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.Replay;

public class InstantReplayTests
{
    /// <summary>
    /// Scenes are registered before one is loaded by index, and three frames run before the
    /// lookups, so that they search a scene already under way.
    /// </summary>
    private sealed class City : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly MotoController Moto;
        public readonly ReplayDirector Director;
        public readonly InstantReplay Replay;

        public City()
        {
            GameScenes.Register(F.World);
            F.World.LoadSceneNow(CityScene.BuildIndex);
            F.Frames(3);
            // Only an active bike with the CityBike prefix will do, and First throws if none
            // matches. Single on the next line also throws if there is more than one director.
            Moto = EngineObject.FindObjectsOfType<MotoController>().First(m => m.gameObject.activeInHierarchy && m.name.StartsWith("CityBike", StringComparison.Ordinal));
            Director = EngineObject.FindObjectsOfType<ReplayDirector>().Single();
            Replay = Moto.GetComponent<InstantReplay>()!;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void TheRingHoldsThirtySecondsAndCapturingAllocatesNothing()
    {
        using var c = new City();
        c.F.Host.Input.Hold(KeyCode.UpArrow);
        c.F.Frames(120);
        var ring = c.Replay.Ring!;
        // 30 s at a 0.02 s step makes 1500 entries.
        Assert.Equal((int)MathF.Ceiling(30f / 0.02f), ring.Capacity);
        // Staying under MaxMovers matters: at the limit, a table that just fits would look the
        // same as one that had run out of room.
        Assert.InRange(ring.MoverCount, 3, ring.MaxMovers - 1);
        long before = AllocationMeter.Start();
        // 2000 captures are more than the 1500 entries, so the ring goes through its full state as
        // well. Count must then stop at Capacity.
        for (int i = 0; i < 2000; i++) ring.Capture();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(ring.Capacity, ring.Count);

        // Playing it back allocates nothing either, at any speed, in either view.
        Assert.True(c.Director.Begin());
        // These frames run before the meter starts, so one-off work at the start of playback is
        // not counted.
        c.F.Frames(30);
        before = AllocationMeter.Start();
        c.F.Frames(60);
        c.Director.SetSpeed(0);
        c.Director.SwitchView();
        c.F.Frames(60);
        c.Director.Scrub(-5f);
        c.F.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        c.Director.Leave();
    }

    [Fact]
    public void PlaybackPausesSlowsScrubsAndLeavesTheRideAsItStood()
    {
        using var c = new City();
        var input = c.F.Host.Input;
        input.Hold(KeyCode.UpArrow);
        // At 60 frames a second this is 12 s of riding, more than the ten seconds the replay goes
        // back.
        c.F.Frames(720);
        input.Release(KeyCode.UpArrow);
        var body = c.Moto.rb!;
        Vector3 pos = body.position, vel = body.velocity, seen = c.Moto.transform.position;
        Quaternion rot = body.rotation;
        // A bike at rest would make the later checks on distance and rolling on meaningless.
        Assert.True(vel.Length() > 5f);

        var d = c.Director;
        Assert.True(d.Begin());
        c.F.Frames();
        Assert.True(d.Active);
        // Scaled time stands still during a replay, yet the cursor moves below, so playback has to
        // run on real time.
        Assert.Equal(0f, Time.timeScale);
        // The bike on the screen is where it was ten seconds back, not where it stands.
        Assert.True((c.Moto.transform.position - seen).Length() > 5f, $"{c.Moto.transform.position} vs {seen}, cursor {d.Cursor} count {c.Replay.Ring!.Count} movers {c.Replay.Ring.MoverCount}");

        // Half speed by default: a second of real time shows half a second of ride (25 steps at 0.02 s).
        float start = d.Cursor;
        c.F.Frames(60);
        Assert.InRange(d.Cursor - start, 23f, 27f);
        // The argument picks a speed and is not a factor, since 0 still plays. At quarter speed
        // one second covers 0.25 / 0.02 = 12.5 steps.
        d.SetSpeed(0);
        start = d.Cursor;
        c.F.Frames(60);
        Assert.InRange(d.Cursor - start, 11f, 14f);

        input.Press(KeyCode.Space);
        c.F.Frames();
        // Read after the frame that handled the key, so the values belong to the paused state and
        // can be compared exactly.
        start = d.Cursor;
        var shown = c.Moto.transform.position;
        c.F.Frames(30);
        Assert.True(d.Paused);
        Assert.Equal(start, d.Cursor);
        Assert.Equal(shown, c.Moto.transform.position);

        d.Scrub(-1f);
        c.F.Frames();
        // One second is 50 steps of 0.02 s, and scrubbing works while paused.
        Assert.Equal(start - 50f, d.Cursor, 0.01f);
        Assert.NotEqual(shown, c.Moto.transform.position);
        d.Scrub(-1000f);
        // A scrub past the oldest entry stops at 0.
        Assert.Equal(0f, d.Cursor);

        d.Leave();
        Assert.False(d.Active);
        Assert.Equal(1f, Time.timeScale);
        // Exact equality, with no frame run since Leave: the pose must be put back as saved, not
        // simulated again.
        Assert.Equal(pos, body.position);
        Assert.Equal(rot, body.rotation);
        Assert.Equal(seen, c.Moto.transform.position);
        // The ride goes on from where it stood, still rolling.
        c.F.Frames(10);
        // Ten frames are a sixth of a second. At over 5 m/s that is more than 0.8 m, so 0.5 m
        // leaves room for slowing down.
        Assert.True((body.position - pos).Length() > 0.5f, "the bike did not roll on after the replay");
        Assert.True(Vector3.Dot(body.velocity, vel) > 0f);

        // Backspace (or the replay key again) leaves too.
        input.Press(KeyCode.F5);
        c.F.Frames();
        Assert.True(d.Active);
        input.Press(KeyCode.Backspace);
        c.F.Frames();
        Assert.False(d.Active);
    }

    /// <summary>
    /// The meter shows past values during playback, so its running state is saved before Begin and
    /// must be equal after Leave.
    /// </summary>
    [Fact]
    public void TheMeterShowsTheWheelieAsItWasAndKeepsTheRunningOneAfterLeaving()
    {
        using var c = new City();
        var input = c.F.Host.Input;
        input.Hold(KeyCode.UpArrow);
        Assert.True(c.F.Host.RunUntil(() => c.Moto.rb!.velocity.Length() * 3.6f > 45f, 10));
        input.Hold(KeyCode.LeftShift);
        Assert.True(c.F.Host.RunUntil(() => c.Moto.isOnWheelie, 2));
        // One more second of wheelie gives the meter a time long enough to tell apart from the one
        // shown 2.5 s back.
        c.F.Frames(60);
        var meter = c.Moto.GetComponent<MedidorGrau>()!;
        var before = meter.Save();
        Assert.True(before.Running && before.Tempo > 0.5f, "no wheelie to replay");

        c.Director.StartSecondsBack = 2.5f;
        Assert.True(c.Director.Begin());
        c.F.Frames(2);
        // Two and a half seconds back the wheelie had not begun, or had barely.
        Assert.True(meter.Tempo < before.Tempo - 1f, $"{meter.Tempo} against {before.Tempo}");
        c.Director.Leave();
        var after = meter.Save();
        Assert.Equal(before.Tempo, after.Tempo);
        Assert.Equal(before.Running, after.Running);
        Assert.Equal(before.Atual, after.Atual);
    }

    /// <summary>
    /// The button's colour tells whether a replay is on offer. The fall is made by setting
    /// dislodged by hand, and three seconds pass before the offer is checked.
    /// </summary>
    [Fact]
    public void AfterAFallTheReplayIsOfferedNotForcedAndTheOfferEndsWithTheReset()
    {
        using var c = new City();
        c.F.Host.Input.Hold(KeyCode.UpArrow);
        c.F.Frames(120);
        var status = c.Moto.GetComponent<MotoStatus>()!;
        var button = c.Director.OfferButton!;
        Assert.Equal(UiKit.PanelTint, button.color);
        status.dislodged = true;
        c.F.Frames(180);
        Assert.False(c.Director.Active, "the replay took over the screen by itself");
        Assert.Equal(UiKit.Accent, button.color);
        status.dislodged = false;
        c.F.Frames(2);
        Assert.Equal(UiKit.PanelTint, button.color);
    }
}
