/*
 * Tests two-bone inverse kinematics for hands and feet on an idle figure. Make puts a Reacher on
 * the figure, which sets its goal again in each OnAnimatorIK call, and Chain names the three bones
 * that the goal moves. After a few frames the tests compare bone positions and rotations with the
 * target. They cover reachable and unreachable targets, partial weights, rotation goals and goals
 * that are no longer set.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Xunit;

namespace Empina.Engine.Tests.Animation;

/// <summary>Sets one goal in the inverse-kinematics pass, as game code does.</summary>
public sealed class Reacher : Behaviour
{
    public AvatarIKGoal goal = AvatarIKGoal.LeftHand;
    public Vector3 position;
    /// <summary>
    /// While null, no rotation goal or weight is sent, so only the position goal acts.
    /// </summary>
    public Quaternion? rotation;
    public float positionWeight = 1f, rotationWeight;
    /// <summary>
    /// Lets a test prove that the IK callback ran and for which layer.
    /// </summary>
    public int calls, lastLayer = -1;
    private Animator? _animator;

    public override void Start() => _animator = GetComponent<Animator>();

    public override void OnAnimatorIK(int layerIndex)
    {
        calls++;
        lastLayer = layerIndex;
        var a = _animator!;
        a.SetIKPositionWeight(goal, positionWeight);
        a.SetIKPosition(goal, position);
        if (rotation is { } r)
        {
            a.SetIKRotationWeight(goal, rotationWeight);
            a.SetIKRotation(goal, r);
        }
    }
}

public sealed class InverseKinematicsTests
{
    /// <summary>
    /// The Idle pose leaves the limbs unrotated, so a bone that differs from identity was turned by
    /// IK. The fields are set before the first frame, in time for the first callback.
    /// </summary>
    private static (Figure f, Reacher r) Make(AvatarIKGoal goal, Vector3 target, float weight = 1f)
    {
        var set = new AnimationSet("Idle");
        set.AddLayer("Base").AddState("Idle", Figure.Idle);
        var f = new Figure(set);
        var r = f.Root.AddComponent<Reacher>();
        r.goal = goal;
        r.position = target;
        r.positionWeight = weight;
        return (f, r);
    }

    private static (HumanBone upper, HumanBone mid, HumanBone end) Chain(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        AvatarIKGoal.RightHand => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        AvatarIKGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        _ => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
    };

    public static TheoryData<AvatarIKGoal, Vector3> Reachable => new()
    {
        { AvatarIKGoal.LeftHand, new Vector3(-0.3f, 1.2f, 0.35f) },   // a grip ahead at chest height
        { AvatarIKGoal.RightHand, new Vector3(0.25f, 1.1f, 0.35f) },
        { AvatarIKGoal.LeftFoot, new Vector3(-0.15f, 0.35f, 0.3f) },  // a peg ahead and up: knee bent
        { AvatarIKGoal.RightFoot, new Vector3(0.2f, 0.15f, -0.1f) },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void AReachableGoalIsReachedWithTheJointBentTheNaturalWay(AvatarIKGoal goal, Vector3 target)
    {
        using var w = new TestWorld();
        var (f, r) = Make(goal, target);
        w.Frames(2);
        var (u, m, e) = Chain(goal);
        VectorAssert.Near(target, f.Bone(e).position, 2e-3f);
        Assert.True(r.calls >= 1 && r.lastLayer == 0);
        // Segment lengths are kept: IK only rotates.
        Assert.Equal(Figure.Length(f, u, m), Vector3.Distance(f.Bone(u).position, f.Bone(m).position), 4);
        // Knees bend forward, elbows backward, relative to the line from root to end.
        Vector3 a = f.Bone(u).position, b = f.Bone(m).position, c = f.Bone(e).position;
        Vector3 axis = Vector3.Normalize(c - a);
        // Removes the part of root-to-joint that lies along the root-to-end line, leaving the
        // sideways offset of the knee or elbow. Its Z sign tells forward from backward, and the
        // 0.01 margin rejects a straight limb.
        Vector3 bend = b - a - axis * Vector3.Dot(b - a, axis);
        bool leg = goal is AvatarIKGoal.LeftFoot or AvatarIKGoal.RightFoot;
        Assert.True(leg ? bend.Z > 0.01f : bend.Z < -0.01f, $"bend {bend}");
    }

    [Fact]
    public void AnUnreachableGoalStretchesTheLimbStraightTowardsIt()
    {
        using var w = new TestWorld();
        // Lies farther from the shoulder than the arm is long, so the hand can only point at it.
        var target = new Vector3(-1.5f, 1.9f, 1.2f);
        var (f, _) = Make(AvatarIKGoal.LeftHand, target);
        w.Frames(2);
        Vector3 a = f.Bone(HumanBone.LeftUpperArm).position, b = f.Bone(HumanBone.LeftLowerArm).position,
            c = f.Bone(HumanBone.LeftHand).position;
        float full = Figure.Length(f, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm) + Figure.Length(f, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        Assert.Equal(full, Vector3.Distance(a, c), 3);
        float towards = Vector3.Dot(Vector3.Normalize(c - a), Vector3.Normalize(target - a));
        // A cosine above 0.9999 allows less than one degree between the arm and the target
        // direction.
        Assert.True(towards > 0.9999f, $"points {towards}");
        Assert.True(Vector3.Dot(Vector3.Normalize(b - a), Vector3.Normalize(c - b)) > 0.999f, "elbow not straight");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void PartialOrZeroWeightsMoveTheLimbOnlyThatFar(float weight)
    {
        using var w = new TestWorld();
        // Where the hand hangs with no goal.
        Vector3 rest;
        {
            // The rest position is measured on a separate figure whose goal has weight 0, standing
            // at the same place as the one tested next.
            var (f0, r0) = Make(AvatarIKGoal.LeftHand, Vector3.Zero, 0f);
            w.Frames(2);
            rest = f0.Bone(HumanBone.LeftHand).position;
            // Switched off so that the reference figure takes no part in the frames below.
            f0.Root.SetActive(false);
        }
        var target = new Vector3(-0.3f, 1.2f, 0.35f);
        var (f, r) = Make(AvatarIKGoal.LeftHand, target, weight);
        r.rotation = Rotation.Euler(40, 0, 0);
        // A rotation goal is sent with weight 0 and must have no effect on the hand.
        r.rotationWeight = 0f;
        w.Frames(2);
        // The weight moves the hand along the straight line from rest to target: 0.5 puts it at
        // the midpoint.
        VectorAssert.Near(Vector3.Lerp(rest, target, weight), f.Bone(HumanBone.LeftHand).position, 2e-3f);
        if (weight == 0f)
        {
            // Untouched: every arm bone as the animation left it.
            VectorAssert.SameRotation(Quaternion.Identity, f.Bone(HumanBone.LeftUpperArm).localRotation, 1e-5f);
            VectorAssert.SameRotation(Quaternion.Identity, f.Bone(HumanBone.LeftHand).rotation, 1e-5f);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheRotationGoalTurnsTheHandByItsWeight(float weight)
    {
        using var w = new TestWorld();
        var (f, r) = Make(AvatarIKGoal.RightHand, new Vector3(0.25f, 1.1f, 0.35f));
        var goalRot = Rotation.Euler(-70, 10, 0);
        r.rotation = goalRot;
        r.rotationWeight = weight;
        w.Frames(2);
        var hand = f.Bone(HumanBone.RightHand).rotation;
        float total = Rotation.Angle(Quaternion.Identity, goalRot);
        // The hand's world rotation starts from identity even though the position goal has turned
        // the arm above it. Checking the angle from both ends proves that it lies on the direct
        // path: at 0.5 it is half the total from each.
        Assert.Equal(total * weight, Rotation.Angle(Quaternion.Identity, hand), 1);
        Assert.Equal(total * (1 - weight), Rotation.Angle(goalRot, hand), 1);
    }

    [Fact]
    public void GoalsLastOneFrameTheLimbReturnsToTheAnimationWhenNoOneSetsThem()
    {
        using var w = new TestWorld();
        var (f, r) = Make(AvatarIKGoal.LeftHand, new Vector3(-0.3f, 1.2f, 0.35f));
        w.Frames(2);
        // Stops the callback and so the goals; one frame later the arm must be back in the
        // animated pose, with nothing left over from the last solve.
        r.enabled = false;
        w.Frame();
        VectorAssert.SameRotation(Quaternion.Identity, f.Bone(HumanBone.LeftUpperArm).localRotation, 1e-5f);
    }
}
