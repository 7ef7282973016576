/*
 * Checks that animation evaluation allocates no managed memory once it is warm. Four figures share
 * one set with fades, a blend tree and a masked upper layer, while a Driver on each keeps changing
 * parameters and setting IK goals. The world first runs unmeasured frames, then 600 measured ones,
 * and the thread's allocation counter must not move.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Testing;
using Xunit;

namespace Empina.Engine.Tests.Animation;

public sealed class AnimationAllocationTests
{
    /// <summary>Flips the state machine's bool and sweeps the blend every so often, and reaches with both hands.</summary>
    private sealed class Driver : Behaviour
    {
        private Animator _a = null!;
        public int flips;
        public override void Start() => _a = GetComponent<Animator>()!;

        public override void Update()
        {
            int f = Time.frameCount;
            if (f % 20 == 0) { _a.SetBool("up", !_a.GetBool("up")); flips++; }
            // Sweeps from 0 to 0.98 over 50 frames, so it crosses the 0.5 threshold of the base
            // layer's transitions as well as moving the blend.
            _a.SetFloat("lift", (f % 50) / 50f);
            _a.SetLayerWeight(1, (f % 30) / 30f);
        }

        public override void OnAnimatorIK(int layerIndex)
        {
            _a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            _a.SetIKPosition(AvatarIKGoal.LeftHand, transform.position + new Vector3(-0.3f, 1.2f, 0.35f));
            _a.SetIKRotationWeight(AvatarIKGoal.RightFoot, 0.5f);
            _a.SetIKRotation(AvatarIKGoal.RightFoot, Quaternion.Identity);
            _a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1f);
            _a.SetIKPosition(AvatarIKGoal.RightFoot, transform.position + new Vector3(0.2f, 0.3f, 0.3f));
        }
    }

    [Fact]
    public void SteadyEvaluationWithTransitionsBlendsLayersAndIKAllocatesNothing()
    {
        using var w = new TestWorld();
        var set = Figure.TwoStates(fade: 0.2f);
        set.layers[0].AddState("Blend", new BlendTree1D("lift", (0f, Figure.Idle), (1f, Figure.Raised)));
        set.layers[0].states[1].AddTransition(set.layers[0].states[2], 0.1f).AfterExitTime(3f);
        var swing = new AnimationClip("Swing", loop: true).Key(HumanBone.Head, 0f, 0, 0, 0).Key(HumanBone.Head, 1f, 0, 40, 0)
            .KeyHips(0f, new Vector3(0, 0.95f, 0)).KeyHips(1f, new Vector3(0, 0.9f, 0));
        set.AddLayer("Upper", 0.5f, BoneMask.UpperBody).AddState("Swing", swing);
        var drivers = new List<Driver>();
        for (int i = 0; i < 4; i++)
        {
            var f = new Figure(set, "F" + i);
            f.Root.transform.position = new Vector3(i * 2, 0, 0);
            drivers.Add(f.Root.AddComponent<Driver>());
        }
        // Warm-up: one-time allocations, such as Start calls and buffers growing to size, must
        // fall before the meter starts.
        w.Frames(120);

        long before = AllocationMeter.Start();
        w.Frames(600);
        // The counter covers this thread only, so it must be read on the thread that runs the
        // frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: 720 frames with a flip each 20 give about 36 flips, so
        // fewer than 30 means the drivers did not run.
        Assert.True(drivers[0].flips >= 30);
        Assert.Equal(4, AnimationSystem.Of(w.World).animatorCount);
    }
}
