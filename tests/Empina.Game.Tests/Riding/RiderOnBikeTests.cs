/*
 * Rides bikes through a RideFixture with simulated keys and checks what the rider's body does. A
 * ride test holds a key, steps time until a speed is reached, then measures bones or IK goals
 * against the limb targets kept in BikeAnimation. The other tests read the wiring of a finished
 * rider, build two loose figures with no bike, and check that steady riding allocates no memory.
 * Keys stay held until released, so each check depends on the frames and keys before it.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Riding;

/// <summary>The real bikes with their riders, ridden on flat ground.</summary>
public class RiderOnBikeTests(ITestOutputHelper output)
{
    private static GameObject Rider(RideFixture r) => r.Moto.GetComponent<Componentes>()!.Player!;
    /// <summary>
    /// The null-forgiving marks check nothing at run time: a rider without a Skeleton throws here,
    /// and a missing bone throws where the caller first uses it.
    /// </summary>
    private static Transform Bone(GameObject rider, HumanBone b) => rider.GetComponent<Skeleton>()![b]!;

    /// <summary>
    /// Each number is an index into BikeModels.Showroom, so the theory below runs once for each of
    /// these four bikes.
    /// </summary>
    public static TheoryData<int> Bikes => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Bikes))]
    public void RidingTheHandsHoldTheGripsAndTheFeetThePegsStoppedTheLeftFootLetsGo(int bike)
    {
        using var r = new RideFixture(look: BikeModels.Showroom[bike]);
        var rider = Rider(r);
        var anim = rider.GetComponent<BikeAnimation>()!;
        r.Hold(KeyCode.UpArrow);
        r.Seconds(2.5);
        Assert.True(anim.speed > 3f, $"speed {anim.speed}");
        // Straight-line gap between a limb's target and the bone that should sit on it. Below 0.01
        // counts as holding on; above 0.1 counts as clearly off.
        float Miss(Transform target, HumanBone b) => Vector3.Distance(target.position, Bone(rider, b).position);
        Assert.True(Miss(anim.MemoryleftHand!, HumanBone.LeftHand) < 0.01f, $"left hand {Miss(anim.MemoryleftHand!, HumanBone.LeftHand)}");
        Assert.True(Miss(anim.MemoryrightHand!, HumanBone.RightHand) < 0.01f);
        Assert.True(Miss(anim.MemoryleftFoot!, HumanBone.LeftFoot) < 0.01f);
        Assert.True(Miss(anim.MemoryrightFoot!, HumanBone.RightFoot) < 0.01f);
        // The hands turn with the bars: held in the targets' rotation.
        Assert.True(Rotation.Angle(anim.MemoryrightHand!.rotation, Bone(rider, HumanBone.RightHand).rotation) < 1f);

        r.Release(KeyCode.UpArrow);
        r.Hold(KeyCode.DownArrow);
        // Braking is watched by absolute speed, so a slight roll either way below 0.3 counts as
        // stopped. The key is released at once, because holding it on would drive the bike
        // backwards.
        Assert.True(r.Until(() => MathF.Abs(anim.speed) < 0.3f, 15));
        r.Release(KeyCode.DownArrow);
        // These frames give the animator time to reach FootDown and the left foot time to leave
        // its peg before both are checked.
        r.Game.Frames(40);
        Assert.True(Miss(anim.MemoryrightFoot!, HumanBone.RightFoot) < 0.01f);
        Assert.True(Miss(anim.MemoryleftFoot!, HumanBone.LeftFoot) > 0.1f, "the left foot should be down, off its peg");
        Assert.True(rider.GetComponent<Animator>()!.IsInState(0, "FootDown"));
    }

    [Fact]
    public void RollingBackwardsLeavesBothFeetToTheAnimation()
    {
        using var r = new RideFixture();
        var rider = Rider(r);
        var anim = rider.GetComponent<BikeAnimation>()!;
        var animator = rider.GetComponent<Animator>()!;
        r.Game.Frames(30);
        r.Hold(KeyCode.DownArrow);
        // Waits for -0.6 although the check below needs only -0.5, so the speed may change a
        // little over the two extra frames and still count as rolling backwards.
        Assert.True(r.Until(() => anim.speed < -0.6f, 10), $"speed {anim.speed}");
        r.Game.Frames(2);
        Assert.True(anim.speed < -0.5f);
        // Reads the IK goal and not the bone: a goal away from the peg shows that the foot is not
        // being pinned to it. The hand below is measured at the bone and must still be on its
        // grip.
        Assert.True(Vector3.Distance(animator.GetIKPosition(AvatarIKGoal.RightFoot), anim.MemoryrightFoot!.position) > 0.01f);
        Assert.True(Vector3.Distance(Bone(rider, HumanBone.RightHand).position, anim.MemoryrightHand!.position) < 0.01f);
    }

    [Fact]
    public void TheRiderIsWiredOnTheBikeDressedAndWithoutColliders()
    {
        using var r = new RideFixture();
        var bike = r.Moto.gameObject;
        var rider = Rider(r);
        Assert.Equal(RiderMount.PlayerName, rider.name);
        Assert.True(rider.transform.IsChildOf(bike.transform));
        var anim = rider.GetComponent<BikeAnimation>()!;
        Assert.Same(bike.transform, anim.myBike);
        Assert.Same(r.Moto, anim.Moto);
        Assert.Same(rider.transform, anim.player);
        Assert.Same(RiderAnimations.Riding, anim.animator!.runtimeAnimatorController);
        Assert.Equal(RiderMount.RightHandTarget, bike.GetComponent<Mao>()!._Mao!.name);
        Assert.Empty(rider.GetComponentsInChildren<Collider>(true));

        var eyes = rider.GetComponent<ObjetosPlayer>()!;
        Assert.True(eyes.Visao!.IsChildOf(Bone(rider, HumanBone.Head)));
        Assert.Contains(eyes.Esconder, g => g.name == RiderModel.HelmetName);
        Assert.Contains(eyes.Esconder, g => g.name == RiderModel.CapName);

        // One head wear shown; a garment switched off takes all its pieces with it.
        var helmet = rider.transform.FindDeep(RiderModel.HelmetName)!.gameObject;
        var cap = rider.transform.FindDeep(RiderModel.CapName)!.gameObject;
        Assert.True(helmet.activeSelf);
        Assert.False(cap.activeSelf);
        var shirt = rider.transform.Find(RiderModel.ShirtName)!.gameObject;
        var sleeve = rider.transform.FindDeep("ShirtSleeveL")!.gameObject;
        // activeInHierarchy also covers switched-off parents, so this holds whether the shirt
        // turns the sleeve off directly or through a parent.
        Assert.True(sleeve.activeInHierarchy);
        shirt.SetActive(false);
        Assert.False(sleeve.activeInHierarchy);
        shirt.SetActive(true);
        Assert.True(sleeve.activeInHierarchy);
        foreach (var garment in new[] { RiderModel.TrousersName, RiderModel.ShoesName, RiderModel.SkinName })
            Assert.NotEmpty(rider.transform.Find(garment)!.GetComponent<PartGroup>()!.parts);
    }

    [Fact]
    public void ASecondFigureFromTheSameBuilderStandsAloneWithItsOwnPose()
    {
        using var g = new GameFixture();
        // Both are assigned inside the Load callback, which has to run before anything below reads
        // them.
        GameObject a = null!, b = null!;
        g.Load(_ =>
        {
            a = RiderModel.Build("Falling", helmet: false);
            b = RiderModel.Build("Walker");
        });
        // Building with helmet: false is what brings the cap out; the rider on the bike shows the
        // opposite pair.
        Assert.True(a.transform.FindDeep(RiderModel.CapName)!.gameObject.activeSelf);
        Assert.NotSame(Bone(a, HumanBone.Head), Bone(b, HumanBone.Head));
        // Standing in the rest pose: head about 1.6 m up, feet on the ground.
        Assert.InRange(Bone(a, HumanBone.Head).position.Y, 1.45f, 1.7f);
        Assert.InRange(Bone(a, HumanBone.LeftFoot).position.Y, 0.0f, 0.12f);
    }

    [Fact]
    public void SteadyRidingWithTheRiderAllocatesNothingAndTheRiderCostIsMeasured()
    {
        using var r = new RideFixture();
        var anim = Rider(r).GetComponent<BikeAnimation>()!;
        r.Hold(KeyCode.UpArrow);
        r.Seconds(3);
        r.Game.Frames(300); // past the gear changes' first routines
        var system = AnimationSystem.Of(r.Game.World);
        // Let the JIT finish optimising the pass, so the figure below is the game's, not the first run's.
        for (int i = 0; i < 3000; i++) system.Evaluate(1f / 60f);
        // With a single animator in the world, the time measured below is the cost of this one
        // rider.
        Assert.Equal(1, system.animatorCount);
        double total = 0, worst = 0;
        long before = AllocationMeter.Start();
        const int n = 300;
        for (int i = 0; i < n; i++)
        {
            r.Game.Frames();
            total += system.lastEvaluateMicroseconds;
            worst = Math.Max(worst, system.lastEvaluateMicroseconds);
        }
        // Read before the report line, whose string formatting allocates and would otherwise be
        // counted. The counter belongs to the current thread, so work done on other threads is not
        // included.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"rider animation: {total / n:0.0} µs a frame on average, worst {worst:0.0} µs; {allocated} bytes over {n} frames");
        Assert.Equal(0, allocated);
        // Guards the measurement: a bike that had stopped could pass the zero-allocation check
        // without testing steady riding.
        Assert.True(anim.speed > 5f);
    }
}
