using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Character;

/// <summary>
/// Picks the horse's animation set from its forward speed: standing, walking forward or backing. The
/// set is handed over only when it changes, so a running gait is not restarted every step.
/// </summary>
public sealed class Cavalocontroller : Behaviour
{
    public Animator? animator;
    public AnimationSet? idleAnimatorController;
    public AnimationSet? drivingAnimatorController;
    public AnimationSet? reAnimatorController;

    private Rigidbody? rigid;
    private float speed;
    private Vector3 velocidade;

    /// <summary>The forward speed read at the last step (units per second), for the dashboard and tests.</summary>
    public float Speed => speed;

    public override void Start() => rigid = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        velocidade = transform.InverseTransformDirection(rigid!.velocity);
        speed = velocidade.Z;
        AnimationSet? picked;
        if (speed > -0.1f && speed < 0.1f) picked = idleAnimatorController;
        else if (speed > 0.1f) picked = drivingAnimatorController;
        else if (speed < -0.1f) picked = reAnimatorController;
        else return;
        if (!ReferenceEquals(animator!.runtimeAnimatorController, picked)) animator.runtimeAnimatorController = picked;
    }
}
