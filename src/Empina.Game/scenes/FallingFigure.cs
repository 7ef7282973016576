/*
 * Builds the default or given rider's figure under the given root and bends its standing pose into
 * a sprawl by turning seven bones in code. If the figure has no skeleton, it comes back unposed
 * but still placed under the root.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Scenes;

/// <summary>The thrown rider's look: the riding rider's own figure, sprawled, around the falling body's capsule.</summary>
public static class FallingFigure
{
    public static GameObject Build(Transform root, RiderLook? look = null)
    {
        var figure = RiderModel.Build("Figure", look);
        figure.transform.SetParent(root, false);
        // The capsule's centre is about the figure's waist.
        figure.transform.localPosition = new Vector3(0f, -0.85f, 0f);
        var sk = figure.GetComponent<Skeleton>();
        if (sk == null) return figure;
        Turn(sk, HumanBone.LeftUpperArm, Rotation.Euler(0, 0, -70));
        Turn(sk, HumanBone.RightUpperArm, Rotation.Euler(-30, 0, 80));
        Turn(sk, HumanBone.LeftLowerArm, Rotation.Euler(0, 0, -25));
        Turn(sk, HumanBone.LeftUpperLeg, Rotation.Euler(-10, 0, -14));
        Turn(sk, HumanBone.RightUpperLeg, Rotation.Euler(25, 0, 12));
        Turn(sk, HumanBone.RightLowerLeg, Rotation.Euler(40, 0, 0));
        Turn(sk, HumanBone.Head, Rotation.Euler(-20, 15, 0));
        return figure;
    }

    private static void Turn(Skeleton sk, HumanBone bone, Quaternion by)
    {
        var t = sk[bone];
        // Multiplying from the left applies the turn after the bone's existing rotation, so the
        // angles are about the parent bone's axes. A bone the skeleton lacks is skipped.
        if (t != null) t.localRotation = by * t.localRotation;
    }
}
