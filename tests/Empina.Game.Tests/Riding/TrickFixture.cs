using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Game.Riding;
using Empina.Game.Scenes;

namespace Empina.Game.Tests.Riding;

/// <summary>
/// A rider with the riding set on a bare bike object: a <see cref="MotoController"/> without a body or
/// wheels, so its state (lean, wheelie, airborne, wheelie depth) is whatever a test writes, plus four
/// empty limb targets. The bike's speed is the rider animation's own field (there is no body to read).
/// </summary>
public sealed class TrickFixture : IDisposable
{
    public readonly GameFixture Game = new();
    public MotoController Moto = null!;
    public BikeAnimation Anim = null!;
    public Animator Animator = null!;
    public Transform LeftHand = null!, RightHand = null!, LeftFoot = null!, RightFoot = null!;
    public float Dt => (float)Game.Host.FrameStep;

    public TrickFixture(Action<GameObject>? decorateRider = null)
    {
        Game.Load(_ =>
        {
            var bike = new GameObject("Bike");
            Moto = bike.AddComponent<MotoController>();
            Transform T(string n, Vector3 at)
            {
                var g = new GameObject(n);
                g.transform.SetParent(bike.transform, false);
                g.transform.localPosition = at;
                return g.transform;
            }
            LeftHand = T("LH", new Vector3(-0.3f, 1.05f, 0.35f));
            RightHand = T("RH", new Vector3(0.3f, 1.05f, 0.35f));
            LeftFoot = T("LF", new Vector3(-0.17f, 0.42f, 0.2f));
            RightFoot = T("RF", new Vector3(0.17f, 0.42f, 0.2f));
            var rider = RiderModel.Build("Player");
            rider.transform.SetParent(bike.transform, false);
            Animator = rider.AddComponent<Animator>();
            Animator.runtimeAnimatorController = RiderAnimations.Riding;
            Anim = rider.AddComponent<BikeAnimation>();
            Anim.myBike = bike.transform;
            Anim.IKPoints = new BikeAnimation.IKPointsClass { leftHand = LeftHand, rightHand = RightHand, leftFoot = LeftFoot, rightFoot = RightFoot };
            decorateRider?.Invoke(rider);
        });
        Game.Frames(1);
    }

    public bool Flag(string f) => Animator.GetBool(f);

    /// <summary>The trick flags that are on, in the set's order, as "A,B" (empty when none).</summary>
    public string On() => string.Join(",", RiderAnimations.Tricks.Where(Flag));

    public void Frames(int n = 1) => Game.Frames(n);
    public void Dispose() => Game.Dispose();
}
