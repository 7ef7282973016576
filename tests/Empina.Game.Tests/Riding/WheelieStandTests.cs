using System.Numerics;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The two held tricks: the deep wheelie on throttle and wheelie, and the stand on the front wheel under the brake.</summary>
public class WheelieStandTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(45)]
    [InlineData(60)]
    public void ThrottleAndWheelieHoldTheBikeDeepOnItsBackWheelForTenSecondsAndLettingGoBringsItDown(int kmh)
    {
        using var r = new RideFixture();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= kmh, 10));
        r.Hold(KeyCode.LeftShift);
        Assert.True(r.Until(() => r.Moto.Dormiu, 2), "never got deep on the back wheel");
        // Twelve seconds with both held: one unbroken deep stretch of ten seconds or more, never over.
        double run = 0, longest = 0, pitchSum = 0;
        int samples = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            r.Game.Frames();
            Assert.True(r.Pitch > -85f, $"went over backwards at {r.Kmh:0} km/h (pitch {r.Pitch:0})");
            run = r.Moto.Dormiu ? run + r.Game.Host.FrameStep : 0;
            longest = Math.Max(longest, run);
            if (i >= 60 * 7) { pitchSum += r.Pitch; samples++; }
        }
        Assert.True(longest >= 10, $"deep for only {longest:0.0} s in a row");
        float held = (float)(pitchSum / samples);
        Assert.InRange(held, -80f, -48f);
        Assert.True(r.Moto.isOnWheelie);

        r.Release(KeyCode.LeftShift);
        Assert.True(r.Until(() => !r.Moto.isOnWheelie && MathF.Abs(r.Pitch) < 3f, 3), $"the front wheel did not come down (pitch {r.Pitch:0})");
        r.Seconds(1);
        Assert.InRange(r.Pitch, -3f, 3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void TheBrakeAtThirtyWithTheStandAllowedTipsTheBikeOntoItsFrontWheelAndTheFreezesClearWhenItIsBackDown(float heading)
    {
        const RigidbodyConstraints frozen = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        using var r = new RideFixture();
        r.Body.TeleportWithJoined(Vector3.Zero, Rotation.Euler(0f, heading, 0f));
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Moto.speed >= 30, 10));
        r.Release(KeyCode.UpArrow);
        r.Moto.RL = true;
        r.Hold(KeyCode.DownArrow);
        float restRear = Empina.Game.Scenes.BikeModels.WheelRadius;
        float yaw0 = r.Moto.transform.eulerAngles.Y, lift = 0f, nose = 0f;
        // Brake held until the stand ends by itself (display speed 6 or less).
        Assert.True(r.Until(() =>
        {
            float up = r.Moto.rWheelRb!.position.Y - restRear;
            lift = MathF.Max(lift, up);
            nose = MathF.Max(nose, r.Pitch);
            Assert.True(r.Pitch < 80f, $"went over the front (pitch {r.Pitch:0})");
            if (up > 0.1f)
            {
                Assert.Equal(frozen, r.Body.constraints);
                Assert.InRange(Maths.DeltaAngle(yaw0, r.Moto.transform.eulerAngles.Y), -1f, 1f);
                Assert.InRange(Maths.DeltaAngle(0f, r.Moto.transform.eulerAngles.Z), -1f, 1f);
            }
            return r.Moto.speed <= 6;
        }, 5));
        Assert.True(lift > 0.3f, $"the rear wheel rose only {lift:0.00} m");
        Assert.True(nose > 15f, $"pitched only {nose:0} degrees onto the front wheel");

        r.Release(KeyCode.DownArrow);
        Assert.True(r.Until(() => r.Body.constraints == RigidbodyConstraints.None, 3), "the freezes never cleared");
        Assert.True(r.Moto.rWheelRb!.position.Y - restRear < 1f);
        // It rocks back onto the rear wheel and settles on both, free again.
        Assert.True(r.Until(() => MathF.Abs(r.Pitch) < 3f && !r.Moto.isOnWheelie && r.Body.angularVelocity.Length() < 0.3f, 4), $"did not settle (pitch {r.Pitch:0})");
        Assert.Equal(RigidbodyConstraints.None, r.Body.constraints);
    }
}
