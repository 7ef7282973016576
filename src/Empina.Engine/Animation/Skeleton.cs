using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.Animation;

/// <summary>
/// The bones of a humanoid figure, by name, with the rest pose they were built in. The bones are
/// ordinary objects of the figure's hierarchy, so meshes and clothing simply hang on them.
/// </summary>
public sealed class Skeleton : Component
{
    public Transform?[] bones = new Transform?[BoneMask.BoneCount];
    public Quaternion[] restRotations = new Quaternion[BoneMask.BoneCount];
    public Vector3[] restPositions = new Vector3[BoneMask.BoneCount];

    public Transform? this[HumanBone bone] => bones[(int)bone];

    public void SetBone(HumanBone bone, Transform t)
    {
        bones[(int)bone] = t;
        restRotations[(int)bone] = t.localRotation;
        restPositions[(int)bone] = t.localPosition;
    }

    /// <summary>Takes the bones' current local poses as the rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (t == null) continue;
            restRotations[i] = t.localRotation;
            restPositions[i] = t.localPosition;
        }
    }

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (t == null) continue;
            t.SetLocalPositionAndRotation(restPositions[i], restRotations[i]);
        }
    }

    /// <summary>The rest pose as a pose.</summary>
    public void RestPose(Pose into)
    {
        Array.Copy(restRotations, into.rotations, BoneMask.BoneCount);
        into.hipsPosition = restPositions[(int)HumanBone.Hips];
    }

    /// <summary>Puts the bones in a pose at once (tools and builders; animators do this every frame).</summary>
    public void Apply(Pose pose)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (t == null) continue;
            if (i == (int)HumanBone.Hips) t.SetLocalPositionAndRotation(pose.hipsPosition, pose.rotations[i]);
            else t.localRotation = pose.rotations[i];
        }
    }

    /// <summary>Binds bones found by name under the figure (names are the <see cref="HumanBone"/> names).</summary>
    public void BindByName()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var name = ((HumanBone)i).ToString();
            var t = transform.FindDeep(name);
            if (t != null) SetBone((HumanBone)i, t);
        }
    }
}

/// <summary>Lengths of a humanoid skeleton in metres, standing with its feet on the origin, facing +z.</summary>
public sealed record HumanoidProportions
{
    public float HipHeight = 0.95f;
    public float SpineLength = 0.1f, ChestLength = 0.17f, NeckBase = 0.22f, NeckLength = 0.1f;
    public float HipWidth = 0.09f, LegDrop = 0.05f, UpperLeg = 0.43f, LowerLeg = 0.42f;
    public float ShoulderOffset = 0.05f, ShoulderHeight = 0.18f, ShoulderWidth = 0.13f, UpperArm = 0.28f, LowerArm = 0.25f;

    public static readonly HumanoidProportions Adult = new();
}

/// <summary>Builds the bone objects of a humanoid: every bone starts with no rotation, limbs hanging straight down.</summary>
public static class HumanoidSkeleton
{
    /// <summary>Creates the bones under <paramref name="root"/> and a <see cref="Skeleton"/> on it that names them.</summary>
    public static Skeleton Build(GameObject root, HumanoidProportions? proportions = null)
    {
        var p = proportions ?? HumanoidProportions.Adult;
        var sk = root.GetComponent<Skeleton>() ?? root.AddComponent<Skeleton>();
        Transform Bone(HumanBone b, Transform parent, Vector3 local)
        {
            var go = new GameObject(b.ToString());
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            sk.SetBone(b, go.transform);
            return go.transform;
        }
        var hips = Bone(HumanBone.Hips, root.transform, new Vector3(0, p.HipHeight, 0));
        var spine = Bone(HumanBone.Spine, hips, new Vector3(0, p.SpineLength, 0));
        var chest = Bone(HumanBone.Chest, spine, new Vector3(0, p.ChestLength, 0));
        var neck = Bone(HumanBone.Neck, chest, new Vector3(0, p.NeckBase, 0));
        Bone(HumanBone.Head, neck, new Vector3(0, p.NeckLength, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            var sh = Bone(left ? HumanBone.LeftShoulder : HumanBone.RightShoulder, chest, new Vector3(side * p.ShoulderOffset, p.ShoulderHeight, 0));
            var ua = Bone(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, sh, new Vector3(side * p.ShoulderWidth, 0, 0));
            var la = Bone(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, ua, new Vector3(0, -p.UpperArm, 0));
            Bone(left ? HumanBone.LeftHand : HumanBone.RightHand, la, new Vector3(0, -p.LowerArm, 0));
            var ul = Bone(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(side * p.HipWidth, -p.LegDrop, 0));
            var ll = Bone(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, ul, new Vector3(0, -p.UpperLeg, 0));
            Bone(left ? HumanBone.LeftFoot : HumanBone.RightFoot, ll, new Vector3(0, -p.LowerLeg, 0));
        }
        return sk;
    }
}
