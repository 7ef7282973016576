/*
 * Tests the animator's state machine, fades, layers, masks, blend trees and parameters through the
 * pose they leave on the bones. Figure builds a humanoid with a given AnimationSet, and its clips
 * move mainly the left upper arm, so one angle tells which pose is shown and how far a blend has
 * gone. A test sets parameters, steps a TestWorld by whole frames and then reads the state name or
 * the arm's angle. Parameters take effect only when a frame is run, so the order of setting,
 * stepping and asserting matters.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Animation;

/// <summary>A figure on a small set: base layer "Idle"/"Raised" on a bool and a float, an upper layer that lifts the left arm.</summary>
internal sealed class Figure
{
    public readonly GameObject Root;
    public readonly Skeleton Skeleton;
    public readonly Animator Animator;

    public static readonly AnimationClip Idle = AnimationClip.Pose("Idle", (HumanBone.LeftUpperArm, Vector3.Zero));
    /// <summary>
    /// Minus 90 about Z swings the hanging left arm out to level, which LeftArmRaise reads as plus
    /// 90.
    /// </summary>
    public static readonly AnimationClip Raised = AnimationClip.Pose("Raised", (HumanBone.LeftUpperArm, new Vector3(0, 0, -90)));
    /// <summary>Keys the head too, so a mask that leaves the head out can be seen to work.</summary>
    public static readonly AnimationClip Forward = AnimationClip.Pose("Forward",
        (HumanBone.LeftUpperArm, new Vector3(-80, 0, 0)), (HumanBone.Head, new Vector3(30, 0, 0)));

    public Figure(AnimationSet set, string name = "Figure")
    {
        Root = new GameObject(name);
        Skeleton = HumanoidSkeleton.Build(Root);
        Animator = Root.AddComponent<Animator>();
        Animator.runtimeAnimatorController = set;
    }

    public Transform Bone(HumanBone b) => Skeleton[b]!;

    /// <summary>
    /// Takes the length of b's offset from its parent, so it is the segment from a to b only when a
    /// is b's direct parent.
    /// </summary>
    public static float Length(Figure f, HumanBone a, HumanBone b) => f.Bone(b).localPosition.Length();

    /// <summary>How far the left upper arm is raised out to the side, in degrees (0 hanging, 90 level).</summary>
    public float LeftArmRaise()
    {
        // Turns the hanging direction (0, -1, 0) by the bone's rotation and measures its angle in
        // the XY plane. With Raised the result is (-1, 0, 0), and atan2(1, 0) gives 90. A swing
        // forward about X is not seen as a raise.
        var d = Vector3.Transform(-Vector3.UnitY, Bone(HumanBone.LeftUpperArm).localRotation);
        return MathF.Atan2(-d.X, -d.Y) * Maths.Rad2Deg;
    }

    /// <summary>
    /// Two separate transitions lead up, so either the bool or the float is enough, while the
    /// single one down chains two conditions that must both hold. Without that asymmetry a figure
    /// raised by "lift" alone would drop straight back. A fade of 0 switches poses at once.
    /// </summary>
    public static AnimationSet TwoStates(float fade = 0f)
    {
        var set = new AnimationSet("Test").AddBool("up").AddFloat("lift").AddInt("mode").AddTrigger("wave");
        var layer = set.AddLayer("Base");
        var idle = layer.AddState("Idle", Idle);
        var raised = layer.AddState("Raised", Raised);
        idle.AddTransition(raised, fade).When("up", true);
        idle.AddTransition(raised, fade).WhenGreater("lift", 0.5f);
        raised.AddTransition(idle, fade).When("up", false).WhenLess("lift", 0.5f);
        return set;
    }
}

public sealed class AnimatorTests
{
    public static TheoryData<string, bool, float, string> Conditions => new()
    {
        { "bool set", true, 0f, "Raised" },
        { "float above threshold", false, 0.8f, "Raised" },
        { "float at threshold is not above", false, 0.5f, "Idle" },
        { "nothing set", false, 0f, "Idle" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TransitionsFollowBoolAndFloatConditions(string _, bool up, float lift, string expected)
    {
        using var w = new TestWorld();
        var f = new Figure(Figure.TwoStates());
        w.Frame();
        f.Animator.SetBool("up", up);
        f.Animator.SetFloat("lift", lift);
        w.Frames(2);
        Assert.Equal(expected, f.Animator.GetCurrentState(0)!.name);
        // With no fade the arm stands at one end pose, so the angle confirms that the pose follows
        // the state name.
        Assert.Equal(expected == "Raised" ? 90f : 0f, f.LeftArmRaise(), 2);
    }

    [Fact]
    public void BothConditionsOfATransitionMustHoldToLeave()
    {
        using var w = new TestWorld();
        var f = new Figure(Figure.TwoStates());
        f.Animator.SetBool("up", true);
        f.Animator.SetFloat("lift", 1f);
        w.Frames(2);
        f.Animator.SetBool("up", false); // lift still above 0.5: stays raised
        w.Frames(2);
        Assert.True(f.Animator.IsInState(0, "Raised"));
        f.Animator.SetFloat("lift", 0.2f);
        w.Frames(2);
        Assert.True(f.Animator.IsInState(0, "Idle"));
    }

    [Fact]
    public void CrossFadeBlendsOverTheTransitionDuration()
    {
        // A 0.05 s step makes the 0.4 s fade last eight frames, so the halfway point falls exactly
        // on a frame.
        using var w = new TestWorld(frameStep: 0.05);
        var f = new Figure(Figure.TwoStates(fade: 0.4f));
        w.Frame();
        f.Animator.SetBool("up", true);
        w.Frame(); // fires; fade 0 of 0.4
        Assert.True(f.Animator.IsInTransition(0));
        // The frame that fires the transition still shows the old pose; fading time counts from
        // the next frame.
        Assert.Equal(0f, f.LeftArmRaise(), 1);
        w.Frames(4); // 0.2 s in
        Assert.Equal(45f, f.LeftArmRaise(), 1);
        // Brings the fade to 0.45 s, just past its 0.4 s end.
        w.Frames(5);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal(90f, f.LeftArmRaise(), 2);
    }

    [Fact]
    public void AnInterruptingTransitionFadesFromThePoseShown()
    {
        using var w = new TestWorld(frameStep: 0.05);
        var f = new Figure(Figure.TwoStates(fade: 0.4f));
        f.Animator.SetBool("up", true);
        w.Frames(5); // halfway up
        float shown = f.LeftArmRaise();
        f.Animator.SetBool("up", false);
        w.Frame(); // back to idle starts from where the arm was, not from fully raised
        // The target state counts as current as soon as the fade begins, so the name says Idle
        // while the arm is still partly raised.
        Assert.True(f.Animator.IsInState(0, "Idle"));
        Assert.InRange(f.LeftArmRaise(), shown - 1f, shown + 1f);
    }

    [Fact]
    public void AnyStateTransitionFiresOnATriggerAndConsumesItExitReturnsToDefault()
    {
        using var w = new TestWorld();
        var set = Figure.TwoStates();
        var wave = set.layers[0].AddState("Wave", Figure.Forward);
        set.layers[0].AddAnyStateTransition(wave, 0f).OnTrigger("wave");
        wave.AddExitTransition(0f).AfterExitTime(0.5f);
        var f = new Figure(set);
        f.Animator.SetBool("up", true);
        w.Frames(2);
        f.Animator.SetTrigger("wave");
        w.Frame();
        Assert.True(f.Animator.IsInState(0, "Wave"));
        // GetBool reads the trigger too; it must be cleared by firing, or the any-state transition
        // would stay armed.
        Assert.False(f.Animator.GetBool("wave"));
        w.Frames(10); // a held pose lasts one frame; past its exit time it leaves for the default state
        // "up" is still true, so the default state may lead on to Raised at once; the test
        // therefore asserts only that Wave was left.
        Assert.False(f.Animator.IsInState(0, "Wave"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    public void AnUpperLayerBlendsByItsWeight(float weight, float expectedRaise)
    {
        using var w = new TestWorld();
        var set = new AnimationSet("Layers");
        set.AddLayer("Base").AddState("Idle", Figure.Idle);
        // The layer starts at weight 0 in the set, so the raise seen comes from the weight set on
        // the animator. The base pose is 0 and this one 90, hence 0.25 gives 22.5.
        set.AddLayer("Up", weight: 0f).AddState("Raised", Figure.Raised);
        var f = new Figure(set);
        f.Animator.SetLayerWeight(1, weight);
        w.Frames(2);
        Assert.Equal(expectedRaise, f.LeftArmRaise(), 1);
    }

    [Fact]
    public void ALayerMaskLimitsTheBonesALayerTouches()
    {
        using var w = new TestWorld();
        var set = new AnimationSet("Masked");
        set.AddLayer("Base").AddState("Idle", Figure.Idle);
        // Forward also keys the head at 30 degrees; the arm mask must drop that key while letting
        // the arm's through at full weight.
        set.AddLayer("Arm", 1f, BoneMask.LeftArm).AddState("Forward", Figure.Forward);
        var f = new Figure(set);
        w.Frames(2);
        VectorAssert.SameRotation(Rotation.Euler(-80, 0, 0), f.Bone(HumanBone.LeftUpperArm).localRotation, 1e-3f);
        VectorAssert.SameRotation(Quaternion.Identity, f.Bone(HumanBone.Head).localRotation, 1e-5f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)]
    public void BlendTreeMixesNeighboursByTheParameter(float lift, float expectedRaise)
    {
        using var w = new TestWorld();
        var set = new AnimationSet("Blend").AddFloat("lift");
        // The children are listed from high threshold to low, so the tree must not rely on their
        // order. Values outside 0 to 1 hold the nearest end, as the rows for -1 and 3 show.
        set.AddLayer("Base").AddState("Lift", new BlendTree1D("lift", (1f, Figure.Raised), (0f, Figure.Idle)));
        var f = new Figure(set);
        f.Animator.SetFloat("lift", lift);
        w.Frames(2);
        Assert.Equal(expectedRaise, f.LeftArmRaise(), 1);
    }

    [Fact]
    public void KeysInterpolateAndLoop()
    {
        using var w = new TestWorld(frameStep: 0.25);
        var swing = new AnimationClip("Swing", loop: true)
            .Key(HumanBone.LeftUpperArm, 0f, 0, 0, 0)
            .Key(HumanBone.LeftUpperArm, 1f, 0, 0, -60)
            .Key(HumanBone.LeftUpperArm, 2f, 0, 0, 0);
        var set = new AnimationSet("Loop");
        set.AddLayer("Base").AddState("Swing", swing);
        var f = new Figure(set);
        var seen = new List<float>();
        // Time advances before the pose is sampled, so the first frame already shows 0.25 s and 15
        // degrees. The eighth reaches 2 s, where the loop wraps to 0.
        for (int i = 0; i < 10; i++) { w.Frame(); seen.Add(f.LeftArmRaise()); }
        // 0.25 s a frame: 15° per frame up to 60 at 1 s, back to 0 at 2 s, then again.
        float[] expected = { 15, 30, 45, 60, 45, 30, 15, 0, 15, 30 };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 1);
    }

    [Fact]
    public void SwappingTheSetWhileRunningKeepsSameNamedParametersAndRestartsStates()
    {
        using var w = new TestWorld();
        var f = new Figure(Figure.TwoStates());
        f.Animator.SetBool("up", true);
        f.Animator.SetFloat("lift", 0.7f);
        f.Animator.SetInteger("mode", 3);
        w.Frames(2);
        Assert.True(f.Animator.IsInState(0, "Raised"));

        // The other set: "up" still a bool, "lift" now an int (a different kind resets), "extra" new.
        var other = new AnimationSet("Other").AddBool("up").AddInt("lift", 9).AddFloat("extra", 2f);
        var l = other.AddLayer("Base");
        var fwd = l.AddState("Forward", Figure.Forward);
        l.AddState("Raised", Figure.Raised);
        fwd.AddTransition(l.states[1], 0f).When("up", false);
        f.Animator.runtimeAnimatorController = other;
        // Read before a frame is run: the carry-over happens on assignment, not at the next
        // evaluation.
        Assert.True(f.Animator.GetBool("up"));
        // The old 0.7 was a float, so the int takes its declared default of 9.
        Assert.Equal(9, f.Animator.GetInteger("lift"));
        Assert.Equal(2f, f.Animator.GetFloat("extra"));
        Assert.False(f.Animator.HasParameter("mode"));
        w.Frame();
        // Playback restarts in the new set's first state, although the old state's name, Raised,
        // exists here too. "up" was kept as true, which holds back the transition until it is
        // cleared below.
        Assert.True(f.Animator.IsInState(0, "Forward"));
        VectorAssert.SameRotation(Rotation.Euler(-80, 0, 0), f.Bone(HumanBone.LeftUpperArm).localRotation, 1e-3f);
        f.Animator.SetBool("up", false);
        w.Frame();
        Assert.True(f.Animator.IsInState(0, "Raised"));
    }

    [Fact]
    public void ACopiedFigureAnimatesOnItsOwn()
    {
        using var w = new TestWorld();
        var f = new Figure(Figure.TwoStates());
        w.Frame();
        var copy = EngineObject.Instantiate(f.Root);
        var a2 = copy.GetComponent<Animator>()!;
        // The copied animator must point at the copy's skeleton; a reference to the source's would
        // move the wrong bones.
        Assert.Same(copy.GetComponent<Skeleton>(), a2.skeleton);
        a2.SetBool("up", true);
        w.Frames(2);
        Assert.True(a2.IsInState(0, "Raised"));
        Assert.True(f.Animator.IsInState(0, "Idle"));
        Assert.Equal(0f, f.LeftArmRaise(), 2);
        // The copy has no Figure around it, so the LeftArmRaise calculation is repeated on its own
        // skeleton.
        var d = Vector3.Transform(-Vector3.UnitY, copy.GetComponent<Skeleton>()![HumanBone.LeftUpperArm]!.localRotation);
        Assert.Equal(90f, MathF.Atan2(-d.X, -d.Y) * Maths.Rad2Deg, 2);
    }

    [Fact]
    public void ADisabledAnimatorLeavesTheBonesAlone()
    {
        using var w = new TestWorld();
        var f = new Figure(Figure.TwoStates());
        w.Frame();
        f.Animator.enabled = false;
        // Set while disabled: the value must be stored and take effect only after the animator is
        // enabled again.
        f.Animator.SetBool("up", true);
        w.Frames(3);
        Assert.Equal(0f, f.LeftArmRaise(), 2);
        f.Animator.enabled = true;
        w.Frames(2);
        Assert.Equal(90f, f.LeftArmRaise(), 2);
    }
}
