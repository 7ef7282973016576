/*
 * Checks how the rider's animation follows the trick buttons and the state of the bike. Each test
 * builds a TrickFixture, calls button methods on BikeAnimation, sets fields such as isOnWheelie,
 * ang2 and isAirborne on the bike by hand, and steps frames. Button calls change trick flags and
 * IK points at once, while layer weights, IK goals and the letting go of hands and feet are
 * checked after a frame. Several tests therefore assert before stepping, to tell the two apart.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Xunit;

namespace Empina.Game.Tests.Riding;

public class BikeAnimationTests
{
    /// <summary>
    /// Turns a name from the test data into a call. An unknown name throws, so a misspelt case
    /// cannot pass by doing nothing.
    /// </summary>
    private static void Press(BikeAnimation a, string op)
    {
        switch (op)
        {
            case "AbrirMaos": a.AbrirMaos(); break;
            case "SoltarMao": a.SoltarMao(); break;
            case "Suicida": a.Suicida(); break;
            case "CruzarPerna": a.CruzarPerna(); break;
            case "PENOBANCO": a.PENOBANCO(); break;
            case "PEZINDIREITA": a.PEZINDIREITA(); break;
            case "Resetar": a.Resetar(); break;
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>
    /// The second value is the flag left on, empty for none, and its name can differ from the
    /// method's. A second press of the same button switches the trick off, and another button
    /// replaces it. GuidaoGrau ends false in the cases whose last press is a leg trick, even when
    /// that press switched it off.
    /// </summary>
    [Theory]
    [InlineData("AbrirMaos", "AbrirMao", true)]
    [InlineData("AbrirMaos AbrirMaos", "", true)]
    [InlineData("SoltarMao", "SoltarMao", true)]
    [InlineData("AbrirMaos SoltarMao", "SoltarMao", true)]
    [InlineData("AbrirMaos Suicida", "Suicida", false)]
    [InlineData("AbrirMaos Suicida Suicida", "", false)]
    [InlineData("Suicida PEZINDIREITA", "1PEZIN", false)]
    [InlineData("CruzarPerna", "Cruzar", false)]
    [InlineData("PENOBANCO", "PENOBANCO", false)]
    [InlineData("PENOBANCO AbrirMaos", "AbrirMao", true)]
    [InlineData("SoltarMao Resetar", "", true)]
    public void TrickButtonsToggleOneTrickAtATimeAndSetTheHandlebarMode(string presses, string on, bool guidaoGrau)
    {
        using var f = new TrickFixture();
        // No frame runs between presses, so the buttons alone must keep to one trick at a time.
        foreach (var p in presses.Split(' ')) Press(f.Anim, p);
        Assert.Equal(on, f.On());
        Assert.Equal(guidaoGrau, f.Moto.GuidaoGrau);
    }

    [Theory]
    [InlineData("AbrirMaos")]
    [InlineData("SoltarMao")]
    [InlineData("Suicida")]
    [InlineData("PEZINDIREITA")]
    public void EveryTrickButtonFirstPutsBothHandsBack(string op)
    {
        using var f = new TrickFixture();
        // Changes the hand points first. Otherwise a button that never touched them would pass as
        // well.
        f.Anim.IKAbrirMaos();
        Press(f.Anim, op);
        Assert.Same(f.LeftHand, f.Anim.IKPoints.leftHand);
        Assert.Same(f.RightHand, f.Anim.IKPoints.rightHand);
    }

    /// <summary>
    /// ang2 goes more negative as the wheelie deepens, and the limit lies between -0.1 and -0.3.
    /// Past it SoltarMao frees the left hand only and AbrirMaos frees both.
    /// </summary>
    [Theory]
    [InlineData("SoltarMao", -0.1f, true, true)]
    [InlineData("SoltarMao", -0.3f, false, true)]
    [InlineData("AbrirMaos", -0.1f, true, true)]
    [InlineData("AbrirMaos", -0.3f, false, false)]
    public void HandTricksLetGoOnlyPastTheWheelieDepth(string op, float ang2, bool leftHeld, bool rightHeld)
    {
        using var f = new TrickFixture();
        f.Moto.isOnWheelie = true;
        f.Moto.ang2 = ang2;
        Press(f.Anim, op);
        f.Frames();
        Assert.Equal(leftHeld, f.Anim.IKPoints.leftHand != null);
        Assert.Equal(rightHeld, f.Anim.IKPoints.rightHand != null);
        // The angle reaches the animator unsmoothed, within the same frame.
        Assert.Equal(ang2, f.Animator.GetFloat("Angulo"));
        // A released hand gets no goal: it follows the trick's animation, away from its grip.
        Assert.Equal(leftHeld, Vector3.Distance(f.Animator.GetIKPosition(AvatarIKGoal.LeftHand), f.LeftHand.position) < 1e-4f);
        // Back above the depth, the hands return to the grips.
        f.Moto.ang2 = 0f;
        // The trick is still on here. The hands come back because of the angle alone, with no
        // button pressed.
        f.Frames();
        Assert.NotNull(f.Anim.IKPoints.leftHand);
        Assert.NotNull(f.Anim.IKPoints.rightHand);
    }

    /// <summary>
    /// On a wheelie CruzarPerna frees the left foot only and the other three free both. Off the
    /// wheelie the feet stay on, and the hands keep their grips in all cases.
    /// </summary>
    [Theory]
    [InlineData("CruzarPerna", true, false, true)]
    [InlineData("CruzarPerna", false, true, true)]
    [InlineData("Suicida", true, false, false)]
    [InlineData("PENOBANCO", true, false, false)]
    [InlineData("PEZINDIREITA", true, false, false)]
    [InlineData("PEZINDIREITA", false, true, true)]
    public void LegTricksFreeTheFeetOnlyOnAWheelie(string op, bool wheelie, bool leftHeld, bool rightHeld)
    {
        using var f = new TrickFixture();
        // Well above the speeds near standstill, where the left foot's IK weight is 0.
        f.Anim.speed = 5f;
        f.Moto.isOnWheelie = wheelie;
        Press(f.Anim, op);
        f.Frames();
        Assert.Equal(leftHeld, f.Anim.IKPoints.leftFoot != null);
        Assert.Equal(rightHeld, f.Anim.IKPoints.rightFoot != null);
        Assert.Same(f.LeftHand, f.Anim.IKPoints.leftHand);
        Assert.Same(f.RightHand, f.Anim.IKPoints.rightHand);
    }

    /// <summary>Wheelie layer after one frame from 0 with the bike on a wheelie: how far WE moved (in frame times) and the layer's weight.</summary>
    [Theory]
    [InlineData("", 6, false)]
    [InlineData("AbrirMaos", 6, false)]
    [InlineData("Suicida", 4, true)]
    [InlineData("PENOBANCO", 4, true)]
    [InlineData("PEZINDIREITA", 4, true)]
    [InlineData("CruzarPerna", 6, true)]
    public void TheWheelieLayerBlendsInUpToSixFrameTimesAFrameAndLegTricksHoldItAtZero(string op, int frameTimes, bool heldAtZero)
    {
        using var f = new TrickFixture();
        if (op != "") Press(f.Anim, op);
        f.Moto.isOnWheelie = true;
        f.Frames();
        // With a frame of 1/60 s, six frame times are 0.1 and four are about 0.067.
        float expected = frameTimes * f.Dt;
        Assert.Equal(expected, f.Anim.WE, 4);
        // The blend value and the layer's weight are separate: under a leg trick WE goes on rising
        // while the layer stays at 0.
        Assert.Equal(heldAtZero ? 0f : expected, f.Animator.GetLayerWeight(1), 4);
        f.Frames(30);
        // At 1/60 s a frame, 31 frames of even the slower blend add up to about 2.07, so the value
        // must be cut off at exactly 1.
        Assert.Equal(1f, f.Anim.WE);
        // Off the wheelie it blends back out the same way.
        f.Moto.isOnWheelie = false;
        f.Frames();
        Assert.Equal(1f - expected, f.Anim.WE, 4);
    }

    [Fact]
    public void SwitchingALegTrickOffPutsTheLayerBackToFullAtOnceThenTheBlendTakesOver()
    {
        using var f = new TrickFixture();
        f.Anim.Suicida();
        f.Moto.isOnWheelie = true;
        f.Frames(5);
        Assert.Equal(0f, f.Animator.GetLayerWeight(1));
        float we = f.Anim.WE;
        // The blend has to be unfinished here, or the layer's jump to 1 could not be told from the
        // blended value.
        Assert.True(we > 0f && we < 1f);
        f.Anim.Suicida();
        // No frame has run since the button, so it is the button itself that sets the layer to
        // full.
        Assert.Equal(1f, f.Animator.GetLayerWeight(1));
        f.Frames();
        Assert.Equal(f.Anim.WE, f.Animator.GetLayerWeight(1));
        // With the trick off the blend moves at six frame times a frame, on from where it stood
        // and no higher than 1.
        Assert.Equal(Math.Min(1f, we + 6 * f.Dt), f.Anim.WE, 4);
    }

    [Fact]
    public void ResetarPutsAllFourLimbsBackAndEndsTheTrick()
    {
        using var f = new TrickFixture();
        f.Anim.PENOBANCO();
        // These two calls change the hand and foot points, so Resetar has real work to do on all
        // four limbs.
        f.Anim.IKAbrirMaos();
        f.Anim.SoltarIKPernas();
        f.Anim.Resetar();
        Assert.Equal("", f.On());
        Assert.Same(f.LeftHand, f.Anim.IKPoints.leftHand);
        Assert.Same(f.RightHand, f.Anim.IKPoints.rightHand);
        Assert.Same(f.LeftFoot, f.Anim.IKPoints.leftFoot);
        Assert.Same(f.RightFoot, f.Anim.IKPoints.rightFoot);
    }

    [Fact]
    public void ATrickStartedOnTheFlatIsNotEndedAndAHopOffTheBackWheelKeepsIt()
    {
        using var f = new TrickFixture();
        f.Anim.Suicida();
        f.Frames(3);
        // Being off the wheelie does not end a trick by itself: a wheelie must have begun first.
        Assert.True(f.Flag("Suicida"));
        f.Moto.isOnWheelie = true;
        f.Frames(3);
        // Both wheels off the ground (off a ramp on the back wheel): still the same wheelie.
        f.Moto.isOnWheelie = false;
        // Leaving the wheelie in the air does not count as its end. The trick goes only when the
        // bike is neither on a wheelie nor airborne, one frame after the landing below.
        f.Moto.isAirborne = true;
        f.Frames(10);
        Assert.True(f.Flag("Suicida"));
        f.Moto.isAirborne = false;
        f.Frames();
        Assert.False(f.Flag("Suicida"));
    }

    [Fact]
    public void AtStartTheRidersBodiesTurnKinematicAndItsCollidersOn()
    {
        Rigidbody body = null!;
        Collider collider = null!;
        // The callback gets the rider while the fixture is being built, so the body and collider
        // are in place before the animation starts. The collider is switched off to show that the
        // start switches it on.
        using var f = new TrickFixture(rider =>
        {
            var chest = rider.transform.FindDeep("Chest")!.gameObject;
            body = chest.AddComponent<Rigidbody>();
            body.useGravity = false;
            collider = chest.AddComponent<BoxCollider>();
            collider.enabled = false;
        });
        Assert.True(body.isKinematic);
        Assert.True(collider.enabled);
        Assert.Same(f.Anim.transform, f.Anim.player);
        Assert.Same(f.Animator, f.Anim.animator);
        Assert.Same(f.Moto, f.Anim.Moto);
    }

    [Fact]
    public void GroundedStaysOnForAFifthOfASecondAfterLanding()
    {
        using var f = new TrickFixture();
        f.Frames(30); // settles from the start value
        // The flag runs against its name: it is off while riding on the ground and on in the air.
        Assert.False(f.Animator.GetBool("grounded"));
        f.Moto.isAirborne = true;
        f.Frames(10);
        Assert.True(f.Animator.GetBool("grounded"));
        // groundedTime is 2 in the air and has reached 0 when the flag goes off, about 0.2 s after
        // landing. That delay keeps the flag on through the touchdown.
        Assert.Equal(2f, f.Anim.groundedTime);
        f.Moto.isAirborne = false;
        int frames = 0;
        // The limit of 100 frames ends the loop if the flag never drops, and the range check below
        // then fails.
        while (f.Animator.GetBool("grounded") && frames < 100) { f.Frames(); frames++; }
        Assert.InRange(frames * f.Dt, 0.19f, 0.22f);
        Assert.Equal(0f, f.Anim.groundedTime);
    }

    /// <summary>Which feet the IK pass pins at a bike speed, and the left foot's weights.</summary>
    [Theory]
    [InlineData(-3f, false, false, 1f)]
    [InlineData(-0.7f, false, false, 0f)]
    [InlineData(-0.3f, true, true, 0f)]
    [InlineData(0.5f, true, true, 0f)]
    [InlineData(3f, true, true, 1f)]
    public void FeetArePinnedByTheSpeedOfTheBike(float speed, bool rightPinned, bool leftPinned, float leftWeight)
    {
        // A goal's position and its weight are set apart from each other. At 0.5 the left goal
        // lies on its foot point but has weight 0, so the animation moves the foot. At -3 the
        // weight is 1 but the goal is elsewhere. The right foot's weight stays 1 throughout.
        using var f = new TrickFixture();
        f.Anim.speed = speed;
        f.Frames();
        // Counts as pinned within a tenth of a millimetre, which leaves room for float rounding
        // only.
        bool AtTarget(AvatarIKGoal g, Transform t) => Vector3.Distance(f.Animator.GetIKPosition(g), t.position) < 1e-4f;
        Assert.Equal(rightPinned, AtTarget(AvatarIKGoal.RightFoot, f.RightFoot));
        Assert.Equal(leftPinned, AtTarget(AvatarIKGoal.LeftFoot, f.LeftFoot));
        Assert.Equal(leftWeight, f.Animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(leftWeight, f.Animator.GetIKRotationWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(1f, f.Animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        Assert.True(AtTarget(AvatarIKGoal.LeftHand, f.LeftHand) && AtTarget(AvatarIKGoal.RightHand, f.RightHand));
    }

    [Fact]
    public void IkOffOrADisabledAnimatorSetsNoGoals()
    {
        using var f = new TrickFixture();
        f.Anim.speed = 5f;
        f.Anim.ikActive = false;
        f.Frames();
        Assert.Equal(0f, f.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        // Switched back on in the same fixture, to show that the zero above came from ikActive.
        f.Anim.ikActive = true;
        f.Frames();
        Assert.Equal(1f, f.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void ADisabledMotoControllerFreezesEveryParameter()
    {
        using var f = new TrickFixture();
        f.Anim.SoltarMao();
        f.Moto.isOnWheelie = true;
        f.Moto.ang2 = -0.5f;
        // Five frames carry the wheelie state to the animator, and the values read next are the
        // ones that must stay frozen.
        f.Frames(5);
        float we = f.Anim.WE;
        float right = f.Animator.GetFloat("right");
        // Disabled first, and then the bike's fields are changed, so any parameter that still
        // followed the bike would show it.
        f.Moto.enabled = false;
        f.Moto.isOnWheelie = false;
        f.Moto.isAirborne = true;
        f.Moto.ang2 = -0.1f;
        f.Moto.customLeanAxis = 0.9f;
        f.Frames(20);
        Assert.True(f.Animator.GetBool("Grau"));
        Assert.False(f.Animator.GetBool("grounded"));
        Assert.Equal(-0.5f, f.Animator.GetFloat("Angulo"));
        Assert.Equal(right, f.Animator.GetFloat("right"));
        Assert.Equal(we, f.Anim.WE);
        // The hand let go in the deep wheelie stays free, although ang2 is now back above the
        // depth that released it.
        Assert.Null(f.Anim.IKPoints.leftHand);
        f.Moto.enabled = true;
        // One frame after enabling is enough to pick up the changes made in the meantime.
        f.Frames();
        Assert.False(f.Animator.GetBool("Grau"));
        Assert.True(f.Animator.GetBool("grounded"));
    }

    [Fact]
    public void EveryTrickFlagLeadsItsOwnStateAndBackToRiding()
    {
        using var f = new TrickFixture();
        f.Anim.speed = 5f;
        f.Frames(5);
        Assert.True(f.Animator.IsInState(0, "Ride"));
        // The order must match RiderAnimations.Tricks, because the loop pairs the two by index.
        string[] ops = { "AbrirMaos", "SoltarMao", "Suicida", "CruzarPerna", "PENOBANCO", "PEZINDIREITA" };
        for (int i = 0; i < ops.Length; i++)
        {
            // Each trick is pressed while the one before is still on, so switching straight from
            // state to state is covered too.
            Press(f.Anim, ops[i]);
            // Two frames give the animator time to see the new flag and change state.
            f.Frames(2);
            Assert.True(f.Animator.IsInState(0, RiderAnimations.Tricks[i]), $"{ops[i]} -> {f.Animator.GetCurrentState(0)?.name}");
        }
        f.Anim.Resetar();
        f.Frames(2);
        Assert.True(f.Animator.IsInState(0, "Ride"));
        f.Moto.isAirborne = true;
        f.Frames(2);
        Assert.True(f.Animator.IsInState(0, "Air"));
    }
}
