using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;

namespace Empina.Game.Scenes;

/// <summary>Where a riding bike can be hurt: fall and scrape volumes, sparks, the puncture and the falling body.</summary>
public sealed record FallTuning
{
    /// <summary>Collision speed (m/s) of the bike's body above which the rider is thrown off.</summary>
    public float ImpactThreshold = 7.5f;
    /// <summary>The scrape volume under the tail: touches the road in a held deep wheelie (about 60°, measured).</summary>
    public Vector3 ScrapeCenter = new(0f, 0.57f, -1.02f), ScrapeSize = new(0.22f, 0.16f, 0.16f);
    /// <summary>The fall volume behind and above the tail: the road reaches it at about 78° of wheelie, past the
    /// balance band and the overshoot of a rider easing off there, so only a wheelie that goes over throws.</summary>
    public Vector3 FallCenter = new(0f, 1.04f, -1.0f), FallSize = new(0.5f, 0.2f, 0.2f);
    /// <summary>How far the punctured tyre's collider shrinks, as a fraction of its radius.</summary>
    public float FlatTyreFraction = 0.82f;
    public float FallingBodyMass = 70f;

    public static readonly FallTuning Default = new();
}

public static class BikeFallRig
{
    public const string ScrapeVolumeName = "ScrapeVolume", FallVolumeName = "FallVolume", SparksName = "Sparks";

    /// <summary>Adds the damage parts to a bike built by <see cref="BikePrefab"/>; <paramref name="rider"/> is the riding rider.</summary>
    /// <summary><paramref name="sound"/>: the bike's sound set-up, whose fall source and scraping loop the damage parts use.</summary>
    public static MotoStatus Build(MotoController moto, GameObject? rider, EngineSoundRig? sound = null, FallTuning? tuning = null)
    {
        var t = tuning ?? FallTuning.Default;
        var bike = moto.gameObject;
        var status = bike.AddComponent<MotoStatus>();
        bike.AddComponent<PadRumble>().Status = status;
        status.impactThreshold = t.ImpactThreshold;
        status.BikePlayer = rider;

        if (sound != null) status.ClipQueda = EngineSounds.Fall;
        var scrape = Volume(sound?.ScrapeSource.gameObject ?? new GameObject(), bike.transform, ScrapeVolumeName, t.ScrapeCenter, t.ScrapeSize);
        scrape.AddComponent<Ralar>();
        var sparks = Sparks.Build(scrape.transform);
        sparks.SetActive(false);
        scrape.AddComponent<RASPARGRAU>().Particulafaisca = sparks;

        var fall = Volume(new GameObject(), bike.transform, FallVolumeName, t.FallCenter, t.FallSize);
        fall.AddComponent<TriggerQueda>();

        var rear = moto.motoGeometry.rPhysicsWheel?.GetComponent<SphereCollider>();
        if (rear != null)
        {
            var puncture = bike.AddComponent<FURARPNEU>();
            puncture.sphereCollider = rear;
            puncture.newRadius = rear.radius * t.FlatTyreFraction;
        }

        status.SkinQueda = FallingBody(bike.name + " FallingRider", t.FallingBodyMass);
        return status;
    }

    private static GameObject Volume(GameObject go, Transform bike, string name, Vector3 centre, Vector3 size)
    {
        go.name = name;
        go.transform.SetParent(bike, false);
        go.transform.localPosition = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>The thrown rider: one body, sprawled, that tumbles until the player resets.</summary>
    public static GameObject FallingBody(string name, float mass)
    {
        var root = new GameObject(name);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        rb.drag = 0.2f;
        rb.angularDrag = 0.8f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var body = root.AddComponent<CapsuleCollider>();
        body.radius = 0.22f;
        body.height = 1.5f;
        body.direction = 1;
        body.sharedMaterial = new PhysicMaterial("Rider") { dynamicFriction = 0.7f, staticFriction = 0.8f };
        FallingFigure.Build(root.transform);
        root.SetActive(false);
        return root;
    }
}
