using System.Numerics;
using Empina.Engine.Animation;
using static Empina.Engine.Animation.HumanBone;

namespace Empina.Game.Riding;

/// <summary>
/// The rider's animation set on the bike. Layer 0: seated riding (leaning with "right"), the
/// airborne crouch on "grounded", the left foot put down when the bike almost stands still, and the
/// six tricks on their flags, each posed deeper as "Angulo" (the wheelie depth) grows. Layer 1, the
/// wheelie layer, leans the upper body over the bars while "Grau" is on; its weight is driven by
/// the game.
/// </summary>
public static class RiderAnimations
{
    public const string Speed = "speed", Right = "right", Grounded = "grounded", Grau = "Grau", Angulo = "Angulo";
    public const string AbrirMao = "AbrirMao", SoltarMao = "SoltarMao", Suicida = "Suicida", Cruzar = "Cruzar",
        PeNoBanco = "PENOBANCO", UmPezin = "1PEZIN";

    /// <summary>The six trick flags, in the order of their states.</summary>
    public static readonly string[] Tricks = { AbrirMao, SoltarMao, Suicida, Cruzar, PeNoBanco, UmPezin };

    private static readonly Lazy<AnimationSet> Shared = new(Make);

    /// <summary>The plain seated pose (builders use it to fit a rider to a bike).</summary>
    public static AnimationClip SeatedClip => SharedSeated.Value;

    /// <summary>One set for every rider: sets are assets, animators keep their own state.</summary>
    public static AnimationSet Riding => Shared.Value;

    private static readonly Vector3 HipsRest = new(0, 0.93f, 0);

    // ------------------------------------------------------------------ poses

    private sealed class PoseKeys : Dictionary<HumanBone, Vector3>
    {
        public Vector3? Hips;
        public PoseKeys With(params (HumanBone b, Vector3 e)[] keys)
        {
            var p = new PoseKeys { Hips = Hips };
            foreach (var kv in this) p[kv.Key] = kv.Value;
            foreach (var (b, e) in keys) p[b] = e;
            return p;
        }
        public PoseKeys At(Vector3 hipsOffset) { var p = With(); p.Hips = HipsRest + hipsOffset; return p; }
    }

    private static Vector3 E(float x, float y, float z) => new(x, y, z);

    /// <summary>Seated, leaning a little over the tank, hands towards the grips, feet towards the pegs.</summary>
    private static readonly PoseKeys Seated = new PoseKeys().With(
        (Hips, E(6, 0, 0)), (Spine, E(12, 0, 0)), (Chest, E(10, 0, 0)), (Neck, E(-14, 0, 0)), (Head, E(-10, 0, 0)),
        (LeftShoulder, E(0, 0, 0)), (RightShoulder, E(0, 0, 0)),
        (LeftUpperArm, E(-62, 0, -12)), (LeftLowerArm, E(-28, 0, 0)), (LeftHand, E(10, 0, 0)),
        (RightUpperArm, E(-62, 0, 12)), (RightLowerArm, E(-28, 0, 0)), (RightHand, E(10, 0, 0)),
        (LeftUpperLeg, E(-72, 0, -10)), (LeftLowerLeg, E(88, 0, 0)), (LeftFoot, E(-16, 0, 0)),
        (RightUpperLeg, E(-72, 0, 10)), (RightLowerLeg, E(88, 0, 0)), (RightFoot, E(-16, 0, 0)));

    // Declared after Seated, which it reads.
    private static readonly Lazy<AnimationClip> SharedSeated = new(() => Clip("Seated", Seated));

    private static PoseKeys Lean(float s) => Seated.With(
        (Spine, E(12, 0, -10 * s)), (Chest, E(10, 0, -8 * s)), (Head, E(-10, 0, 12 * s)),
        s > 0 ? (RightUpperLeg, E(-72, 0, 24)) : (LeftUpperLeg, E(-72, 0, -24)));

    /// <summary>Off the seat on the pegs, knees and elbows soaking up the landing.</summary>
    private static readonly PoseKeys Air = Seated.At(new Vector3(0, 0.12f, -0.04f)).With(
        (Hips, E(18, 0, 0)), (Spine, E(14, 0, 0)), (Chest, E(10, 0, 0)), (Neck, E(-20, 0, 0)), (Head, E(-14, 0, 0)),
        (LeftUpperArm, E(-55, 0, -22)), (LeftLowerArm, E(-45, 0, 0)), (RightUpperArm, E(-55, 0, 22)), (RightLowerArm, E(-45, 0, 0)),
        (LeftUpperLeg, E(-60, 0, -14)), (LeftLowerLeg, E(95, 0, 0)), (RightUpperLeg, E(-60, 0, 14)), (RightLowerLeg, E(95, 0, 0)));

    /// <summary>Almost stopped: the left leg reaches down and out to the ground.</summary>
    private static readonly PoseKeys FootDown = Seated.With(
        (LeftUpperLeg, E(-22, 0, -20)), (LeftLowerLeg, E(14, 0, 0)), (LeftFoot, E(-4, 0, 6)));

    /// <summary>Wheelie layer: upper body over the bars, head up to look past the front wheel. Arms are left to the tricks and the grips.</summary>
    private static readonly PoseKeys WheelieLean = new PoseKeys().With(
        (Spine, E(22, 0, 0)), (Chest, E(16, 0, 0)), (Neck, E(-18, 0, 0)), (Head, E(-16, 0, 0)));

    // Tricks: a start pose (the trick just chosen, hands and feet still held) and a full pose at a deep wheelie.

    private static readonly PoseKeys ArmsOpen = Seated.With(
        (Spine, E(0, 0, 0)), (Chest, E(-6, 0, 0)), (Neck, E(-4, 0, 0)), (Head, E(-12, 0, 0)),
        (LeftShoulder, E(0, 0, -8)), (LeftUpperArm, E(-8, 0, -84)), (LeftLowerArm, E(0, -10, -12)), (LeftHand, E(0, 0, -10)),
        (RightShoulder, E(0, 0, 8)), (RightUpperArm, E(-8, 0, 84)), (RightLowerArm, E(0, 10, 12)), (RightHand, E(0, 0, 10)));

    private static readonly PoseKeys WaveUp = Seated.With(
        (Chest, E(2, -8, 0)), (Head, E(-12, -20, 0)),
        (LeftShoulder, E(0, 0, -12)), (LeftUpperArm, E(-15, 0, -150)), (LeftLowerArm, E(0, 0, -25)), (LeftHand, E(0, 0, -10)));

    private static readonly PoseKeys LegsBehind = Seated.At(new Vector3(0, 0.1f, 0.08f)).With(
        (Hips, E(30, 0, 0)), (Spine, E(10, 0, 0)), (Chest, E(6, 0, 0)), (Neck, E(-24, 0, 0)), (Head, E(-18, 0, 0)),
        (LeftUpperArm, E(-80, 0, -8)), (LeftLowerArm, E(-8, 0, 0)), (RightUpperArm, E(-80, 0, 8)), (RightLowerArm, E(-8, 0, 0)),
        (LeftUpperLeg, E(96, 0, -14)), (LeftLowerLeg, E(6, 0, 0)), (LeftFoot, E(60, 0, 0)),
        (RightUpperLeg, E(96, 0, 14)), (RightLowerLeg, E(6, 0, 0)), (RightFoot, E(60, 0, 0)));

    private static readonly PoseKeys LegsCrossed = Seated.With(
        (Spine, E(4, 0, 0)), (Chest, E(2, 0, 0)),
        (LeftUpperLeg, E(-100, 28, 0)), (LeftLowerLeg, E(40, 0, 70)), (LeftFoot, E(0, 0, -30)));

    /// <summary>Standing: the right foot up on the seat under the hips, the left leg hanging behind.</summary>
    private static readonly PoseKeys FootOnSeat = Seated.At(new Vector3(0, 0.45f, -0.08f)).With(
        (Hips, E(10, 0, 0)), (Spine, E(24, 0, 0)), (Chest, E(18, 0, 0)), (Neck, E(-30, 0, 0)), (Head, E(-20, 0, 0)),
        (LeftUpperArm, E(-60, 0, -8)), (LeftLowerArm, E(-6, 0, 0)), (RightUpperArm, E(-60, 0, 8)), (RightLowerArm, E(-6, 0, 0)),
        (RightUpperLeg, E(-69, 0, -4)), (RightLowerLeg, E(118, 0, 0)), (RightFoot, E(-59, 0, 0)),
        (LeftUpperLeg, E(18, 0, -12)), (LeftLowerLeg, E(14, 0, 0)), (LeftFoot, E(20, 0, 0)));

    private static readonly PoseKeys FootOut = Seated.With(
        (Spine, E(10, 0, 6)), (Chest, E(8, 0, 4)),
        (RightUpperLeg, E(-34, 0, 68)), (RightLowerLeg, E(10, 0, 0)), (RightFoot, E(0, 0, -20)));

    private static AnimationClip Clip(string name, PoseKeys pose)
    {
        var c = new AnimationClip(name);
        foreach (var (b, e) in pose) c.Key(b, 0f, e.X, e.Y, e.Z);
        c.KeyHips(0f, pose.Hips ?? HipsRest);
        return c;
    }

    /// <summary>The waving forearm swings side to side twice a second.</summary>
    private static AnimationClip Wave(string name)
    {
        var c = Clip(name, WaveUp);
        c.isLooping = true;
        c.Key(LeftLowerArm, 0f, 0, 0, -40).Key(LeftLowerArm, 0.25f, 0, 0, 5).Key(LeftLowerArm, 0.5f, 0, 0, -40);
        c.Key(LeftHand, 0f, 0, 0, -20).Key(LeftHand, 0.25f, 0, 0, 10).Key(LeftHand, 0.5f, 0, 0, -20);
        return c;
    }

    /// <summary>"Angulo" runs from 0 (level) to −1.2 (deepest wheelie): the trick opens as it deepens.</summary>
    private static BlendTree1D ByDepth(AnimationClip start, AnimationClip full) =>
        new(Angulo, (-0.6f, full), (-0.15f, start));

    /// <summary>Leg tricks are fully out from the start of a wheelie; deeper, the body goes further over the bars.</summary>
    private static BlendTree1D LegTrick(string name, PoseKeys pose)
    {
        var deeper = pose.With((Spine, pose[Spine] + E(10, 0, 0)), (Neck, pose[Neck] + E(-8, 0, 0)));
        return new BlendTree1D(Angulo, (-1.2f, Clip(name + "Deep", deeper)), (0f, Clip(name, pose)));
    }

    private static AnimationSet Make()
    {
        var set = new AnimationSet("Riding")
            .AddFloat(Speed).AddFloat(Right).AddBool(Grounded).AddBool(Grau).AddFloat(Angulo);
        foreach (var t in Tricks) set.AddBool(t);

        var seated = SeatedClip;
        var baseLayer = set.AddLayer("Base");
        var ride = baseLayer.AddState("Ride", new BlendTree1D(Right, (-1f, Clip("LeanLeft", Lean(-1))), (0f, seated), (1f, Clip("LeanRight", Lean(1)))));
        var air = baseLayer.AddState("Air", Clip("Air", Air));
        var stop = baseLayer.AddState("FootDown", Clip("FootDown", FootDown));
        ride.AddTransition(air, 0.15f).When(Grounded, true);
        air.AddTransition(ride, 0.2f).When(Grounded, false);
        ride.AddTransition(stop, 0.4f).WhenLess(Speed, 1f).WhenGreater(Speed, -1f);
        stop.AddTransition(ride, 0.3f).WhenGreater(Speed, 1f);
        stop.AddTransition(ride, 0.3f).WhenLess(Speed, -1f);
        stop.AddTransition(air, 0.15f).When(Grounded, true);

        Motion[] trickMotions =
        {
            ByDepth(seated, Clip("ArmsOpen", ArmsOpen)),
            ByDepth(seated, Wave("Wave")),
            LegTrick("LegsBehind", LegsBehind),
            LegTrick("LegsCrossed", LegsCrossed),
            LegTrick("FootOnSeat", FootOnSeat),
            LegTrick("FootOut", FootOut),
        };
        for (int i = 0; i < Tricks.Length; i++)
        {
            var s = baseLayer.AddState(Tricks[i], trickMotions[i]);
            baseLayer.AddAnyStateTransition(s, 0.25f).When(Tricks[i], true);
            s.AddExitTransition(0.3f).When(Tricks[i], false);
        }

        var wheelie = set.AddLayer("Wheelie", weight: 0f, mask: BoneMask.Torso);
        var level = wheelie.AddState("Level", null);
        var up = wheelie.AddState("Grau", Clip("WheelieLean", WheelieLean));
        level.AddTransition(up, 0.2f).When(Grau, true);
        up.AddTransition(level, 0.3f).When(Grau, false);
        return set;
    }
}
