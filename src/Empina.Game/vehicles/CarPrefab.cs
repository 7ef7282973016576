/*
 * Builds cars out of boxes and cylinders in three forms: a drivable car, a traffic car drawn with
 * fewer meshes, and a display model without physics. Each builder looks up the sizes of the body
 * style first. The two driving forms then get colliders, rigidbody and wheels from one chassis
 * method, and each form adds its own visuals. Meshes are made on first use and kept in static
 * caches keyed by model name and style, or by wheel radius, so cars share them and a built mesh
 * must not be altered for one car. Wheels are indexed front left, front right, rear left, rear
 * right throughout.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Vehicles;

/// <summary>The parts of one built car.</summary>
public sealed class CarRig
{
    public required GameObject Root;
    public required Rigidbody Body;
    public required CarController Controller;
    /// <summary>
    /// Order is front left, front right, rear left, rear right; WheelMeshes uses the same indices.
    /// </summary>
    public required WheelCollider[] Wheels;
    /// <summary>
    /// Children of the root, not of the wheel colliders. Chassis leaves them at the root's origin,
    /// so they have to be posed from the colliders to appear in place.
    /// </summary>
    public required Transform[] WheelMeshes;
    /// <summary>Beside the driver's door, carried by the car.</summary>
    public required Transform ExitPoint;
    public required CarModel Model;
}

/// <summary>The parts of one traffic car.</summary>
public sealed class TrafficCarRig
{
    public required GameObject Root;
    public required Rigidbody Body;
    public required WheelCollider[] Wheels;
    public required Transform[] WheelMeshes;
    /// <summary>
    /// A renderer of its own, so the lamps can change by swapping the material on it. Altering
    /// Palette.TailLamp itself would change every car that uses it.
    /// </summary>
    public required MeshRenderer TailLamps;
    /// <summary>
    /// The body's size in metres from its Frame, without the bumpers. Those reach 0.08 further at
    /// each end, so a 4.4 sedan is drawn 4.56 long.
    /// </summary>
    public required float Length, Width;
    public required CarModel Model;
}

/// <summary>
/// Builds a car from primitives: body, cabin and glass, bumpers, lights, four wheels on wheel
/// colliders, the car physics controller and the exit point. The player's cars and the traffic share
/// it, so a traffic car drives on the same chassis the player's does. The origin is on the ground
/// under the car's middle; the car faces +z.
/// </summary>
public static class CarPrefab
{
    public const string ExitName = "ExitPoint", BodyName = "Body";

    /// <summary>Sizes of a body style (metres): length, width, body top, roof, wheelbase, wheel radius,
    /// where the cabin starts and ends along z, and whether the back is an open bed.</summary>
    private readonly record struct Frame(float Length, float Width, float BeltLine, float Roof, float Wheelbase, float WheelRadius,
        float CabinFront, float CabinBack, bool Bed);

    /// <summary>
    /// The default case serves the coupe. Sizes must keep BeltLine above WheelRadius + 0.08, Roof
    /// more than 0.07 above BeltLine, and CabinFront ahead of CabinBack, or the boxes computed from
    /// them get zero or negative sizes.
    /// </summary>
    private static Frame FrameOf(CarStyle style) => style switch
    {
        CarStyle.Hatch => new(3.9f, 1.7f, 0.95f, 1.45f, 2.45f, 0.3f, 0.55f, -1.75f, false),
        CarStyle.Sedan or CarStyle.Taxi => new(4.4f, 1.75f, 0.95f, 1.45f, 2.6f, 0.31f, 0.6f, -1.2f, false),
        CarStyle.Pickup => new(4.9f, 1.8f, 1.05f, 1.75f, 3.0f, 0.36f, 0.75f, -0.55f, true),
        CarStyle.Van => new(4.3f, 1.75f, 1.05f, 1.95f, 2.4f, 0.32f, 1.75f, -2.05f, false),
        CarStyle.Suv => new(4.7f, 1.85f, 1.1f, 1.8f, 2.75f, 0.37f, 0.8f, -2.2f, false),
        _ => new(4.6f, 1.9f, 0.9f, 1.3f, 2.8f, 0.33f, 0.2f, -1.3f, false),
    };

    /// <summary>
    /// One instance is shared by all cars, so a change to it shows on each of them.
    /// </summary>
    private static readonly Material Glass = new(new Color(0.16f, 0.2f, 0.26f), "CarGlass") { smoothness = 0.95f };
    /// <summary>
    /// One mesh per material for each model. The paint is part of the cached value but not of the
    /// key, so a model with the same name and style but another colour gets the first one's paint.
    /// The lists are shared between builders and must stay unmodified.
    /// </summary>
    private static readonly ConcurrentDictionary<string, List<(Material, Mesh)>> Bodies = new();
    /// <summary>
    /// Keyed by the exact radius, so models with equal wheels share one mesh.
    /// </summary>
    private static readonly ConcurrentDictionary<float, Mesh> Tyres = new();
    private static readonly ConcurrentDictionary<float, Mesh> Hubs = new();

    /// <summary>
    /// Position is the point on the ground under the car's middle, since Chassis lifts the wheels
    /// and body from there.
    /// </summary>
    public static CarRig Build(CarModel model, Vector3 position, Quaternion rotation, string? name = null)
    {
        var f = FrameOf(model.Style);
        var (root, rb, wheels, meshes) = Chassis(model, f, position, rotation, name ?? "Car" + model.Name);
        var look = new GameObject(BodyName);
        look.transform.SetParent(root.transform, false);
        // One object per material, so a car here costs several draws; BuildTraffic merges them
        // instead.
        foreach (var (mat, mesh) in Bodies.GetOrAdd(model.Name + model.Style, _ => BodyMesh(f, model)))
        {
            var go = new GameObject(mat.name);
            go.transform.SetParent(look.transform, false);
            AddMesh(go, mesh, mat);
        }
        for (int i = 0; i < 4; i++)
        {
            // The tyre sits on the wheel's mesh object and the hub is its child, so posing that
            // one transform moves and spins both.
            AddMesh(meshes[i].gameObject, Tyres.GetOrAdd(f.WheelRadius, TyreMesh), Palette.Rubber);
            var hub = new GameObject("Hub");
            hub.transform.SetParent(meshes[i], false);
            // Even indices are the left wheels, where outward is -x, so the hub shifts 1 cm away
            // from the car on either side.
            hub.transform.localPosition = new Vector3(i % 2 == 0 ? -0.01f : 0.01f, 0f, 0f);
            AddMesh(hub, Hubs.GetOrAdd(f.WheelRadius, HubMesh), Palette.Metal);
        }

        var exit = new GameObject(ExitName);
        exit.transform.SetParent(root.transform, false);
        // The driver's side is the left, -x. The point lies 0.8 beyond the body's side: for the
        // 1.7 wide hatch, x = -0.85 - 0.8 = -1.65.
        exit.transform.localPosition = new Vector3(-f.Width / 2f - 0.8f, 0.05f, 0.2f);

        // ApplySpec comes last because it runs on the controller's fields: tuning, body and all
        // four wheels must be assigned before it.
        var car = root.AddComponent<CarController>();
        car.tuning = model.Tuning;
        car.body = rb;
        for (int i = 0; i < 4; i++) { car.wheels[i] = wheels[i]; car.wheelMeshes[i] = meshes[i]; }
        car.ApplySpec();

        return new CarRig
        {
            Root = root, Body = rb, Controller = car, Wheels = wheels, WheelMeshes = meshes, ExitPoint = exit.transform, Model = model,
        };
    }

    /// <summary>
    /// The same car for the traffic, driven by code through its wheels (no car controller), drawn in few calls:
    /// the body in one mesh coloured by vertex, the tail lamps in one (their material is switched to light them),
    /// each wheel in one.
    /// </summary>
    public static TrafficCarRig BuildTraffic(CarModel model, Vector3 position, Quaternion rotation, string? name = null)
    {
        // Of the tuning, only Mass (in Chassis) and Grip (below) are applied here. Whatever drives
        // the car can read the rest from the rig's Model.
        var f = FrameOf(model.Style);
        var (root, rb, wheels, meshes) = Chassis(model, f, position, rotation, name ?? "Traffic" + model.Name);
        var (body, tail) = TrafficBodies.GetOrAdd(model.Name + model.Style, _ => MergedBody(f, model));
        var look = new GameObject(BodyName);
        look.transform.SetParent(root.transform, false);
        AddMesh(look, body, TrafficPaint);
        var lamps = new GameObject("TailLamps");
        lamps.transform.SetParent(look.transform, false);
        AddMesh(lamps, tail, Palette.TailLamp);
        // The merged wheel carries its rubber and metal colours in its vertices, so one material
        // draws both.
        var wheelMesh = TrafficWheels.GetOrAdd(f.WheelRadius, MergedWheel);
        for (int i = 0; i < 4; i++) AddMesh(meshes[i].gameObject, wheelMesh, Palette.Trim);
        // Same grip as the player's car of this model.
        for (int i = 0; i < 4; i++)
        {
            // There is no CarController to apply the tuning, so the grip has to be set on the
            // colliders directly.
            wheels[i].forwardFriction = new WheelFrictionCurve(0.25f, 1f, 0.8f, 0.6f, model.Tuning.Grip);
            wheels[i].sidewaysFriction = new WheelFrictionCurve(0.18f, 1f, 0.6f, 0.7f, model.Tuning.Grip);
        }
        return new TrafficCarRig
        {
            Root = root, Body = rb, Wheels = wheels, WheelMeshes = meshes, TailLamps = lamps.GetComponent<MeshRenderer>()!,
            Length = f.Length, Width = f.Width, Model = model,
        };
    }

    /// <summary>Paint, trim, glass and head lamps in one: the materials' colours carried by the vertices.</summary>
    public static readonly Material TrafficPaint = new(Color.White, "TrafficCar") { smoothness = 0.6f };
    private static readonly ConcurrentDictionary<string, (Mesh, Mesh)> TrafficBodies = new();
    private static readonly ConcurrentDictionary<float, Mesh> TrafficWheels = new();

    /// <summary>
    /// Non-lamp parts will be drawn with the white TrafficPaint, so each takes its material's
    /// colour into the vertices. Only the colour survives: the glass, for one, loses its own
    /// smoothness of 0.95. Tail lamps are picked out by comparing with Palette.TailLamp and stay
    /// white because they keep a material of their own; a lamp made with any other material would
    /// end up in the body mesh.
    /// </summary>
    private static (Mesh body, Mesh tail) MergedBody(Frame f, CarModel model)
    {
        var body = new MeshBuilder();
        var tail = new MeshBuilder();
        foreach (var (mat, mesh) in Bodies.GetOrAdd(model.Name + model.Style, _ => BodyMesh(f, model)))
            (mat == Palette.TailLamp ? tail : body).Append(mesh, Matrix4x4.Identity, mat == Palette.TailLamp ? Color.White : mat.color);
        return (body.ToMesh("TrafficBody" + model.Name), tail.ToMesh("TrafficTail" + model.Name));
    }

    /// <summary>
    /// The hub is centred here, without the outward shift Build gives it, so the same mesh fits
    /// left and right wheels.
    /// </summary>
    private static Mesh MergedWheel(float radius)
    {
        var b = new MeshBuilder();
        b.Append(Tyres.GetOrAdd(radius, TyreMesh), Matrix4x4.Identity, Palette.Rubber.color);
        b.Append(Hubs.GetOrAdd(radius, HubMesh), Matrix4x4.Identity, Palette.Metal.color);
        return b.ToMesh("TrafficWheel");
    }

    /// <summary>
    /// Makes everything physical that the player's and traffic cars have in common, and the empty
    /// wheel mesh objects the callers fill. Both returned arrays follow the same wheel order.
    /// </summary>
    private static (GameObject, Rigidbody, WheelCollider[], Transform[]) Chassis(CarModel model, Frame f, Vector3 position, Quaternion rotation, string name)
    {
        var tuning = model.Tuning;
        var root = new GameObject(name);
        root.transform.position = position;
        root.transform.rotation = rotation;

        // Underside of the body, 8 cm above the top of the wheel's radius measured from the
        // ground: 0.3 + 0.08 = 0.38 for the hatch. BodyMesh repeats this sum, so change both
        // together or the collider and the drawn body part ways.
        float floor = f.WheelRadius + 0.08f;
        var bodyBox = root.AddComponent<BoxCollider>();
        // The extra 0.05 in the centre and 0.1 in the height cancel at the bottom, so the box
        // starts at the floor and ends 0.1 above the belt line, overlapping the cabin's box. For
        // the hatch: centre 0.715, height 0.67, so from 0.38 to 1.05.
        bodyBox.center = new Vector3(0f, (floor + f.BeltLine) / 2f + 0.05f, 0f);
        bodyBox.size = new Vector3(f.Width, f.BeltLine - floor + 0.1f, f.Length);
        var cabinGo = new GameObject("Cabin");
        cabinGo.transform.SetParent(root.transform, false);
        var cabin = cabinGo.AddComponent<BoxCollider>();
        // Spans belt line to roof and CabinBack to CabinFront; for the hatch, 0.95 to 1.45 in
        // height and -1.75 to 0.55 along z.
        cabin.center = new Vector3(0f, (f.BeltLine + f.Roof) / 2f, (f.CabinFront + f.CabinBack) / 2f);
        cabin.size = new Vector3(f.Width - 0.15f, f.Roof - f.BeltLine, f.CabinFront - f.CabinBack);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = tuning.Mass;
        // Low and a little forward, where the engine is: cars this shape do not roll over on their own.
        rb.centerOfMass = new Vector3(0f, floor + 0.12f, 0.15f);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.angularDrag = 0.1f;

        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        // Distance from the centre line to a wheel's middle, half the full track: 0.85 - 0.18 =
        // 0.67 for the hatch. BuildLook uses the same sum.
        float track = f.Width / 2f - 0.18f;
        for (int i = 0; i < 4; i++)
        {
            // Index 0 is front left, 1 front right, 2 rear left and 3 rear right; callers rely on
            // even meaning left.
            bool front = i < 2, left = i % 2 == 0;
            var wgo = new GameObject((front ? "Front" : "Rear") + (left ? "Left" : "Right") + "Wheel");
            wgo.transform.SetParent(root.transform, false);
            // The mount sits 0.12 above the height at which the tyre just touches the ground, half
            // of the 0.24 suspension travel.
            wgo.transform.localPosition = new Vector3(left ? -track : track, f.WheelRadius + 0.12f, (front ? 1f : -1f) * f.Wheelbase / 2f);
            var w = wgo.AddComponent<WheelCollider>();
            w.radius = f.WheelRadius;
            w.suspensionDistance = 0.24f;
            w.mass = 18f;
            // Spring and damper grow with the car's mass, so heavy and light cars settle and damp
            // alike. At 1000 kg each wheel gets 32000 and 3200; four springs make 128 times the
            // mass, so with the load spread evenly the deflection is gravity / 128, about 0.077,
            // at any mass.
            w.suspensionSpring = new JointSpring(tuning.Mass * 32f, tuning.Mass * 3.2f, 0.3f);
            w.forceAppPointDistance = 0.1f;
            wheels[i] = w;

            var mgo = new GameObject(wgo.name + "Mesh");
            mgo.transform.SetParent(root.transform, false);
            meshes[i] = mgo.transform;
        }
        return (root, rb, wheels, meshes);
    }

    /// <summary>The car's look alone (body, glass, lights and wheels at rest), for show stands: no physics.</summary>
    public static GameObject BuildLook(CarModel model, Transform parent, string? name = null)
    {
        // Uses the same sizes and cached meshes as the driving cars, so a display model matches
        // the car it stands for.
        var f = FrameOf(model.Style);
        var root = new GameObject(name ?? "Show" + model.Name);
        root.transform.SetParent(parent, false);
        foreach (var (mat, mesh) in Bodies.GetOrAdd(model.Name + model.Style, _ => BodyMesh(f, model)))
        {
            var go = new GameObject(mat.name);
            go.transform.SetParent(root.transform, false);
            AddMesh(go, mesh, mat);
        }
        float track = f.Width / 2f - 0.18f;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            var w = new GameObject("Wheel" + i);
            w.transform.SetParent(root.transform, false);
            // The height is the bare wheel radius, without the 0.12 used in Chassis, because no
            // suspension lowers the wheel: the tyre rests on the parent's ground level.
            w.transform.localPosition = new Vector3(left ? -track : track, f.WheelRadius, (front ? 1f : -1f) * f.Wheelbase / 2f);
            AddMesh(w, Tyres.GetOrAdd(f.WheelRadius, TyreMesh), Palette.Rubber);
            var hub = new GameObject("Hub");
            hub.transform.SetParent(w.transform, false);
            hub.transform.localPosition = new Vector3(left ? -0.01f : 0.01f, 0f, 0f);
            AddMesh(hub, Hubs.GetOrAdd(f.WheelRadius, HubMesh), Palette.Metal);
        }
        return root;
    }

    /// <summary>
    /// Assigns the shared material, so cars use common instances instead of one each.
    /// </summary>
    private static void AddMesh(GameObject go, Mesh mesh, Material mat)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
    }

    /// <summary>
    /// The cylinder stands along y, so it is turned 90 degrees about z to lie along x, the axle.
    /// Scaling happens before the turn, which is why the width, 0.22, is the middle component.
    /// </summary>
    private static Mesh TyreMesh(float radius)
    {
        var b = new MeshBuilder();
        b.Append(Cylinder(18), TRS(Vector3.Zero, Rotation.Euler(0f, 0f, 90f), new Vector3(radius, 0.22f, radius)), Color.White);
        return b.ToMesh("Tyre");
    }

    /// <summary>The rim with two spokes across it, so the wheel's turning shows.</summary>
    private static Mesh HubMesh(float radius)
    {
        var b = new MeshBuilder();
        var tint = new Color(0.72f, 0.73f, 0.76f);
        // A little wider than the tyre, 0.235 against 0.22, so the rim's faces are not buried in
        // it.
        b.Append(Cylinder(14), TRS(Vector3.Zero, Rotation.Euler(0f, 0f, 90f), new Vector3(radius * 0.62f, 0.235f, radius * 0.62f)), tint);
        b.Append(Box, At(Vector3.Zero, new Vector3(0.25f, radius * 1.2f, 0.07f)), new Color(0.3f, 0.3f, 0.32f));
        b.Append(Box, At(Vector3.Zero, new Vector3(0.25f, 0.07f, radius * 1.2f)), new Color(0.3f, 0.3f, 0.32f));
        return b.ToMesh("Hub");
    }

    /// <summary>
    /// Collects boxes by material and returns one mesh for each. Callers go through the Bodies
    /// cache, so this runs on a model's first use and not for each car.
    /// </summary>
    private static List<(Material, Mesh)> BodyMesh(Frame f, CarModel model)
    {
        var parts = new PartSet<Material>();
        var paint = Palette.Paint(model.Paint, 0.75f);
        float floor = f.WheelRadius + 0.08f;
        float halfL = f.Length / 2f, w = f.Width;
        // Lower body, with the nose and tail a little lower than the middle.
        parts.Add(paint, Box, At(new Vector3(0f, (floor + f.BeltLine) / 2f, 0f), new Vector3(w, f.BeltLine - floor, f.Length - 0.4f)));
        // Runs from halfL - 0.44 to halfL, overlapping the middle box, which ends at halfL - 0.2,
        // so no gap shows. It is 4 cm narrower, which keeps the overlapping sides from lying in
        // one plane and flickering.
        parts.Add(paint, Box, At(new Vector3(0f, (floor + f.BeltLine - 0.08f) / 2f, halfL - 0.22f), new Vector3(w - 0.04f, f.BeltLine - floor - 0.08f, 0.44f)));
        parts.Add(paint, Box, At(new Vector3(0f, (floor + f.BeltLine - 0.05f) / 2f, -halfL + 0.22f), new Vector3(w - 0.04f, f.BeltLine - floor - 0.05f, 0.44f)));
        // Wheel arches: dark boxes where the wheels sit, so the body reads as clearing them.
        var dark = new Color(0.08f, 0.08f, 0.09f);
        // Each box reaches 2 cm outside the body's side (0.1 inward, half width 0.12), so the dark
        // face is visible over the paint.
        foreach (float z in new[] { f.Wheelbase / 2f, -f.Wheelbase / 2f })
            foreach (float x in new[] { -w / 2f + 0.1f, w / 2f - 0.1f })
                parts.Add(Palette.Trim, Box, At(new Vector3(x, floor + 0.02f, z), new Vector3(0.24f, 0.2f, f.WheelRadius * 2.3f)), dark);
        // Bumpers.
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, floor + 0.1f, halfL + 0.02f), new Vector3(w + 0.02f, 0.18f, 0.12f)), dark);
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, floor + 0.1f, -halfL - 0.02f), new Vector3(w + 0.02f, 0.18f, 0.12f)), dark);

        // Cabin: glass all round under a painted roof, with painted pillars.
        float cabinLen = f.CabinFront - f.CabinBack, cabinMid = (f.CabinFront + f.CabinBack) / 2f;
        // The glass ends where the 0.07 thick roof slab begins, so the two meet without
        // overlapping.
        float glassTop = f.Roof - 0.07f;
        parts.Add(Glass, Box, At(new Vector3(0f, (f.BeltLine + glassTop) / 2f, cabinMid), new Vector3(w - 0.16f, glassTop - f.BeltLine, cabinLen - 0.1f)));
        parts.Add(paint, Box, At(new Vector3(0f, f.Roof - 0.035f, cabinMid), new Vector3(w - 0.12f, 0.07f, cabinLen)));
        // Pillars at the front, back and middle of the cabin. They are centred on the glass's side
        // faces, so half of their 0.03 thickness stands out.
        foreach (float z in new[] { f.CabinFront - 0.05f, f.CabinBack + 0.05f, cabinMid })
            foreach (float x in new[] { -w / 2f + 0.08f, w / 2f - 0.08f })
                parts.Add(paint, Box, At(new Vector3(x, (f.BeltLine + glassTop) / 2f, z), new Vector3(0.03f, glassTop - f.BeltLine, 0.09f)));
        // For the pickup, bedLen = -0.55 + 2.45 - 0.05 = 1.85 and bedMid = -1.5, leaving 2.5 cm
        // free at the cab and at the rear. A frame with Bed set needs its cabin to end well ahead
        // of the tail, or the length turns negative.
        if (f.Bed)
        {
            // Open bed behind the cab: side walls and a tailgate over a dark floor.
            float bedLen = f.CabinBack + halfL - 0.05f, bedMid = (f.CabinBack - halfL) / 2f;
            parts.Add(Palette.Trim, Box, At(new Vector3(0f, f.BeltLine + 0.005f, bedMid), new Vector3(w - 0.2f, 0.01f, bedLen)), dark);
            foreach (float x in new[] { -w / 2f + 0.04f, w / 2f - 0.04f })
                parts.Add(paint, Box, At(new Vector3(x, f.BeltLine + 0.18f, bedMid), new Vector3(0.08f, 0.36f, bedLen)));
            parts.Add(paint, Box, At(new Vector3(0f, f.BeltLine + 0.18f, -halfL + 0.06f), new Vector3(w, 0.36f, 0.08f)));
        }
        if (model.Style == CarStyle.Taxi)
        {
            parts.Add(paint, Box, At(new Vector3(0f, f.Roof + 0.08f, cabinMid), new Vector3(0.6f, 0.14f, 0.25f)), new Color(0.95f, 0.8f, 0.1f));
            // The stripe is 1 cm wider than the body, so 5 mm stands out on each side instead of
            // sharing the paint's plane.
            parts.Add(paint, Box, At(new Vector3(0f, (floor + f.BeltLine) / 2f, 0f), new Vector3(w + 0.01f, 0.1f, f.Length - 0.6f)), new Color(0.1f, 0.55f, 0.3f));
        }

        // Lights: headlamps, tail lamps, and the number plates.
        foreach (float x in new[] { -w / 2f + 0.3f, w / 2f - 0.3f })
        {
            // The lamp's top, at BeltLine - 0.08, lines up with the top of the lowered nose, and
            // its front stands 2 cm out from it.
            parts.Add(Palette.HeadLamp, Box, At(new Vector3(x, f.BeltLine - 0.15f, halfL + 0.005f), new Vector3(0.34f, 0.14f, 0.03f)));
            // These must use Palette.TailLamp, since MergedBody finds the lamps by that material.
            parts.Add(Palette.TailLamp, Box, At(new Vector3(x, f.BeltLine - 0.12f, -halfL - 0.005f), new Vector3(0.3f, 0.16f, 0.03f)));
        }
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, floor + 0.28f, halfL + 0.03f), new Vector3(0.5f, 0.13f, 0.02f)), Palette.PlateWhite);
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, floor + 0.28f, -halfL - 0.03f), new Vector3(0.5f, 0.13f, 0.02f)), Palette.PlateWhite);

        // Kept as a list because the cache hands the result out again for each later car of the
        // model.
        var list = new List<(Material, Mesh)>();
        foreach (var (mat, mesh) in parts.Build("Car" + model.Name)) list.Add((mat, mesh));
        return list;
    }
}
