/*
 * Checks two small moving parts of the bike: the hand that rolls the throttle and the crank with
 * its two pedals. Rig builds them from bare objects, with no rider or wheels, and wires them to
 * MotoController and MobileController. Tests press the on-screen button handlers directly, step
 * frames and compare the transforms with worked-out poses. The bike and the pedal box are turned
 * on purpose, so mixing up local and world angles would show in the results.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Riding;
using Xunit;

namespace Empina.Game.Tests.Riding;

public class ThrottleAndPedalTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameFixture Game = new();
        public MotoController Moto = null!;
        public MobileController Mobile = null!;
        public MobileButtonHandler Forward = null!, Wheelie = null!;
        public Mao Mao = null!;
        public Pedal Pedal = null!;
        public Transform Hand = null!, Crank = null!, Right = null!, Left = null!;

        /// <summary>
        /// With withForward false, Mobile.forward stays unassigned while the Forward handler itself
        /// still exists. The frame at the end lets the components take their rest poses before a
        /// test presses anything.
        /// </summary>
        public Rig(bool withForward = true)
        {
            Game.Load(_ =>
            {
                var bike = new GameObject("Bike");
                bike.transform.rotation = Rotation.Euler(0, 30, 0);
                Moto = bike.AddComponent<MotoController>();
                Mobile = bike.AddComponent<MobileController>();
                var buttons = new GameObject("Buttons");
                Forward = buttons.AddComponent<MobileButtonHandler>();
                Forward.direction = 1;
                Wheelie = buttons.AddComponent<MobileButtonHandler>();
                if (withForward) Mobile.forward = Forward;
                Mobile.wheelie = Wheelie;
                // Parents first, without keeping the world pose, and then sets local position and
                // angles, so the numbers passed in are relative to the parent.
                Transform Child(string n, Transform parent, Vector3 at, Vector3 euler)
                {
                    var g = new GameObject(n);
                    g.transform.SetParent(parent, false);
                    g.transform.localPosition = at;
                    g.transform.localEulerAngles = euler;
                    return g.transform;
                }
                Hand = Child("Hand", bike.transform, new Vector3(0.3f, 1f, 0.4f), new Vector3(40, 20, 30));
                Mao = bike.AddComponent<Mao>();
                // Assigned inside the Load callback, before the first frame, because the rest pose
                // in MaoParada comes from this hand's local position.
                Mao._Mao = Hand;
                var pedalGo = new GameObject("PedalBox");
                pedalGo.transform.SetParent(bike.transform, false);
                pedalGo.transform.localRotation = Rotation.Euler(12, 0, 5);
                Crank = Child("Crank", pedalGo.transform, new Vector3(0, 0.3f, 0), Vector3.Zero);
                Right = Child("PeDir", pedalGo.transform, new Vector3(0.1f, 0.1f, 0), new Vector3(40, 0, 0));
                Left = Child("PeEsq", pedalGo.transform, new Vector3(-0.1f, -0.1f, 0), new Vector3(-40, 0, 0));
                Pedal = pedalGo.AddComponent<Pedal>();
                Pedal.Moto = Moto;
                Pedal.Mobile = Mobile;
                Pedal._Pedal = Crank;
                Pedal.PeDir = Right;
                Pedal.PeEsq = Left;
            });
            Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void TheThrottleHandRollsDownWhileAcceleratingAndBackWhenLetGo()
    {
        using var r = new Rig();
        Assert.Equal(new Vector3(0.3f, 1f, 0.4f), r.Mao.MaoParada);
        // The accelerating pose sits 0.028 below the rest pose: 1 - 0.028 = 0.972. The rotation
        // below is offset in the same way, by adding fixed Euler angles to the rest angles.
        Assert.Equal(new Vector3(0.3f, 0.972f, 0.4f).Y, r.Mao.MaoAcelerando.Y, 5);
        Assert.Equal(r.Mao.RotParado + new Vector3(-28, 1, 4), r.Mao.RotAcelerando);
        r.Forward.Press();
        r.Game.Frames();
        Assert.True(r.Mao.acelerando);
        // One frame moves 9/60 of the way.
        Assert.Equal(1f - 0.028f * 0.15f, r.Hand.localPosition.Y, 4);
        // The first frame covered 0.028 × 0.15 = 0.0042, which put the hand at 0.9958. These
        // frames give it time to reach 0.972.
        r.Game.Frames(90);
        Assert.Equal(0.972f, r.Hand.localPosition.Y, 3);
        // Compares the angle between two rotations and not their Euler numbers, since different
        // Euler angles can describe the same rotation.
        Assert.True(Rotation.Angle(Rotation.Euler(r.Mao.RotAcelerando), r.Hand.localRotation) < 0.5f);
        r.Forward.Release();
        r.Wheelie.Press(); // the wheelie button twists the throttle too
        r.Game.Frames(90);
        Assert.Equal(0.972f, r.Hand.localPosition.Y, 3);
        r.Wheelie.Release();
        r.Game.Frames(90);
        Assert.False(r.Mao.acelerando);
        Assert.Equal(1f, r.Hand.localPosition.Y, 3);
        Assert.True(Rotation.Angle(Rotation.Euler(r.Mao.RotParado), r.Hand.localRotation) < 0.5f);
    }

    [Fact]
    public void WithoutAForwardButtonTheHandStays()
    {
        using var r = new Rig(withForward: false);
        r.Wheelie.Press();
        r.Game.Frames(30);
        // Compared without tolerance: the hand must not move at all, even though the wheelie
        // button is held and would twist the throttle if a forward button were assigned.
        Assert.Equal(1f, r.Hand.localPosition.Y);
        Assert.False(r.Mao.acelerando);
    }

    [Fact]
    public void TheCrankTurnsEightDegreesAFixedStepWhilePedallingAndThePedalsStayLevel()
    {
        using var r = new Rig();
        // Counts fixed steps because the crank turns by step and not by frame. Three steps, for
        // example, should give 3 × 8 = 24°.
        int steps0 = (int)r.Game.World.Time.fixedStepCount;
        var crank0 = r.Crank.localRotation;
        r.Forward.Press();
        r.Game.Frames(3);
        int steps = (int)r.Game.World.Time.fixedStepCount - steps0;
        Assert.True(steps >= 2);
        Assert.Equal(8f * steps, Rotation.Angle(crank0, r.Crank.localRotation), 1);
        // The pedal box is pitched by 12°, but level pedals need a world pitch of 0 while keeping
        // the box's heading and roll. They start at 40° and -40°, so they have to be turned to
        // pass.
        var own = r.Pedal.transform.eulerAngles;
        foreach (var p in new[] { r.Right, r.Left })
        {
            var e = p.eulerAngles;
            VectorAssertSame(new Vector3(0, own.Y, own.Z), e);
        }

        // On a wheelie nothing moves.
        r.Moto.isOnWheelie = true;
        var held = r.Crank.localRotation;
        // Knocks the pedal out of level while the forward button is still held. If levelling went
        // on during the wheelie, the rotation saved next would change.
        r.Right.localEulerAngles = new Vector3(40, 0, 0);
        var pedalHeld = r.Right.rotation;
        r.Game.Frames(3);
        Assert.Equal(held, r.Crank.localRotation);
        Assert.Equal(pedalHeld, r.Right.rotation);
    }

    /// <summary>
    /// Compares each axis by the shortest way round, so 359.98° and 0° count as 0.02° apart and
    /// pass the 0.05° tolerance.
    /// </summary>
    private static void VectorAssertSame(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(Maths.DeltaAngle(expected[i], actual[i])) < 0.05f, $"{expected} vs {actual}");
    }
}
