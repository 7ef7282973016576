/*
 * Builds a drivable horse and cart from simple shapes, along with the looping clips that move the
 * horse and the pose of its driver. Build places one root carrying the rigid body, hangs the
 * horse, cart, wheels and driver under it, wires them to a CarController and a Cavalocontroller,
 * and returns the handles. The animation sets and the wheel mesh are made on first use and then
 * shared by later carts. Clips find their targets by HumanBone, so they depend on the bones chosen
 * in Horse. Offsets are in the root's space with +Z forward, and colliders, visible parts and
 * markers repeat each other's numbers, so move them together.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Character;
using Empina.Game.Scenes;
using static Empina.Engine.Animation.HumanBone;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Vehicles;

/// <summary>The parts of the built horse cart.</summary>
public sealed class HorseCartRig
{
    public required GameObject Root;
    public required Rigidbody Body;
    public required CarController Controller;
    public required Cavalocontroller Gait;
    public required Animator HorseAnimator;
    /// <summary>
    /// Inactive when Build returns; whoever seats a driver has to activate it.
    /// </summary>
    public required GameObject SeatedDriver;
    public required SeatedRiderIK Pose;
    public required Transform ExitPoint;
}

/// <summary>
/// The horse cart: a horse from primitives on a bone rig, in the shafts of a two-wheeled cart with a
/// bench and a footboard, all one body. It drives on four wheel colliders, the cart's two and two under
/// the horse's hooves (those steer), with a slow, gentle tuning of the car physics, so it answers the
/// same keys as a car. The horse's gait follows its speed (<see cref="Cavalocontroller"/>); the seated
/// driver holds the reins and rests the feet on the footboard by inverse kinematics.
/// </summary>
public static class HorseCart
{
    /// <summary>
    /// One forward gear is enough: 18 km/h is 5 m/s, which on the driven 0.3 radius hoof wheels is
    /// about 159 turns a minute, and times 2.0 and 4 gives about 1270 rpm, below PeakRpm. Mass is
    /// also read in Build for the body and the springs, so changing it here keeps the three in
    /// step.
    /// </summary>
    public static readonly CarTuning Tuning = new()
    {
        Mass = 900f, PeakTorque = 150f, TopSpeedKph = 18f, ReverseTopKph = 5f, Drive = CarDrive.Front,
        Gears = [2.0f], FinalDrive = 4f, ReverseRatio = 2.5f, IdleRpm = 600f, PeakRpm = 1500f, RedlineRpm = 2600f,
        SteerLow = 30f, SteerHigh = 22f, SteerFadeKph = 20f, BrakeTorque = 2500f, CoastBrake = 500f, AntiRoll = 8000f, AirDrag = 0.5f,
    };

    private static readonly Color Coat = new(0.42f, 0.26f, 0.14f), Mane = new(0.1f, 0.07f, 0.05f), Hoof = new(0.12f, 0.11f, 0.1f);
    private static readonly Color Wood = new(0.55f, 0.38f, 0.2f), DarkWood = new(0.35f, 0.22f, 0.12f);

    public static HorseCartRig Build(Vector3 at, Quaternion facing)
    {
        var root = new GameObject("Carroca");
        root.transform.SetPositionAndRotation(at, facing);

        // The horse's own object: the whole rig's body sits on it, so its velocity is the horse's.
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = Tuning.Mass;
        // Low and close to the middle between the axles at z 1.6 and -1.3, which resists tipping
        // and shares the load between hooves and cart wheels.
        rb.centerOfMass = new Vector3(0f, 0.7f, 0.3f);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.angularDrag = 0.5f;
        var horseBox = root.AddComponent<BoxCollider>();
        // The box spans y 1.05 to 1.85, and the cart's box below spans 0.7 to 1.3. Both stay well
        // off the ground so that the wheel colliders carry the weight.
        horseBox.center = new Vector3(0f, 1.45f, 1.6f);
        horseBox.size = new Vector3(0.7f, 0.8f, 1.9f);
        var cartGo = new GameObject("CartBox");
        // Passing false keeps the local pose. The root has already been moved to its place, and
        // this object gets no local position of its own, so keeping the world pose would leave the
        // box behind at the world origin.
        cartGo.transform.SetParent(root.transform, false);
        var cartBox = cartGo.AddComponent<BoxCollider>();
        cartBox.center = new Vector3(0f, 1.0f, -1.3f);
        cartBox.size = new Vector3(1.5f, 0.6f, 1.8f);

        var horse = Horse(root.transform);
        var animator = horse.AddComponent<Animator>();
        animator.runtimeAnimatorController = HorseGaits.Idle;
        Cart(root.transform);

        var wheels = new WheelCollider[4];
        var meshes = new Transform?[4];
        // The order matters: 0 and 1 are the front pair under the horse, 2 and 3 the cart's, left
        // before right. The loop picks names, radii and meshes by index. Mount height less radius
        // less suspension travel is 0.05 for both pairs (0.55 - 0.3 - 0.2 and 0.75 - 0.5 - 0.2),
        // so the rig stands level; change one of these and the others must follow.
        var spots = new[] { new Vector3(-0.3f, 0.55f, 1.6f), new Vector3(0.3f, 0.55f, 1.6f), new Vector3(-0.8f, 0.75f, -1.3f), new Vector3(0.8f, 0.75f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(i < 2 ? "Hooves" + i : "CartWheel" + i);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = spots[i];
            var w = go.AddComponent<WheelCollider>();
            w.radius = i < 2 ? 0.3f : 0.5f;
            w.suspensionDistance = 0.2f;
            // Scaled by mass so a heavier cart does not sag more: at 900 the first two values come
            // to 28800 and 3150.
            w.suspensionSpring = new JointSpring(Tuning.Mass * 32f, Tuning.Mass * 3.5f, 0.3f);
            wheels[i] = w;
            // Only the cart's wheels are drawn. Entries 0 and 1 of meshes stay null, because the
            // horse's legs are moved by the gait clips instead.
            if (i >= 2)
            {
                var mgo = new GameObject("CartWheelMesh" + i);
                mgo.transform.SetParent(root.transform, false);
                var r = mgo.AddComponent<MeshRenderer>();
                r.mesh = CartWheelMesh.Value;
                r.sharedMaterial = Palette.Trim;
                meshes[i] = mgo.transform;
            }
        }

        var car = root.AddComponent<CarController>();
        car.tuning = Tuning;
        car.body = rb;
        for (int i = 0; i < 4; i++) { car.wheels[i] = wheels[i]; car.wheelMeshes[i] = meshes[i]; }
        // Called only after the tuning, body and wheels have been assigned, since it applies the
        // tuning to them.
        car.ApplySpec();

        var gait = root.AddComponent<Cavalocontroller>();
        gait.animator = animator;
        gait.idleAnimatorController = HorseGaits.Idle;
        gait.drivingAnimatorController = HorseGaits.Walk;
        gait.reAnimatorController = HorseGaits.Back;

        // The driver on the bench, reins in hand, feet on the footboard.
        var seated = RiderModel.Build("PERSONSENTADO", null, helmet: false);
        seated.transform.SetParent(root.transform, false);
        // Places the figure over the bench, whose top is at 1.29 and whose middle is at z -1.0.
        // Moving the bench in Cart means moving this as well.
        seated.transform.localPosition = new Vector3(0f, 0.45f, -0.98f);
        var seatedAnim = seated.AddComponent<Animator>();
        seatedAnim.runtimeAnimatorController = HorseGaits.Sitting;
        var pose = seated.AddComponent<SeatedRiderIK>();
        pose.animator = seatedAnim;
        // The four targets hang from the root, not from the driver, so hands and feet stay fixed
        // to the cart whatever the sitting clip does. The foot targets at y 0.97 lie just above
        // the footboard, whose top is 0.92 + 0.025 = 0.945.
        pose.leftHand = Marker(root.transform, "ReinLeft", new Vector3(-0.2f, 1.5f, -0.7f), Rotation.Euler(0f, 0f, 90f));
        pose.rightHand = Marker(root.transform, "ReinRight", new Vector3(0.2f, 1.5f, -0.7f), Rotation.Euler(0f, 0f, -90f));
        pose.leftFoot = Marker(root.transform, "FootLeft", new Vector3(-0.15f, 0.97f, -0.45f), Quaternion.Identity);
        pose.rightFoot = Marker(root.transform, "FootRight", new Vector3(0.15f, 0.97f, -0.45f), Quaternion.Identity);
        seated.SetActive(false);

        // On the left and clear of the cart: the wheel centres are at x -0.8, so someone put down
        // at -1.6 does not land inside a wheel or the cart's box.
        var exit = Marker(root.transform, "ExitPoint", new Vector3(-1.6f, 0.05f, -1.0f), Quaternion.Identity);
        return new HorseCartRig
        {
            Root = root, Body = rb, Controller = car, Gait = gait, HorseAnimator = animator, SeatedDriver = seated, Pose = pose, ExitPoint = exit,
        };
    }

    private static Transform Marker(Transform parent, string name, Vector3 local, Quaternion rot)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localRotation = rot;
        return go.transform;
    }

    /// <summary>
    /// Built around its own centre with the axle along X. The ring reaches 0.46 + 0.045 = 0.505,
    /// matching the 0.5 collider radius set in Build.
    /// </summary>
    private static readonly Lazy<Mesh> CartWheelMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Append(Torus(0.46f, 0.045f, 24, 6), TRS(Vector3.Zero, Rotation.Euler(0f, 0f, 90f), Vector3.One), DarkWood);
        // Each bar crosses the whole wheel, so six bars at 0 to 150 degrees show as twelve spokes;
        // going on to 180 would only repeat the first.
        for (int k = 0; k < 6; k++)
            b.Append(Box, TRS(Vector3.Zero, Rotation.Euler(k * 30f, 0f, 0f), new Vector3(0.05f, 0.9f, 0.05f)), Wood);
        b.Append(Cylinder(10), TRS(Vector3.Zero, Rotation.Euler(0f, 0f, 90f), new Vector3(0.08f, 0.16f, 0.08f)), DarkWood);
        return b.ToMesh("CartWheel");
    });

    private static void Cart(Transform root)
    {
        // Pieces are collected by material, and Fill then makes one rendered object per material
        // rather than one per plank.
        var parts = new PartSet<Material>();
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 0.85f, -1.3f), new Vector3(1.4f, 0.08f, 1.9f)), Wood);
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            parts.Add(Palette.Trim, Box, At(new Vector3(x, 1.05f, -1.3f), new Vector3(0.06f, 0.35f, 1.9f)), DarkWood);
            // The shafts run forward along the horse.
            parts.Add(Palette.Trim, Box, Beam(new Vector3(x * 0.6f, 0.95f, -0.4f), new Vector3(x * 0.55f, 1.25f, 2.1f), 0.07f, 0.07f), DarkWood);
        }
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 1.05f, -2.24f), new Vector3(1.4f, 0.35f, 0.06f)), DarkWood);
        // The bench and the footboard.
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 1.25f, -1.0f), new Vector3(1.2f, 0.08f, 0.45f)), Wood);
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 1.05f, -0.9f), new Vector3(1.1f, 0.35f, 0.06f)), DarkWood);
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 0.92f, -0.45f), new Vector3(1.0f, 0.05f, 0.4f)), Wood);
        // The axle sits at y 0.75, z -1.3, the mount point of the cart's wheel colliders.
        parts.Add(Palette.Metal, Cylinder(10), TRS(new Vector3(0f, 0.75f, -1.3f), Rotation.Euler(0f, 0f, 90f), new Vector3(0.04f, 1.7f, 0.04f)), new Color(0.3f, 0.3f, 0.3f));
        Fill(root, "CartBody", parts);
    }

    private static void Fill(Transform parent, string name, PartSet<Material> parts)
    {
        foreach (var (mat, mesh) in parts.Build(name))
        {
            var go = new GameObject(name + mat.name);
            go.transform.SetParent(parent, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = mat;
        }
    }

    /// <summary>The horse: a body and neck on the hips bone, head on the head bone, and four legs of two bones each
    /// (front legs on the arm bones, hind legs on the leg bones), so the gait clips move them.</summary>
    private static GameObject Horse(Transform root)
    {
        var horse = new GameObject("Cavalo");
        horse.transform.SetParent(root, false);
        var sk = horse.AddComponent<Skeleton>();
        // Creates the joint and registers it with the skeleton, which is how clips keyed by
        // HumanBone reach it. Positions are relative to the parent bone: a leg starts at 1.4 -
        // 0.15 = 1.25, its lower joint is at 0.70 and the hoof's centre at 0.18.
        Transform Bone(HumanBone b, Transform parent, Vector3 local)
        {
            var go = new GameObject(b.ToString());
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            sk.SetBone(b, go.transform);
            return go.transform;
        }
        // The placement is baked into the vertices and the object keeps an identity pose under its
        // bone, so the shape turns about the joint and not about its own middle.
        void Part(Transform bone, Mesh mesh, Matrix4x4 place, Color colour)
        {
            var go = new GameObject("Mesh");
            go.transform.SetParent(bone, false);
            var mb = new MeshBuilder();
            mb.Append(mesh, place, colour);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mb.ToMesh("Horse" + bone.name);
            r.sharedMaterial = Palette.Trim;
        }
        var hips = Bone(Hips, horse.transform, new Vector3(0f, 1.4f, 1.6f));
        Part(hips, Capsule.Value, TRS(Vector3.Zero, Rotation.Euler(90f, 0f, 0f), new Vector3(0.62f, 1.7f, 0.7f)), Coat);
        var neck = Bone(Neck, hips, new Vector3(0f, 0.2f, 0.75f));
        Part(neck, Capsule.Value, TRS(new Vector3(0f, 0.3f, 0.18f), Rotation.Euler(35f, 0f, 0f), new Vector3(0.3f, 0.9f, 0.38f)), Coat);
        Part(neck, Box, TRS(new Vector3(0f, 0.42f, 0.08f), Rotation.Euler(35f, 0f, 0f), new Vector3(0.08f, 0.7f, 0.2f)), Mane);
        var head = Bone(Head, neck, new Vector3(0f, 0.65f, 0.42f));
        Part(head, Capsule.Value, TRS(new Vector3(0f, -0.05f, 0.22f), Rotation.Euler(100f, 0f, 0f), new Vector3(0.22f, 0.62f, 0.26f)), Coat);
        Part(head, Box, At(new Vector3(-0.07f, 0.14f, 0.02f), new Vector3(0.05f, 0.14f, 0.05f)), Coat);
        Part(head, Box, At(new Vector3(0.07f, 0.14f, 0.02f), new Vector3(0.05f, 0.14f, 0.05f)), Coat);
        // The tail borrows the Spine bone, which is why IdleClip keys Spine to swish it. The legs
        // hang from the hips and are not disturbed by that.
        var tail = Bone(Spine, hips, new Vector3(0f, 0.1f, -0.82f));
        Part(tail, Capsule.Value, TRS(new Vector3(0f, -0.3f, -0.08f), Rotation.Euler(-20f, 0f, 0f), new Vector3(0.12f, 0.7f, 0.12f)), Mane);
        foreach (var (upper, lower, x, z) in new[]
                 {
                     (LeftUpperArm, LeftLowerArm, -0.2f, 0.6f), (RightUpperArm, RightLowerArm, 0.2f, 0.6f),
                     (LeftUpperLeg, LeftLowerLeg, -0.2f, -0.6f), (RightUpperLeg, RightLowerLeg, 0.2f, -0.6f),
                 })
        {
            var u = Bone(upper, hips, new Vector3(x, -0.15f, z));
            Part(u, Capsule.Value, At(new Vector3(0f, -0.3f, 0f), new Vector3(0.16f, 0.62f, 0.18f)), Coat);
            var l = Bone(lower, u, new Vector3(0f, -0.55f, 0f));
            Part(l, Cylinder(10), At(new Vector3(0f, -0.25f, 0f), new Vector3(0.06f, 0.5f, 0.06f)), Coat);
            Part(l, Cylinder(10), At(new Vector3(0f, -0.52f, 0.02f), new Vector3(0.08f, 0.1f, 0.09f)), Hoof);
        }
        // Has to follow the last Bone call, so that the captured pose includes the whole horse.
        sk.CaptureRestPose();
        return horse;
    }

    private static readonly Lazy<Mesh> Capsule = new(() => Primitives.Capsule(0.5f, 1f, 12, 4));
}

/// <summary>The horse's three animation sets, and the seated driver's pose.</summary>
public static class HorseGaits
{
    private static readonly Lazy<AnimationSet> IdleSet = new(() => One("HorseIdle", IdleClip()));
    private static readonly Lazy<AnimationSet> WalkSet = new(() => One("HorseWalk", Stride("Walk", 1.1f, 1f)));
    private static readonly Lazy<AnimationSet> BackSet = new(() => One("HorseBack", Stride("Back", 1.6f, -1f)));
    private static readonly Lazy<AnimationSet> SittingSet = new(() => One("Sitting", SittingClip()));

    public static AnimationSet Idle => IdleSet.Value;
    public static AnimationSet Walk => WalkSet.Value;
    public static AnimationSet Back => BackSet.Value;
    public static AnimationSet Sitting => SittingSet.Value;

    /// <summary>
    /// Wraps a clip as a set with a single layer and state, so changing gait means giving the
    /// animator another set rather than another state.
    /// </summary>
    private static AnimationSet One(string name, AnimationClip clip)
    {
        var set = new AnimationSet(name);
        set.AddLayer("Base").AddState(clip.name, clip);
        return set;
    }

    private static AnimationClip IdleClip()
    {
        // Standing: the head nods slowly, the tail swishes.
        var c = new AnimationClip("Stand") { isLooping = true };
        // The nod takes 4 s and the tail 3 s. Each track ends on the value it began with, so it
        // repeats without a jump.
        c.Key(Neck, 0f, 0, 0, 0).Key(Neck, 2f, 8, 0, 0).Key(Neck, 4f, 0, 0, 0);
        c.Key(Spine, 0f, 0, 0, 10).Key(Spine, 1.5f, 0, 0, -10).Key(Spine, 3f, 0, 0, 10);
        return c;
    }

    /// <summary>A four-beat walk: each leg swings forward in turn; <paramref name="way"/> −1 backs.</summary>
    private static AnimationClip Stride(string name, float period, float way)
    {
        var c = new AnimationClip(name) { isLooping = true };
        float swing = 22f * way;
        // The third value is the leg's lead as a fraction of the cycle. Quarter steps put the five
        // keys exactly on the sine's peaks and zeros, and a larger phase peaks earlier: left front
        // at 0, left hind at a quarter, right front at a half, right hind at three quarters.
        var legs = new[] { (LeftUpperLeg, LeftLowerLeg, 0f), (LeftUpperArm, LeftLowerArm, 0.25f), (RightUpperLeg, RightLowerLeg, 0.5f), (RightUpperArm, RightLowerArm, 0.75f) };
        foreach (var (upper, lower, phase) in legs)
        {
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                // For phase 0 the five keys give a = 0, 1, 0, -1, 0. Walking, the upper bone then
                // turns 0, -22, 0, 22, 0 degrees, negative being forward, and the lower bends 0,
                // 30, 0, 0, 0. The last key equals the first, which closes the loop.
                float a = MathF.Sin((t + phase) * MathF.Tau);
                c.Key(upper, t * period, -swing * a, 0, 0);
                // The bend ignores way and is clamped at zero, so the joint never folds the wrong
                // way. Walking lifts the leg as it comes forward; backing lifts it as it goes
                // back.
                c.Key(lower, t * period, MathF.Max(0f, a) * 30f, 0, 0);
            }
        }
        c.Key(Neck, 0f, 0, 0, 0).Key(Neck, period / 2f, 6, 0, 0).Key(Neck, period, 0, 0, 0);
        return c;
    }

    /// <summary>
    /// Upper and lower angles add along each limb: -80 + 75 leaves the shins almost upright, and
    /// -50 - 40 brings the forearms level. Left and right differ only in the sign of Z. This is the
    /// base pose; SeatedRiderIK has the rein and foot markers as its targets.
    /// </summary>
    private static AnimationClip SittingClip() => AnimationClip.Pose("Sitting",
        (LeftUpperLeg, new Vector3(-80f, 0f, -4f)), (RightUpperLeg, new Vector3(-80f, 0f, 4f)),
        (LeftLowerLeg, new Vector3(75f, 0f, 0f)), (RightLowerLeg, new Vector3(75f, 0f, 0f)),
        (LeftUpperArm, new Vector3(-50f, 0f, -8f)), (RightUpperArm, new Vector3(-50f, 0f, 8f)),
        (LeftLowerArm, new Vector3(-40f, 0f, 0f)), (RightLowerArm, new Vector3(-40f, 0f, 0f)), (Spine, new Vector3(5f, 0f, 0f)));
}
