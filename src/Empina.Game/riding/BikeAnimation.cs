/*
 * Drives the rider from the bike controller: each frame Update copies the bike's motion into
 * animator parameters and decides which limbs hold on, and OnAnimatorIK turns that decision into
 * hand and foot goals. The two share IKPoints, whose entries are emptied to let a limb go and
 * refilled from the Memory fields to put it back. The trick buttons flip animator flags, which are
 * the only record of the running trick; Update reads them to release limbs and to end a trick
 * after a wheelie. The bike and its grip points must be assigned before Start, which looks up the
 * controller and copies the points.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

/// <summary>
/// On the rider: feeds the rider's animation from the bike's motion, blends the wheelie layer, runs
/// the six tricks the trick buttons toggle, and pins hands and feet to the bike's grips and pegs,
/// letting go of them as each trick needs.
/// </summary>
public sealed class BikeAnimation : Behaviour
{
    /// <summary>Where each limb is pinned; an empty entry leaves that limb to the animation.</summary>
    [Serializable]
    public sealed class IKPointsClass
    {
        public Transform? rightHand, leftHand, rightFoot, leftFoot;
    }

    private MotoController? motoController;
    public Animator? animator;
    public bool ikActive = true;
    public IKPointsClass IKPoints = new();
    public Transform? myBike;
    public Transform? player;
    public float steer, speed, groundedTime;
    public bool grounded = true;
    /// <summary>
    /// Copies of the pin targets taken in Start. Releasing a limb empties its IKPoints entry, so
    /// these are what it is restored from; a target changed in IKPoints later is overwritten at the
    /// next restore.
    /// </summary>
    public Transform? MemoryrightHand, MemoryleftHand, MemoryrightFoot, MemoryleftFoot;
    /// <summary>
    /// Eased weight of the wheelie layer, 0 to 1. It can differ from the weight the animator holds,
    /// because leg tricks force that to 0 while this value goes on moving.
    /// </summary>
    public float WE;

    private const int WheelieLayer = 1;
    /// <summary>The bike has been on a wheelie since its front wheel was last down.</summary>
    private bool _wheelieSinceLanding;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();

    public MotoController? Moto => motoController;

    public override void Start()
    {
        motoController = myBike != null ? myBike.GetComponent<MotoController>() : null;
        player = transform;
        animator = GetComponent<Animator>();

        // Riding, the rider is no ragdoll: bodies follow the bike, colliders stay on for the hits.
        _bodies.Clear();
        GetComponentsInChildren(_bodies, true);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].isKinematic = true;
        _colliders.Clear();
        GetComponentsInChildren(_colliders, true);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].enabled = true;

        MemoryrightHand = IKPoints.rightHand;
        MemoryleftHand = IKPoints.leftHand;
        MemoryrightFoot = IKPoints.rightFoot;
        MemoryleftFoot = IKPoints.leftFoot;
    }

    private bool Flag(string name) => animator != null && animator.GetBool(name);

    public override void Update()
    {
        var m = motoController;
        // With the controller disabled the parameters, speed and pins keep their last values, and
        // OnAnimatorIK goes on pinning with them.
        if (m == null || !m.enabled) return;
        var rb = m.rb;
        // Velocity in the bike's own axes, so Z is forward speed and goes negative when rolling
        // back; OnAnimatorIK relies on that sign.
        if (rb != null && myBike != null) speed = myBike.InverseTransformDirection(rb.velocity).Z;
        steer = m.customLeanAxis;

        var a = animator;
        if (a == null || !a.enabled) return;

        // The flag is true while the bike is airborne and lingers about 0.2 seconds afterwards:
        // the timer is held at 2 and then runs down at 10 a second. MoveTowards stops exactly on
        // 0, which makes the equality test below reliable.
        if (m.isAirborne)
        {
            grounded = true;
            groundedTime = 2f;
        }
        else
        {
            groundedTime = Maths.MoveTowards(groundedTime, 0f, 10f * Time.deltaTime);
            if (groundedTime == 0f) grounded = false;
        }

        a.SetFloat(RiderAnimations.Speed, speed);
        a.SetFloat(RiderAnimations.Right, steer);
        a.SetBool(RiderAnimations.Grounded, grounded);
        a.SetBool(RiderAnimations.Grau, m.isOnWheelie);

        // The wheelie layer eases in and out; each leg trick that is off lets it move one more step.
        float target = m.isOnWheelie ? 1f : 0f;
        // With a frame of 0.02 s a step is 0.04, and up to three are taken: 0.12 a frame with none
        // of the three tested tricks on, 0.08 with one of them on. Cruzar is not tested, so it
        // does not slow the blend.
        float step = 2f * Time.deltaTime;
        if (WE != target && !a.GetBool(RiderAnimations.Suicida)) { WE = Maths.MoveTowards(WE, target, step); a.SetLayerWeight(WheelieLayer, WE); }
        if (WE != target && !a.GetBool(RiderAnimations.PeNoBanco)) { WE = Maths.MoveTowards(WE, target, step); a.SetLayerWeight(WheelieLayer, WE); }
        if (WE != target && !a.GetBool(RiderAnimations.UmPezin)) { WE = Maths.MoveTowards(WE, target, step); a.SetLayerWeight(WheelieLayer, WE); }

        // Must follow the blend, which may just have written WE to the layer; a leg trick needs
        // the layer at 0 to have the last word.
        if (a.GetBool(RiderAnimations.Suicida) || a.GetBool(RiderAnimations.Cruzar) ||
            a.GetBool(RiderAnimations.PeNoBanco) || a.GetBool(RiderAnimations.UmPezin))
            a.SetLayerWeight(WheelieLayer, 0f);

        // The pins are decided afresh each frame from the lean value, so the hand returns as soon
        // as ang2 is back at -0.2 or above. This trick frees the left hand only.
        if (a.GetBool(RiderAnimations.SoltarMao))
        {
            a.SetFloat(RiderAnimations.Angulo, m.ang2);
            if (m.ang2 < -0.2f) SoltarIKMaos(); else ColocarIkMaos();
        }
        // Same threshold as above, but both hands let go.
        if (a.GetBool(RiderAnimations.AbrirMao))
        {
            a.SetFloat(RiderAnimations.Angulo, m.ang2);
            if (m.ang2 < -0.2f) IKAbrirMaos(); else ColocarIkMaos();
        }
        // Leg tricks follow the wheelie flag instead of ang2: feet leave the pegs during a wheelie
        // and are pinned again on the first frame without one.
        if (a.GetBool(RiderAnimations.Suicida))
        {
            a.SetFloat(RiderAnimations.Angulo, m.ang2);
            if (m.isOnWheelie) SoltarIKPernas(); else ColocarIkPernas();
        }
        // Only the left foot is released here; the right stays pinned.
        if (a.GetBool(RiderAnimations.Cruzar))
        {
            a.SetFloat(RiderAnimations.Angulo, m.ang2);
            if (m.isOnWheelie) SoltarIkPernaEsquerda(); else ColocarIkPernaEsquerda();
        }
        if (a.GetBool(RiderAnimations.PeNoBanco))
        {
            a.SetFloat(RiderAnimations.Angulo, m.ang2);
            if (m.isOnWheelie) SoltarIKPernas(); else ColocarIkPernas();
        }
        if (a.GetBool(RiderAnimations.UmPezin))
        {
            a.SetFloat(RiderAnimations.Angulo, m.ang2);
            if (m.isOnWheelie) SoltarIKPernas(); else ColocarIkPernas();
        }

        // The trick buttons hide once the wheelie is over, so a trick must not ride on after it: the
        // front wheel back down (not a hop off the back wheel) ends it. Tricks started on the flat stay.
        if (m.isOnWheelie) _wheelieSinceLanding = true;
        else if (_wheelieSinceLanding && !m.isAirborne)
        {
            // Cleared even with no trick running, so a trick started later on the flat is not
            // ended by this landing.
            _wheelieSinceLanding = false;
            if (AnyTrickOn(a)) Resetar();
        }
    }

    public override void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a == null || !a.enabled || !ikActive) return;
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
        a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.RightFoot, 1f);
        a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 1f);

        Pin(a, AvatarIKGoal.LeftHand, IKPoints.leftHand);
        Pin(a, AvatarIKGoal.RightHand, IKPoints.rightHand);
        // Feet are pinned unless the bike rolls back at 0.5 or faster.
        if (speed > -0.5f)
        {
            Pin(a, AvatarIKGoal.RightFoot, IKPoints.rightFoot);
            Pin(a, AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
        }
        // Near standstill the left foot is handed to the animation, which has to come after the
        // weights were set to 1 above. At speed 0.5 only the right foot is held; at -0.7 neither
        // is.
        if (speed > -1f && speed < 1f)
        {
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 0f);
        }
    }

    private static void Pin(Animator a, AvatarIKGoal goal, Transform? target)
    {
        if (target == null) return;
        a.SetIKPosition(goal, target.position);
        a.SetIKRotation(goal, target.rotation);
    }

    // ------------------------------------------------------------------ tricks

    private void Toggle(string flag)
    {
        ColocarIkMaos();
        var a = animator;
        if (a == null) return;
        // Read before the loop clears the flags, otherwise a second press could never switch the
        // trick off. Pressing another trick's button replaces the running one.
        bool on = !a.GetBool(flag);
        for (int i = 0; i < RiderAnimations.Tricks.Length; i++) a.SetBool(RiderAnimations.Tricks[i], false);
        a.SetBool(flag, on);
    }

    private void HandTrick(string flag)
    {
        Toggle(flag);
        if (motoController != null) motoController.GuidaoGrau = true;
    }

    private void LegTrick(string flag)
    {
        Toggle(flag);
        // The trick held the layer at 0, and once WE has reached its target the blend writes
        // nothing more, so the weight is put back here.
        if (animator != null && !animator.GetBool(flag)) SetarLayer(WheelieLayer, 1f);
        if (motoController != null) motoController.GuidaoGrau = false;
    }

    public void AbrirMaos() => HandTrick(RiderAnimations.AbrirMao);
    public void SoltarMao() => HandTrick(RiderAnimations.SoltarMao);
    public void Suicida() => LegTrick(RiderAnimations.Suicida);
    public void CruzarPerna() => LegTrick(RiderAnimations.Cruzar);
    public void PENOBANCO() => LegTrick(RiderAnimations.PeNoBanco);
    public void PEZINDIREITA() => LegTrick(RiderAnimations.UmPezin);

    /// <summary>
    /// The pins are restored before the animator check, so the limbs get their targets back even
    /// without one.
    /// </summary>
    public void Resetar()
    {
        ColocarIkMaos();
        ColocarIkPernas();
        if (animator == null) return;
        for (int i = 0; i < RiderAnimations.Tricks.Length; i++) animator.SetBool(RiderAnimations.Tricks[i], false);
    }

    private static bool AnyTrickOn(Animator a)
    {
        for (int i = 0; i < RiderAnimations.Tricks.Length; i++) if (a.GetBool(RiderAnimations.Tricks[i])) return true;
        return false;
    }

    /// <summary>
    /// Leaves WE alone, so the blend overwrites this weight on its next step if WE is still short
    /// of its target.
    /// </summary>
    public void SetarLayer(int l, float w) => animator?.SetLayerWeight(l, w);

    // ------------------------------------------------------------------ targets

    public void ColocarIkMaos()
    {
        IKPoints.rightHand = MemoryrightHand;
        IKPoints.leftHand = MemoryleftHand;
    }

    /// <summary>
    /// Frees the left hand only; IKAbrirMaos frees both.
    /// </summary>
    public void SoltarIKMaos() => IKPoints.leftHand = null;

    public void IKAbrirMaos()
    {
        IKPoints.rightHand = null;
        IKPoints.leftHand = null;
    }

    public void ColocarIkPernas()
    {
        IKPoints.rightFoot = MemoryrightFoot;
        IKPoints.leftFoot = MemoryleftFoot;
    }

    public void SoltarIKPernas()
    {
        IKPoints.rightFoot = null;
        IKPoints.leftFoot = null;
    }

    public void ColocarIkPernaEsquerda() => IKPoints.leftFoot = MemoryleftFoot;
    public void SoltarIkPernaEsquerda() => IKPoints.leftFoot = null;
}
