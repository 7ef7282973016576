/*
 * Builds two animation sets in code, one for moving on foot and one for standing with a remote,
 * from clips keyed bone by bone. The private helpers make the clips, the two builder methods put
 * them into states, and each builder runs on the first read of its public property, after which
 * readers get that same instance. Both sets declare the same three parameters, so code that drives
 * a figure can go on setting them whichever set is in place.
 */
using Empina.Engine.Animation;
using Empina.Engine.Packages;
using static Empina.Engine.Animation.HumanBone;

namespace Empina.Game.Character;

/// <summary>
/// The walking character's animation set: standing, walking and running blended by "Speed" (m/s),
/// a tucked jump while rising and arms out while falling.
/// </summary>
public static class WalkingAnimations
{
    /// <summary>
    /// Taken from ThirdPersonWalker, so the names declared in these sets cannot drift from the ones
    /// it defines.
    /// </summary>
    public const string Speed = ThirdPersonWalker.SpeedParameter, Grounded = ThirdPersonWalker.GroundedParameter,
        Vertical = ThirdPersonWalker.VerticalParameter;

    /// <summary>
    /// Lazy is given the method, not its result, so nothing is built until Value is first read.
    /// Threads that ask at the same time wait for one build, and an exception from Make would be
    /// kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AnimationSet> Shared = new(Make);

    /// <summary>One set for every walking figure; the later modes swap it for theirs and back.</summary>
    public static AnimationSet Walking => Shared.Value;

    private static readonly Lazy<AnimationSet> SharedPiloting = new(MakePiloting);

    /// <summary>Standing still, both hands forward on a remote at the chest, head bent a little to it.</summary>
    public static AnimationSet Piloting => SharedPiloting.Value;

    private static AnimationSet MakePiloting()
    {
        // The parameters change nothing here, since the one state has no transitions.
        var set = new AnimationSet("Piloting").AddFloat(Speed).AddBool(Grounded, true).AddFloat(Vertical);
        set.AddLayer("Base").AddState("Pilot", Pose("Pilot",
            (Head, 14, 0, 0), (Chest, 4, 0, 0),
            (LeftUpperArm, -38, 18, -10), (RightUpperArm, -38, -18, 10), (LeftLowerArm, -70, 0, 0), (RightLowerArm, -70, 0, 0)));
        return set;
    }

    private static AnimationClip Idle()
    {
        // The keys at 0 and 3.2 s are equal for each bone, which lets the loop close without a
        // jump.
        var c = new AnimationClip("Idle") { isLooping = true };
        // A slow breath: the chest rises a little and the arms hang relaxed.
        c.Key(Chest, 0f, 0, 0, 0).Key(Chest, 1.6f, -2, 0, 0).Key(Chest, 3.2f, 0, 0, 0);
        c.Key(Head, 0f, 2, 0, 0).Key(Head, 1.6f, 0, 0, 0).Key(Head, 3.2f, 2, 0, 0);
        foreach (var (ua, la, s) in Arms())
        {
            // The side s mirrors the arms: z is -6 on the left and 6 on the right, widening to -7
            // and 7 at mid-breath.
            c.Key(ua, 0f, 0, 0, 6 * s).Key(ua, 1.6f, 2, 0, 7 * s).Key(ua, 3.2f, 0, 0, 6 * s);
            c.Key(la, 0f, -10, 0, 0).Key(la, 3.2f, -10, 0, 0);
        }
        return c;
    }

    /// <summary>A stride cycle: legs swing by <paramref name="swing"/>, the knee bends on the swing, arms counter-swing.</summary>
    private static AnimationClip Stride(string name, float period, float swing, float knee, float arm, float elbow, float lean)
    {
        var c = new AnimationClip(name) { isLooping = true };
        // Keys sit on quarter periods: Walk, with a period of 1 s, has them at 0, 0.25, 0.5, 0.75
        // and 1.
        float h = period / 2f, q = period / 4f;
        c.Key(Spine, 0f, lean, 0, 0).Key(Spine, period, lean, 0, 0);
        c.Key(Hips, 0f, 0, 4, 0).Key(Hips, h, 0, -4, 0).Key(Hips, period, 0, 4, 0);
        // Left leg forward at 0, back at half a period; the right the other way round.
        c.Key(LeftUpperLeg, 0f, -swing, 0, 0).Key(LeftUpperLeg, h, swing, 0, 0).Key(LeftUpperLeg, period, -swing, 0, 0);
        c.Key(RightUpperLeg, 0f, swing, 0, 0).Key(RightUpperLeg, h, -swing, 0, 0).Key(RightUpperLeg, period, swing, 0, 0);
        // With Walk's knee of 45 the left knee goes 5, 8, 18, 45, 5, so it bends most while the
        // leg comes forward again. The right knee below has the same values half a period later.
        c.Key(LeftLowerLeg, 0f, 5, 0, 0).Key(LeftLowerLeg, q, 8, 0, 0).Key(LeftLowerLeg, h, knee * 0.4f, 0, 0)
            .Key(LeftLowerLeg, h + q, knee, 0, 0).Key(LeftLowerLeg, period, 5, 0, 0);
        c.Key(RightLowerLeg, 0f, knee * 0.4f, 0, 0).Key(RightLowerLeg, q, knee, 0, 0).Key(RightLowerLeg, h, 5, 0, 0)
            .Key(RightLowerLeg, h + q, 8, 0, 0).Key(RightLowerLeg, period, knee * 0.4f, 0, 0);
        // Each arm has the opposite sign to the leg on its own side at the same moment.
        c.Key(LeftUpperArm, 0f, arm, 0, -6).Key(LeftUpperArm, h, -arm, 0, -6).Key(LeftUpperArm, period, arm, 0, -6);
        c.Key(RightUpperArm, 0f, -arm, 0, 6).Key(RightUpperArm, h, arm, 0, 6).Key(RightUpperArm, period, -arm, 0, 6);
        c.Key(LeftLowerArm, 0f, -elbow, 0, 0).Key(LeftLowerArm, period, -elbow, 0, 0);
        c.Key(RightLowerArm, 0f, -elbow, 0, 0).Key(RightLowerArm, period, -elbow, 0, 0);
        return c;
    }

    private static AnimationClip Pose(string name, params (HumanBone b, float x, float y, float z)[] keys)
    {
        // One key at time 0 per bone makes a held pose.
        var c = new AnimationClip(name);
        foreach (var (b, x, y, z) in keys) c.Key(b, 0f, x, y, z);
        return c;
    }

    private static IEnumerable<(HumanBone ua, HumanBone la, float side)> Arms()
    {
        yield return (LeftUpperArm, LeftLowerArm, -1f);
        yield return (RightUpperArm, RightLowerArm, 1f);
    }

    private static AnimationSet Make()
    {
        var set = new AnimationSet("Walking").AddFloat(Speed).AddBool(Grounded, true).AddFloat(Vertical);
        var layer = set.AddLayer("Base");
        // The numbers are speeds in m/s: 3.8 lies midway between Walk at 1.6 and Run at 6.
        var move = layer.AddState("Locomotion", new BlendTree1D(Speed,
            (0f, Idle()),
            (1.6f, Stride("Walk", 1.0f, 24f, 45f, 18f, 12f, 2f)),
            (6f, Stride("Run", 0.66f, 48f, 95f, 45f, 85f, 12f))));
        var jump = layer.AddState("Jump", Pose("Jump",
            (Spine, 10, 0, 0), (LeftUpperLeg, -55, 0, -4), (LeftLowerLeg, 80, 0, 0), (RightUpperLeg, -20, 0, 4), (RightLowerLeg, 45, 0, 0),
            (LeftUpperArm, -120, 0, -10), (RightUpperArm, -120, 0, 10), (LeftLowerArm, -20, 0, 0), (RightLowerArm, -20, 0, 0)));
        var fall = layer.AddState("Fall", Pose("Fall",
            (Spine, 4, 0, 0), (LeftUpperLeg, -25, 0, -6), (LeftLowerLeg, 35, 0, 0), (RightUpperLeg, -10, 0, 6), (RightLowerLeg, 20, 0, 0),
            (LeftUpperArm, -20, 0, -60), (RightUpperArm, -20, 0, 60), (LeftLowerArm, -25, 0, 0), (RightLowerArm, -25, 0, 0)));
        move.AddTransition(jump, 0.1f).When(Grounded, false).WhenGreater(Vertical, 0.1f);
        // A vertical speed between -2.5 and 0.1 stays in Locomotion even off the ground, so
        // stepping off a kerb does not flash the fall pose.
        move.AddTransition(fall, 0.25f).When(Grounded, false).WhenLess(Vertical, -2.5f);
        jump.AddTransition(fall, 0.3f).WhenLess(Vertical, -0.5f);
        jump.AddTransition(move, 0.12f).When(Grounded, true);
        fall.AddTransition(move, 0.12f).When(Grounded, true);
        return set;
    }
}
