/*
 * Names the humanoid bones and packs sets of them into one integer, where a bone's enum value is
 * both its bit position here and its slot in the skeleton's arrays. Named masks are built from
 * bone lists and combined with set operators.
 */
namespace Empina.Engine.Animation;

/// <summary>The bones every humanoid skeleton names; the value indexes poses and masks.</summary>
public enum HumanBone
{
    /// <summary>
    /// Order matters: moving a name shifts its bit and array slot, and RightFoot must stay last
    /// because BoneCount is derived from it.
    /// </summary>
    Hips, Spine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>The four limb ends that the inverse-kinematics pass can place.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>A set of bones, one bit per <see cref="HumanBone"/>.</summary>
public readonly record struct BoneMask(uint Bits)
{
    public const int BoneCount = (int)HumanBone.RightFoot + 1;

    /// <summary>
    /// With 19 bones this is (1 &lt;&lt; 19) - 1 = 0x7FFFF, bits 0 to 18.
    /// </summary>
    public static readonly BoneMask All = new((1u << BoneCount) - 1);
    public static readonly BoneMask None = new(0);

    public static readonly BoneMask LeftArm = Of(HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
    public static readonly BoneMask RightArm = Of(HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
    public static readonly BoneMask LeftLeg = Of(HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot);
    public static readonly BoneMask RightLeg = Of(HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);
    public static readonly BoneMask Torso = Of(HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head);
    /// <summary>Everything above the hips.</summary>
    public static readonly BoneMask UpperBody = Torso | LeftArm | RightArm;
    /// <summary>
    /// Static initialisers run in textual order, so combined masks must stay below the masks they
    /// read.
    /// </summary>
    public static readonly BoneMask Legs = LeftLeg | RightLeg;

    public static BoneMask Of(params HumanBone[] bones)
    {
        uint b = 0;
        // Repeated bones set the same bit again, and no arguments gives None.
        foreach (var x in bones) b |= 1u << (int)x;
        return new BoneMask(b);
    }

    public bool Contains(HumanBone bone) => (Bits & (1u << (int)bone)) != 0;
    /// <summary>
    /// Expects 0 to 18; C# shifts a uint by the low five bits of the count, so 32 would test Hips.
    /// </summary>
    public bool Contains(int bone) => (Bits & (1u << bone)) != 0;

    public static BoneMask operator |(BoneMask a, BoneMask b) => new(a.Bits | b.Bits);
    public static BoneMask operator &(BoneMask a, BoneMask b) => new(a.Bits & b.Bits);
    /// <summary>
    /// Trimming to All keeps unused high bits clear, so ~None equals All under record equality.
    /// </summary>
    public static BoneMask operator ~(BoneMask a) => new(~a.Bits & All.Bits);
}
