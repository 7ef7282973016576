/*
 * Drives one bike through idle, throttle, coasting, cut and braking, and checks after every frame
 * that neither the revs nor the firing rate heard has jumped. A local function runs each phase and
 * shares the last revs, last rate and last loop with the phases before it, so hand-overs between
 * phases are checked too. It also records the loop changes and the revs at the end of a phase,
 * which the closing assertions compare.
 */
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>A ride through every engine loop: the note glides through each hand-over.</summary>
public sealed class EngineNoteTests
{
    [Fact]
    public void AThrottleSweepAndCoastDownKeepOneEngineNoteThroughEveryHandOver()
    {
        using var ride = new RideFixture();
        var moto = ride.Moto;
        var sound = EngineSoundRig.Build(moto.transform);
        var controls = moto.GetComponent<MobileController>()!;
        controls.forward = Key("Forward", KeyCode.UpArrow);
        controls.Corte = Key("Corte", KeyCode.X);
        ride.Game.Frames(2);
        var som = sound.Som;
        var h = sound.Handle;
        (GameObject loop, float hz)[] loops =
        {
            (h.Parado!, EngineSounds.IdleFiringHz), (h.Acelerando!, EngineSounds.AcceleratingFiringHz),
            (h.Desacelerando!, EngineSounds.DeceleratingFiringHz), (h.Corte!, EngineSounds.CutFiringHz),
        };
        // A tenth of this span is the largest change of revs allowed in one frame.
        float range = som.limiterRpm - som.idleRpm;
        int heardLoop = -1;
        float lastRevs = som.revs, lastRate = -1f, topRevs = 0f;
        var handOvers = new List<string>();
        var revsAt = new Dictionary<string, float>();

        void Run(double seconds, string phase)
        {
            int frames = (int)(seconds * 60);
            for (int f = 0; f < frames; f++)
            {
                ride.Game.Frames(1);
                int on = -1;
                for (int i = 0; i < 4; i++) if (loops[i].loop.activeSelf) on = i;
                Assert.True(MathF.Abs(som.revs - lastRevs) <= range / 10f, $"{phase}: revs jumped from {lastRevs:0} to {som.revs:0}");
                lastRevs = som.revs;
                topRevs = MathF.Max(topRevs, som.revs);
                // With no loop on there is no rate to read; lastRate is kept, so the next loop is
                // compared with the note before the gap.
                if (on < 0) continue;
                // The firing rate heard: the playing loop's own rate bent by its pitch.
                float rate = loops[on].loop.GetComponent<AudioSource>()!.pitch * loops[on].hz;
                // The rev limit turned into hertz: the engine fires once in two turns, so revs a
                // minute divided by 120 gives firings a second. A change of 1200 revs is 10 Hz.
                if (lastRate >= 0f)
                    Assert.True(MathF.Abs(rate - lastRate) <= range / 10f / 120f, $"{phase}: the note jumped from {lastRate:0.0} to {rate:0.0} Hz");
                lastRate = rate;
                // The first loop heard has no predecessor and is not a hand-over. Names of the
                // loop objects form the entry, such as SomParado>SomAcelerando.
                if (on != heardLoop && heardLoop >= 0) handOvers.Add($"{loops[heardLoop].loop.name}>{loops[on].loop.name}");
                heardLoop = on;
            }
            revsAt[phase] = som.revs;
        }

        Run(0.5, "idle");
        ride.Hold(KeyCode.UpArrow);
        Run(9, "throttle");
        ride.Release(KeyCode.UpArrow);
        // Coasting is split in two so that the revs half a second after release can be compared
        // with those three seconds later.
        Run(0.5, "coast");
        Run(3, "coast on");
        ride.Hold(KeyCode.X);
        Run(1.5, "cut");
        ride.Release(KeyCode.X);
        Run(1, "coast after the cut");
        ride.Hold(KeyCode.DownArrow);
        Run(4, "brake");
        ride.Release(KeyCode.DownArrow);
        Run(1, "standing");

        // These ask that a hand-over took place at some point; the order of the entries and any
        // further ones are left open.
        Assert.Contains("SomParado>SomAcelerando", handOvers);
        Assert.Contains("SomAcelerando>SomDesacelerando", handOvers);
        Assert.Contains("SomDesacelerando>SomCorte", handOvers);
        Assert.Contains("SomCorte>SomDesacelerando", handOvers);
        Assert.Contains("SomDesacelerando>SomParado", handOvers);
        // Up from idle to near the limiter on the throttle, down with the speed coasting, idle at rest.
        Assert.True(topRevs > som.redlineRpm - 1000f, $"top revs {topRevs:0}");
        Assert.True(revsAt["coast on"] < revsAt["coast"], $"coasting revs {revsAt["coast"]:0} then {revsAt["coast on"]:0}");
        Assert.True(revsAt["cut"] > som.limiterRpm - 300f, $"cut revs {revsAt["cut"]:0}");
        Assert.InRange(revsAt["standing"], som.idleRpm - 10f, som.idleRpm + 50f);
    }

    private static MobileButtonHandler Key(string name, KeyCode key)
    {
        var b = new GameObject(name).AddComponent<MobileButtonHandler>();
        b.direction = 1;
        b.key = key;
        return b;
    }
}
