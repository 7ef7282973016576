using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Riding;

/// <summary>The real bike with its rider, ridden on flat ground.</summary>
public class RiderOnBikeTests(ITestOutputHelper output)
{
    private static Transform Bone(GameObject rider, HumanBone b) => rider.GetComponent<Skeleton>()![b]!;

    [Fact]
    public void Probe()
    {
        foreach (var look in BikeModels.Showroom)
        {
            using var r = new RideFixture(look: look);
            var rider = r.Moto.GetComponent<Componentes>()!.Player!;
            var anim = rider.GetComponent<BikeAnimation>()!;
            r.Hold(KeyCode.UpArrow);
            r.Seconds(2);
            foreach (var (g, t, b) in new[] { ("LH", anim.MemoryleftHand!, HumanBone.LeftHand), ("RH", anim.MemoryrightHand!, HumanBone.RightHand),
                         ("LF", anim.MemoryleftFoot!, HumanBone.LeftFoot), ("RF", anim.MemoryrightFoot!, HumanBone.RightFoot) })
            {
                var up = g[1] == 'H' ? (g[0] == 'L' ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm) : (g[0] == 'L' ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg);
                output.WriteLine($"{look.Style} {g}: miss {Vector3.Distance(t.position, Bone(rider, b).position):0.000} reach {Vector3.Distance(t.position, Bone(rider, up).position):0.000} speed {anim.speed:0.0}");
            }
        }
    }
}
