using System.Numerics;
using Empina.Engine.Animation;
using Empina.Game.Character;
using static Empina.Engine.Animation.HumanBone;

namespace Empina.Game.Photo;

/// <summary>
/// The four photo poses of the walking character, each a set of its own with the walking set's
/// parameters (the walking controller keeps setting them): hands on the hips, a wave, seated on the
/// bench, and both arms up in a victory V. Each holds still but for a small breath or the waving hand.
/// </summary>
public static class PoseAnimations
{
    /// <summary>The hips' rest height on the walking figure; seated, they come down to the bench.</summary>
    public static readonly Vector3 HipsStanding = new(0f, 0.93f, 0f), HipsSeated = new(0f, 0.5f, -0.04f);

    /// <summary>The bench's seat height and how far behind the spot its seat's middle lies.</summary>
    public const float SeatHeight = 0.42f, SeatBehind = 0.12f;

    private static readonly Lazy<AnimationSet>[] Sets =
    [
        new(() => Make("Pose1", HandsOnHips())),
        new(() => Make("Pose2", Wave())),
        new(() => Make("Pose3", Seated())),
        new(() => Make("Pose4", Victory())),
    ];

    /// <summary>Pose <paramref name="k"/> (1–4).</summary>
    public static AnimationSet Pose(int k) => Sets[k - 1].Value;

    private static AnimationSet Make(string name, AnimationClip clip)
    {
        var set = new AnimationSet(name).AddFloat(WalkingAnimations.Speed).AddBool(WalkingAnimations.Grounded, true)
            .AddFloat(WalkingAnimations.Vertical);
        set.AddLayer("Base").AddState(name, clip);
        return set;
    }

    // A slow breath on the chest, so a held pose still lives.
    private static AnimationClip Breathing(string name, float chestX = 0f)
    {
        var c = new AnimationClip(name) { isLooping = true };
        c.Key(Chest, 0f, chestX, 0, 0).Key(Chest, 1.8f, chestX - 2.5f, 0, 0).Key(Chest, 3.6f, chestX, 0, 0);
        return c;
    }

    private static AnimationClip Hold(AnimationClip c, params (HumanBone b, float x, float y, float z)[] keys)
    {
        foreach (var (b, x, y, z) in keys) c.Key(b, 0f, x, y, z).Key(b, 3.6f, x, y, z);
        return c;
    }

    /// <summary>Feet apart, elbows out and bent so the hands rest on the hips, the head cocked.</summary>
    private static AnimationClip HandsOnHips()
    {
        var c = Breathing("HandsOnHips", -3f);
        c.KeyHips(0f, HipsStanding);
        return Hold(c,
            (Head, -4, 8, 6), (Spine, -2, 0, 0),
            // Elbows out and the forearms folded in, across the front, to the hips.
            (LeftUpperArm, 8, 0, -48), (RightUpperArm, 8, 0, 48),
            (LeftLowerArm, -10, 0, 92), (RightLowerArm, -10, 0, -92),
            (LeftHand, 0, 0, 20), (RightHand, 0, 0, -20),
            (LeftUpperLeg, 0, 0, -9), (RightUpperLeg, 0, 0, 9), (LeftFoot, 0, -10, 0), (RightFoot, 0, 10, 0));
    }

    /// <summary>The right hand up by the head waving to the camera, the left on the hip.</summary>
    private static AnimationClip Wave()
    {
        var c = Breathing("Wave");
        c.KeyHips(0f, HipsStanding);
        Hold(c, (Head, -3, -6, -4), (RightUpperArm, -25, 0, 140), (LeftUpperArm, 8, 0, -48), (LeftLowerArm, -10, 0, 92),
            (LeftUpperLeg, -6, 0, -4), (RightUpperLeg, 4, 0, 5), (LeftLowerLeg, 10, 0, 0));
        // The forearm swings to and fro about the elbow.
        c.Key(RightLowerArm, 0f, -20, 0, 25).Key(RightLowerArm, 0.45f, -20, 0, -25).Key(RightLowerArm, 0.9f, -20, 0, 25)
            .Key(RightLowerArm, 1.35f, -20, 0, -25).Key(RightLowerArm, 1.8f, -20, 0, 25)
            .Key(RightLowerArm, 2.25f, -20, 0, -25).Key(RightLowerArm, 2.7f, -20, 0, 25)
            .Key(RightLowerArm, 3.15f, -20, 0, -25).Key(RightLowerArm, 3.6f, -20, 0, 25);
        return c;
    }

    /// <summary>Seated on the bench: thighs level, shins down, hands on the knees, leaning back a little.</summary>
    private static AnimationClip Seated()
    {
        var c = Breathing("Seated", 4f);
        c.KeyHips(0f, HipsSeated).KeyHips(3.6f, HipsSeated);
        return Hold(c,
            (Head, -2, 0, 3), (Spine, 6, 0, 0),
            (LeftUpperLeg, -88, 0, -7), (RightUpperLeg, -88, 0, 7), (LeftLowerLeg, 86, 0, 0), (RightLowerLeg, 86, 0, 0),
            (LeftFoot, 2, 0, 0), (RightFoot, 2, 0, 0),
            (LeftUpperArm, -42, 0, -12), (RightUpperArm, -42, 0, 12), (LeftLowerArm, -28, 0, 0), (RightLowerArm, -28, 0, 0));
    }

    /// <summary>Both arms flung up in a V, chin up, one knee bent.</summary>
    private static AnimationClip Victory()
    {
        var c = Breathing("Victory", -6f);
        c.KeyHips(0f, HipsStanding);
        return Hold(c,
            (Head, -14, 0, 0), (Spine, -5, 0, 0),
            (LeftUpperArm, -15, 0, -150), (RightUpperArm, -15, 0, 150), (LeftLowerArm, -10, 0, 0), (RightLowerArm, -10, 0, 0),
            (LeftUpperLeg, -18, 0, -4), (LeftLowerLeg, 32, 0, 0), (RightUpperLeg, 2, 0, 6));
    }
}
