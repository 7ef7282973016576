using Empina.Engine.Animation;
using Empina.Engine.Core;

namespace Empina.Engine.Packages;

/// <summary>
/// Poses a seated figure by inverse kinematics: its hands to the reins (or a wheel), its feet to the
/// footboard, on top of whatever its animation plays. Sits on the figure's animator object.
/// </summary>
public sealed class SeatedRiderIK : Behaviour
{
    public Animator? animator;
    public Transform? leftHand, rightHand, leftFoot, rightFoot;
    public float weight = 1f;

    public override void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a == null) return;
        Pin(a, AvatarIKGoal.LeftHand, leftHand);
        Pin(a, AvatarIKGoal.RightHand, rightHand);
        Pin(a, AvatarIKGoal.LeftFoot, leftFoot);
        Pin(a, AvatarIKGoal.RightFoot, rightFoot);
    }

    private void Pin(Animator a, AvatarIKGoal goal, Transform? target)
    {
        if (target == null)
        {
            a.SetIKPositionWeight(goal, 0f);
            a.SetIKRotationWeight(goal, 0f);
            return;
        }
        a.SetIKPositionWeight(goal, weight);
        a.SetIKRotationWeight(goal, weight);
        a.SetIKPosition(goal, target.position);
        a.SetIKRotation(goal, target.rotation);
    }
}
