using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Riding;

namespace Empina.Game.Scenes;

/// <summary>
/// Seats a rider on a bike built by <see cref="BikePrefab"/>: the hand and foot targets on the
/// grips and pegs, the figure named "Player" with its animator, trick animation and camera points,
/// the bike's <see cref="Componentes"/> pointing at it, and the throttle hand.
/// </summary>
public static class RiderMount
{
    public const string PlayerName = "Player";
    public const string LeftHandTarget = "LeftHandIK", RightHandTarget = "RightHandIK", LeftFootTarget = "LeftFootIK", RightFootTarget = "RightFootIK";

    /// <summary>Hips joint above the seat's surface point, and a touch behind it.</summary>
    private static readonly Vector3 HipsOverSeat = new(0f, 0.09f, -0.03f);
    /// <summary>The hand's long axis on a grip: forward and down, along the forearm.</summary>
    private static readonly Vector3 GripAxis = Vector3.Normalize(new Vector3(0f, -0.55f, 1f));
    /// <summary>Wrist behind the grip centre along the hand; ankle behind and above the peg (ball of the foot on it).</summary>
    private const float WristToGrip = 0.075f;
    private static readonly Vector3 AnkleOverPeg = new(0f, 0.065f, -0.1f);

    public static GameObject Mount(GameObject bike, RiderLook? look = null)
    {
        var bt = bike.transform;
        var body = bt.FindDeep("Body") ?? bt;
        var seat = bt.FindDeep("SeatPoint");

        // Hands: palms over the grips, the hand pointing on along the forearm.
        Quaternion handInBike = Rotation.FromToRotation(-Vector3.UnitY, GripAxis);
        var leftHand = Target(LeftHandTarget, bt.FindDeep("LeftGrip"), bt, handInBike, -(GripAxis * WristToGrip));
        var rightHand = Target(RightHandTarget, bt.FindDeep("RightGrip"), bt, handInBike, -(GripAxis * WristToGrip));
        // Wrists turned in a little. It also keeps the throttle hand's angles off the 0/360 seam, which
        // the throttle's plain Euler easing would otherwise spin across.
        Twist(leftHand, -WristTurn);
        Twist(rightHand, WristTurn);
        var leftFoot = Target(LeftFootTarget, bt.FindDeep("LeftPeg"), bt, Quaternion.Identity, AnkleOverPeg);
        var rightFoot = Target(RightFootTarget, bt.FindDeep("RightPeg"), bt, Quaternion.Identity, AnkleOverPeg);

        var rider = RiderModel.Build(PlayerName, look);
        rider.transform.SetParent(body, false);
        Vector3 seatInBody = seat != null ? body.InverseTransformPoint(seat.position) : new Vector3(0, 0.83f, -0.3f);
        rider.transform.localPosition = seatInBody + HipsOverSeat - new Vector3(0f, RiderModel.Proportions.HipHeight, 0f);
        rider.transform.localRotation = Quaternion.Identity;
        TuckToReach(rider, leftHand, rightHand);

        var animator = rider.AddComponent<Animator>();
        animator.runtimeAnimatorController = RiderAnimations.Riding;
        var anim = rider.AddComponent<BikeAnimation>();
        anim.myBike = bt;
        anim.IKPoints = new BikeAnimation.IKPointsClass { leftHand = leftHand, rightHand = rightHand, leftFoot = leftFoot, rightFoot = rightFoot };

        var eyes = rider.AddComponent<ObjetosPlayer>();
        eyes.Visao = rider.transform.FindDeep(RiderModel.EyeName);
        RiderModel.HeadAndTorsoPieces(rider, eyes.Esconder);

        var parts = bike.GetComponent<Componentes>() ?? bike.AddComponent<Componentes>();
        parts.Player = rider;

        if (rightHand != null)
        {
            var throttle = bike.GetComponent<Mao>() ?? bike.AddComponent<Mao>();
            throttle._Mao = rightHand;
        }
        return rider;
    }

    /// <summary>What the arms may span to a grip, leaving the elbows a little bent.</summary>
    private const float ComfortableReach = 0.53f;

    /// <summary>
    /// Leans the seated figure forward about its hips until both shoulders are within reach of the
    /// grips: upright on a commuter, tucked on a sport bike with low clip-ons.
    /// </summary>
    private static void TuckToReach(GameObject rider, Transform? leftGrip, Transform? rightGrip)
    {
        if (leftGrip == null || rightGrip == null) return;
        var sk = rider.GetComponent<Skeleton>()!;
        var pose = new Pose();
        sk.RestPose(pose);
        RiderAnimations.SeatedClip.Sample(0f, pose);
        sk.Apply(pose);
        var hips = sk[HumanBone.Hips]!;
        var lShoulder = sk[HumanBone.LeftUpperArm]!;
        var rShoulder = sk[HumanBone.RightUpperArm]!;
        Vector3 pivot = hips.position;
        Vector3 axis = rider.transform.right;
        for (int i = 0; i < 20; i++)
        {
            float reach = MathF.Max(Vector3.Distance(lShoulder.position, leftGrip.position), Vector3.Distance(rShoulder.position, rightGrip.position));
            if (reach <= ComfortableReach) break;
            rider.transform.RotateAround(pivot, axis, 2f);
        }
        sk.ResetToRest();
    }

    private static readonly Vector2 WristTurn = new(12f, 10f);

    private static void Twist(Transform? t, Vector2 headingRoll)
    {
        if (t == null) return;
        Vector3 e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, Rotation.Wrap360(e.Y + headingRoll.X), Rotation.Wrap360(e.Z + headingRoll.Y));
    }

    /// <summary>An empty target under a marker, posed in the bike's frame.</summary>
    private static Transform? Target(string name, Transform? marker, Transform bike, Quaternion rotationInBike, Vector3 offsetInBike)
    {
        if (marker == null) return null;
        var go = new GameObject(name);
        go.transform.SetParent(marker, false);
        go.transform.position = marker.position + bike.TransformDirection(offsetInBike);
        go.transform.rotation = bike.rotation * rotationInBike;
        return go.transform;
    }
}
