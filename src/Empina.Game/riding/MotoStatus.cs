using System.Collections;
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;

namespace Empina.Game.Riding;

/// <summary>
/// The rider's state on the bike: on it or not, thrown off or riding. Swaps the riding rider for the
/// falling body, switches the controller off and on, and parks or raises the bike on its stand.
/// </summary>
public sealed class MotoStatus : Behaviour
{
    /// <summary>The rider is on the bike; changing it parks or raises the bike.</summary>
    public bool onBike = true;
    /// <summary>The rider has been thrown off.</summary>
    public bool dislodged;
    /// <summary>Collision speed (m/s) above which the rider is thrown off.</summary>
    public float impactThreshold = FallTuning.Default.ImpactThreshold;
    /// <summary>Past this pitch (degrees, either way) a reset stands the bike back on its wheels.</summary>
    public const float UprightPitchLimit = 45f;
    public GameObject? BikePlayer;
    private bool prevOnBike = true, prevDislodged;
    /// <summary>Optional: colliders that replace the wheels while the bike lies on the ground.</summary>
    public GameObject? inactiveColliders;
    private MotoController? motoController;
    private Rigidbody? rb;
    private AudioSource? AudioQueda;
    /// <summary>The fall sound.</summary>
    public AudioClip? ClipQueda;
    /// <summary>The falling body of the rider; inactive while the rider rides.</summary>
    public GameObject? SkinQueda;

    public override void Start()
    {
        motoController = GetComponent<MotoController>();
        rb = GetComponent<Rigidbody>();
        StartCoroutine(BikeStand(onBike));
        AudioQueda = GetComponent<AudioSource>();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() > impactThreshold && !SkinActive) dislodged = true;
    }

    private bool SkinActive => SkinQueda != null && SkinQueda.activeSelf;

    public override void FixedUpdate()
    {
        if (dislodged != prevDislodged)
        {
            if (dislodged) ThrowOff();
            else BackOn();
        }
        prevDislodged = dislodged;
        if (onBike != prevOnBike) StartCoroutine(BikeStand(onBike && !dislodged));
        prevOnBike = onBike;
    }

    private void ThrowOff()
    {
        if (SkinQueda != null && !SkinQueda.activeSelf)
        {
            var skinBody = SkinQueda.GetComponent<Rigidbody>();
            if (skinBody != null) skinBody.isKinematic = false;
            // The body starts from the bike's attitude at the moment of the fall.
            SkinQueda.transform.SetPositionAndRotation(transform.position + new Vector3(0f, 0.5f, -1.5f), transform.rotation);
            SkinQueda.SetActive(true);
            if (skinBody != null && rb != null) skinBody.velocity = rb.velocity;
        }
        PlayFallSound();
        BikePlayer?.SetActive(false);
        var m = motoController!;
        if (inactiveColliders != null)
        {
            SetWheelColliders(m, false);
            inactiveColliders.SetActive(true);
            m.enabled = false;
        }
        else StartCoroutine(MotocontrollerToggle(false));
        var box = GetComponent<BoxCollider>();
        if (rb != null && box != null) rb.centerOfMass = box.center;
    }

    /// <summary>Starts the fall sound unless it plays already. The engine sound calls it in the frame it
    /// sees the rider thrown off, so the fall follows the engine without a gap.</summary>
    public void PlayFallSound()
    {
        if (AudioQueda == null || AudioQueda.isPlaying) return;
        AudioQueda.clip = ClipQueda;
        AudioQueda.Play();
    }

    private void BackOn()
    {
        var m = motoController!;
        if (inactiveColliders != null)
        {
            SetWheelColliders(m, true);
            inactiveColliders.SetActive(false);
        }
        else StartCoroutine(MotocontrollerToggle(true));
        if (rb != null) rb.centerOfMass = m.centerOfMassOffset;
        if (AudioQueda != null && AudioQueda.isPlaying) AudioQueda.Stop();
    }

    private static void SetWheelColliders(MotoController m, bool on)
    {
        var f = m.motoGeometry.fPhysicsWheel?.GetComponent<SphereCollider>();
        var r = m.motoGeometry.rPhysicsWheel?.GetComponent<SphereCollider>();
        if (f != null) f.enabled = on;
        if (r != null) r.enabled = on;
    }

    public IEnumerator MotocontrollerToggle(bool toggle)
    {
        yield return new WaitForSeconds(0.25f);
        if (motoController != null) motoController.enabled = toggle;
        // The controller moved the centre of mass on every step it still ran after the fall; the
        // riderless bike must lie with its weight in the frame, not self-right on the riding balance.
        if (!toggle && dislodged && rb != null && GetComponent<BoxCollider>() is { } box) rb.centerOfMass = box.center;
    }

    /// <summary>
    /// Puts the thrown-off rider back on the bike; the bike itself is left where it lies, unless it came to rest
    /// standing on its tail or its nose, where the rider would be thrown straight off again: then it is stood
    /// back on its wheels where it is, at rest.
    /// </summary>
    public void Resetar()
    {
        float pitch = transform.eulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        if (rb != null && MathF.Abs(pitch) > UprightPitchLimit)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.TeleportWithJoined(transform.position + new Vector3(0f, 0.2f, 0f), Rotation.Euler(0f, transform.eulerAngles.Y, 0f));
        }
        if (SkinQueda != null)
        {
            SkinQueda.SetActive(false);
            var skinBody = SkinQueda.GetComponent<Rigidbody>();
            if (skinBody != null)
            {
                skinBody.isKinematic = true;
                skinBody.velocity = Vector3.Zero;
            }
            SkinQueda.transform.position = transform.position;
        }
        dislodged = false;
        if (motoController != null) motoController.enabled = true;
        BikePlayer?.SetActive(true);
    }

    public IEnumerator BikeStand(bool instruction)
    {
        var m = motoController;
        if (instruction)
        {
            float t = 0f;
            while (t <= 1f)
            {
                t += 5f * Time.deltaTime;
                var e = transform.eulerAngles;
                SetRotation(Quaternion.Slerp(transform.rotation, Rotation.Euler(e.X, e.Y, 0f), Maths.Clamp01(t)));
                yield return null;
            }
            if (m != null) m.enabled = true;
            if (rb != null) rb.constraints = RigidbodyConstraints.None;
        }
        else
        {
            float t = 0f;
            while (t <= 1f)
            {
                t += 5f * Time.deltaTime;
                if (m != null) m.customSteerAxis = -t;
                yield return null;
            }
            if (m != null) m.enabled = false;
            yield return new WaitForSeconds(1f);
            float l = 0f;
            while (l <= 1f)
            {
                l += 5f * Time.deltaTime;
                var e = transform.eulerAngles;
                SetRotation(Rotation.Euler(e.X, e.Y, 5f * l));
                yield return null;
            }
            var f = transform.eulerAngles;
            SetRotation(Rotation.Euler(f.X, f.Y, 5f));
            if (rb != null) rb.constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    // Turning a jointed body alone makes the solver fight its joints: the wheels come along.
    private void SetRotation(Quaternion q)
    {
        if (rb != null) rb.TeleportWithJoined(transform.position, q);
        else transform.rotation = q;
    }
}
