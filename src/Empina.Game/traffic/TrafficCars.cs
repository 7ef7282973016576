using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Vehicles;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Traffic;

/// <summary>
/// The city's traffic: the vehicle templates (cars on the player's chassis, motorcycles on the bikes' looks), the
/// spawners laid on whatever network the scene has, and the player's vehicles put where the traffic's rays see them.
/// </summary>
public static class TrafficCars
{
    /// <summary>The most traffic vehicles in the city; see docs/benchmarks.md for what each costs.</summary>
    public const int CityCap = 20;
    public const string CarPath = "Prefabs/AICar", MotoPath = "Prefabs/AIMoto";
    /// <summary>Top speed of the traffic, km/h: below every lane's limit, so the limits only matter in bends.</summary>
    public const float TrafficTopSpeed = 45f;
    /// <summary>A box sits this far before a lane's point, within the start point's reach of it.</summary>
    public const float SpawnBeforePoint = 6f;
    /// <summary>Boxes farther along a lane, each aimed at the point ahead of it.</summary>
    public const float SpawnSpacing = 15f;
    public static readonly Vector3 SpawnBox = new(3f, 2f, 6f);
    /// <summary>The traffic's own bodies: seen by the rays with the obstacle layer, and touching the player's
    /// vehicles, one another, the lights, the spawners and the city's buildings, posts and walls like the
    /// player's car does.</summary>
    public const int TrafficLayer = 9;
    /// <summary>The spawners' boxes: met by the traffic, out of the rays' sight.</summary>
    public const int SpawnLayer = 10;
    /// <summary>What the traffic's rays see.</summary>
    public const int RayMask = (1 << TrafficTemplates.ObstacleLayer) | (1 << TrafficLayer);
    /// <summary>
    /// How far the two angled rays turn out: at a car's ray length (13 m at 30 km/h) they reach about 0.4 m past its
    /// side, enough for a car cutting in, not so far that a car parked beside the lane holds the traffic for good.
    /// </summary>
    public const float SideRayTurn = 0.03f;
    /// <summary>Pair records reserved per vehicle the cap allows.</summary>
    public const int PairsPerVehicle = 8;

    /// <summary>The kinds of car the traffic drives, in spawn order (the first comes twice as often).</summary>
    public static readonly int[] CarKinds = { 0, 1, 2, 3, 4, 6 };
    public static readonly Material BrakeLamp = new(new Color(1f, 0.1f, 0.08f), "BrakeLamp")
    { emission = new Color(1f, 0.08f, 0.05f), smoothness = 0.9f };

    /// <summary>Registers the templates, puts the player's vehicles on the rays' layer and lays one spawner per
    /// lane place, for as many vehicles as the cap allows. Returns the spawners in spawn order.</summary>
    public static List<SpawnCars> Build(int cap = CityCap, float spacing = SpawnSpacing)
    {
        var world = World.Current;
        Register(world);
        MarkPlayerVehicles();
        var paths = EngineObject.FindObjectsOfType<Kivo_Path>(includeInactive: true);
        var options = EngineObject.FindObjectOfType<Options>(includeInactive: true);
        if (options == null)
        {
            options = new GameObject("Options").AddComponent<Options>();
        }
        options.MaxCars = cap;
        LinkLanes(paths);
        Layers();
        // Every vehicle sits in a volume or two and touches others now and then: the pair records come from the pool.
        PhysicsWorld.Current.ReservePairs(PairsPerVehicle * Math.Max(cap, 60));

        var templates = new GameObject[CarKinds.Length + 1];
        for (int i = 0; i < CarKinds.Length; i++) templates[i] = world.LoadTemplate(CarPath + CarKinds[i])!;
        templates[^1] = world.LoadTemplate(MotoPath)!;
        var root = new GameObject("TrafficSpawners");
        // Nearest lanes to the start first: the traffic starts where the player is and spreads from there.
        var start = CityGeometry.SpawnPosition;
        paths.Sort((a, b) => Centre(a, start).CompareTo(Centre(b, start)));
        var places = Places(paths, spacing);
        var spawners = new List<SpawnCars>(places.Count);
        for (int i = 0; i < places.Count; i++)
        {
            var (path, point, at, heading) = places[i];
            var go = new GameObject("SpawnAI " + i) { tag = SpawnCars.Tag, layer = SpawnLayer };
            go.transform.SetParent(root.transform, false);
            go.transform.position = at + new Vector3(0f, 0.1f, 0f);
            go.transform.rotation = Rotation.LookRotation(heading);
            var box = go.AddComponent<BoxCollider>();
            box.size = SpawnBox;
            box.center = new Vector3(0f, SpawnBox.Y / 2f, 0f);
            box.isTrigger = true;
            var s = go.AddComponent<SpawnCars>();
            // Wired here as an editor would: a scene search per box at start was most of the city's first frame.
            s.op = options;
            s.collider = box;
            s.Cars = templates;
            s.Path = path;
            s.StartPoint = point;
            spawners.Add(s);
        }
        return spawners;
    }

    /// <summary>The spawners' layer against all but the traffic.</summary>
    public static void Layers()
    {
        for (int l = 0; l < 32; l++)
            if (l != TrafficLayer) Physics.IgnoreLayerCollision(SpawnLayer, l);
    }

    /// <summary>Squared distance from a point to the middle of a lane's points.</summary>
    private static float Centre(Kivo_Path path, Vector3 from)
    {
        var points = path.GetComponentsInChildren<Kivo_PathPoint>();
        if (points.Length == 0) return float.MaxValue;
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p.transform.position;
        var d = sum / points.Length - from;
        return d.X * d.X + d.Z * d.Z;
    }

    public static void Register(World world)
    {
        TrafficTemplates.Register(world);
        for (int i = 0; i < CarKinds.Length; i++)
        {
            var model = CarModels.All[CarKinds[i]];
            world.RegisterTemplate(CarPath + CarKinds[i], () => Car(model));
        }
        world.RegisterTemplate(MotoPath, Motorcycle);
    }

    /// <summary>
    /// Places along every lane, in an order that spreads the first ones over the lanes given, in their order: the
    /// first place of every lane (its sides taken in turn from lane to lane), then the second of every lane, and
    /// so on. Each is on a straight stretch, aimed at the point ahead of it.
    /// </summary>
    public static List<(Kivo_Path path, Kivo_PathPoint point, Vector3 at, Vector3 heading)> Places(List<Kivo_Path> paths, float spacing)
    {
        var perPath = new List<List<(int slot, int side, (Kivo_Path, Kivo_PathPoint, Vector3, Vector3) place)>>();
        var points = new List<Kivo_PathPoint>();
        for (int p = 0; p < paths.Count; p++)
        {
            var path = paths[p];
            points.Clear();
            path.GetComponentsInChildren(points, includeInactive: false);
            var here = new List<(int, int, (Kivo_Path, Kivo_PathPoint, Vector3, Vector3))>();
            int side = 0;
            for (int i = 0; i < points.Count && points.Count >= 2; i++)
            {
                var next = points[(i + 1) % points.Count];
                var from = points[i].transform.position;
                var to = next.transform.position;
                var d = to - from;
                d.Y = 0f;
                float length = d.Length();
                // Only the long stretches along a block, not the short hops across a junction.
                if (length < 2f * SpawnBeforePoint + SpawnBox.Z) continue;
                var dir = d / length;
                int slot = 0;
                for (float back = SpawnBeforePoint; back <= length - SpawnBox.Z; back += spacing)
                    here.Add((slot++, (side + p) % 4, (path, next, to - dir * back, dir)));
                side++;
            }
            here.Sort((x, y) => x.Item1 != y.Item1 ? x.Item1.CompareTo(y.Item1) : x.Item2.CompareTo(y.Item2));
            perPath.Add(here);
        }
        var order = new List<(Kivo_Path, Kivo_PathPoint, Vector3, Vector3)>();
        for (int round = 0; ; round++)
        {
            bool any = false;
            foreach (var list in perPath)
            {
                if (round >= list.Count) continue;
                order.Add(list[round].place);
                any = true;
            }
            if (!any) break;
        }
        return order;
    }

    /// <summary>
    /// A lane's cars watch for the cars of the lanes its crossings lead to and of those that lead into it: a car
    /// that has just changed lane is still in front of the ones it left.
    /// </summary>
    public static void LinkLanes(List<Kivo_Path> paths)
    {
        var crossings = new List<Kivo_PathCrossing>();
        foreach (var path in paths)
        {
            crossings.Clear();
            path.GetComponentsInChildren(crossings, includeInactive: false);
            foreach (var crossing in crossings)
                foreach (var entry in crossing.Points)
                {
                    var other = entry?.GetComponentInParent<Kivo_Path>();
                    if (other == null || other == path) continue;
                    if (!path.pathsDetect.Contains(other)) path.pathsDetect.Add(other);
                    if (!other.pathsDetect.Contains(path)) other.pathsDetect.Add(path);
                }
        }
    }

    /// <summary>The player's bikes, cars and walking figure on the rays' layer (their solid colliders only:
    /// their trigger volumes stay where they are, out of the rays' sight).</summary>
    public static void MarkPlayerVehicles()
    {
        foreach (var b in EngineObject.FindObjectsOfType<MotoController>(includeInactive: true)) MarkSolid(b.gameObject);
        foreach (var c in EngineObject.FindObjectsOfType<CarController>(includeInactive: true)) MarkSolid(c.gameObject);
        foreach (var w in EngineObject.FindObjectsOfType<CapsuleMotor>(includeInactive: true)) MarkSolid(w.gameObject);
    }

    /// <summary>Moves to the obstacle layer every object under <paramref name="root"/> whose colliders are all solid.</summary>
    public static void MarkSolid(GameObject root)
    {
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            if (c is WheelCollider || c.isTrigger) continue;
            var go = c.gameObject;
            bool solid = true;
            foreach (var other in go.GetComponents<Collider>())
                if (other.isTrigger) solid = false;
            if (solid) go.layer = TrafficTemplates.ObstacleLayer;
        }
    }

    // ------------------------------------------------------------------ vehicles

    /// <summary>A traffic car: the player's chassis, driven through its wheels by <see cref="AICarController"/>.</summary>
    public static GameObject Car(CarModel model)
    {
        var rig = CarPrefab.BuildTraffic(model, Vector3.Zero, Quaternion.Identity, "AICar " + model.Name);
        var root = rig.Root;
        // At city speeds a step moves a car a fraction of its length: no continuous collision (it costs, and its
        // bookkeeping grows with every fast body).
        rig.Body.collisionDetectionMode = CollisionDetectionMode.Discrete;
        var ai = root.AddComponent<AICarController>();
        ai.vehicleType = VehicleType.Car;
        ai.MaxSpeed = TrafficTopSpeed;
        ai.MaxSteer = 32f;
        // Per driven wheel, the same pull for every car whichever wheels drive; the brake unit is per wheel, and
        // holds the car against the motor above the top speed.
        int driven = model.Tuning.Drive == CarDrive.All ? 4 : 2;
        ai.MaxTorque = model.Tuning.Mass * 1.1f / driven;
        ai.decellarationSpeed = model.Tuning.Mass * 0.75f;
        ai.sensors.FrontFroward_StartOffset = rig.Length / 2f + 0.05f;
        ai.sensors.FrontSide_StartOffset = rig.Width / 2f - 0.15f;
        ai.sensors.FrontSide_Direction = SideRayTurn;
        ai.sensors.SensorDistance = 1.4f;
        bool frontDrive = model.Tuning.Drive != CarDrive.Rear;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            ai.wheels.Add(new AICarController.Wheel
            {
                WCollider = rig.Wheels[i], WheelMesh = rig.WheelMeshes[i], Steer = front,
                Motor = model.Tuning.Drive == CarDrive.All || front == frontDrive, Brake = true,
            });
        }
        ai.brakeLights = rig.TailLamps;
        ai.lampOff = Palette.TailLamp;
        ai.lampOn = BrakeLamp;
        Detect(root, ai);
        return root;
    }

    private static readonly ConcurrentDictionary<string, (Mesh body, Mesh wheel, Mesh tail)> MotoLooks = new();

    /// <summary>A traffic motorcycle with its rider in the colours of one of the bikes, in one mesh, on two wheels.</summary>
    public static GameObject Motorcycle()
    {
        var look = BikeModels.Showroom[0];
        var (body, wheelMesh, tail) = MotoLooks.GetOrAdd(look.Name, _ => BakeBike(look));
        var root = new GameObject("AIMoto " + look.Name);
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.85f, 0f);
        box.size = new Vector3(0.55f, 1.1f, 1.95f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 220f;
        rb.centerOfMass = new Vector3(0f, 0.55f, 0f);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode.Discrete;
        rb.angularDrag = 0.5f;
        var bodyGo = new GameObject(CarPrefab.BodyName);
        bodyGo.transform.SetParent(root.transform, false);
        AddMesh(bodyGo, body, CarPrefab.TrafficPaint);
        var lamps = new GameObject("TailLamps");
        lamps.transform.SetParent(bodyGo.transform, false);
        var lampRenderer = AddMesh(lamps, tail, Palette.TailLamp);

        var ai = root.AddComponent<AICarController>();
        ai.vehicleType = VehicleType.Motorcycle;
        ai.MaxSpeed = TrafficTopSpeed;
        ai.MaxSteer = 28f;
        ai.MaxTorque = 160f;
        ai.decellarationSpeed = 220f;
        ai.sensors.FrontFroward_StartOffset = 1.05f;
        ai.sensors.FrontSide_StartOffset = 0.3f;
        ai.sensors.FrontSide_Direction = SideRayTurn;
        ai.sensors.SensorDistance = 1.4f;
        for (int i = 0; i < 2; i++)
        {
            bool front = i == 0;
            var wgo = new GameObject(front ? "FrontWheel" : "RearWheel");
            wgo.transform.SetParent(root.transform, false);
            wgo.transform.localPosition = new Vector3(0f, BikeModels.WheelRadius + 0.1f, (front ? 1f : -1f) * BikeModels.Wheelbase / 2f);
            var w = wgo.AddComponent<WheelCollider>();
            w.radius = BikeModels.WheelRadius;
            w.suspensionDistance = 0.2f;
            w.mass = 12f;
            w.suspensionSpring = new JointSpring(rb.mass * 40f, rb.mass * 4f, 0.3f);
            w.forwardFriction = new WheelFrictionCurve(0.25f, 1f, 0.8f, 0.6f, 1.2f);
            w.sidewaysFriction = new WheelFrictionCurve(0.18f, 1f, 0.6f, 0.7f, 1.2f);
            var mgo = new GameObject(wgo.name + "Mesh");
            mgo.transform.SetParent(root.transform, false);
            AddMesh(mgo, wheelMesh, CarPrefab.TrafficPaint);
            ai.wheels.Add(new AICarController.Wheel { WCollider = w, WheelMesh = mgo.transform, Steer = front, Motor = !front, Brake = true });
        }
        ai.brakeLights = lampRenderer;
        ai.lampOff = Palette.TailLamp;
        ai.lampOn = BrakeLamp;
        Detect(root, ai);
        return root;
    }

    private static void Detect(GameObject root, AICarController ai)
    {
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            if (c is WheelCollider) continue;
            c.gameObject.layer = TrafficLayer;
            if (c.GetComponent<CarDetect>() == null) c.gameObject.AddComponent<CarDetect>().car = ai;
        }
    }

    private static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// A street bike's look in a few hundred triangles (the player's bikes have thousands, most in spokes and the
    /// engine): frame, tank, seat, engine, fork, bars and lamps in the bike's colours, with its rider; the wheels
    /// apart, about their axles.
    /// </summary>
    private static (Mesh, Mesh, Mesh) BakeBike(BikeLook look)
    {
        var body = new MeshBuilder();
        var tail = new MeshBuilder();
        var wheel = new MeshBuilder();
        float r = BikeModels.WheelRadius, half = BikeModels.Wheelbase / 2f;
        var dark = new Color(0.1f, 0.1f, 0.11f);
        var metal = new Color(0.62f, 0.63f, 0.65f);
        // Frame and swingarm.
        body.Append(Box, TRS(new Vector3(0f, 0.62f, 0.05f), Rotation.Euler(-12f, 0f, 0f), new Vector3(0.12f, 0.1f, 1.0f)), dark);
        body.Append(Box, TRS(new Vector3(0f, r + 0.05f, -half / 2f), Rotation.Euler(8f, 0f, 0f), new Vector3(0.16f, 0.07f, half)), dark);
        // Engine, tank, seat, side covers, tail.
        body.Append(Box, At(new Vector3(0f, 0.48f, 0.05f), new Vector3(0.3f, 0.32f, 0.42f)), metal);
        body.Append(Box, TRS(new Vector3(0f, 0.86f, 0.2f), Rotation.Euler(-8f, 0f, 0f), new Vector3(0.34f, 0.2f, 0.48f)), look.BodyColor);
        body.Append(Box, At(new Vector3(0f, 0.86f, -0.28f), new Vector3(0.26f, 0.08f, 0.52f)), look.SeatColor);
        body.Append(Box, At(new Vector3(0f, 0.74f, -0.2f), new Vector3(0.3f, 0.14f, 0.34f)), look.AccentColor);
        body.Append(Box, TRS(new Vector3(0f, 0.84f, -0.62f), Rotation.Euler(12f, 0f, 0f), new Vector3(0.2f, 0.08f, 0.3f)), look.BodyColor);
        // Exhaust along the right.
        body.Append(Cylinder(8), TRS(new Vector3(0.17f, 0.42f, -0.35f), Rotation.Euler(80f, 0f, 0f), new Vector3(0.05f, 0.6f, 0.05f)), metal);
        // Fork, bars, headlamp, mudguard.
        body.Append(Box, TRS(new Vector3(0f, 0.72f, 0.52f), Rotation.Euler(-25f, 0f, 0f), new Vector3(0.18f, 0.62f, 0.06f)), metal);
        body.Append(Box, At(new Vector3(0f, 1.05f, 0.4f), new Vector3(0.7f, 0.04f, 0.04f)), dark);
        body.Append(Box, At(new Vector3(0f, 0.92f, 0.66f), new Vector3(0.18f, 0.16f, 0.1f)), Palette.HeadLamp.color);
        body.Append(Box, At(new Vector3(0f, r * 2f + 0.04f, half), new Vector3(0.14f, 0.03f, 0.4f)), look.BodyColor);
        tail.Append(Box, At(new Vector3(0f, 0.86f, -0.79f), new Vector3(0.14f, 0.07f, 0.03f)), Color.White);
        Rider(body);
        wheel.Append(Cylinder(16), TRS(Vector3.Zero, Rotation.Euler(0f, 0f, 90f), new Vector3(r, 0.12f, r)), Palette.Rubber.color);
        wheel.Append(Cylinder(12), TRS(Vector3.Zero, Rotation.Euler(0f, 0f, 90f), new Vector3(r * 0.6f, 0.13f, r * 0.6f)), metal);
        return (body.ToMesh("TrafficMoto"), wheel.ToMesh("TrafficMotoWheel"), tail.ToMesh("TrafficMotoTail"));
    }

    /// <summary>A seated rider in a jacket and helmet, leaning to the bars.</summary>
    private static void Rider(MeshBuilder b)
    {
        var jacket = new Color(0.18f, 0.22f, 0.3f);
        var jeans = new Color(0.16f, 0.2f, 0.35f);
        var helmet = new Color(0.9f, 0.9f, 0.88f);
        var skin = new Color(0.75f, 0.55f, 0.42f);
        b.Append(Box, TRS(new Vector3(0f, 1.22f, -0.18f), Rotation.Euler(-18f, 0f, 0f), new Vector3(0.38f, 0.55f, 0.24f)), jacket);
        b.Append(Sphere(12, 8), At(new Vector3(0f, 1.62f, -0.06f), new Vector3(0.27f, 0.29f, 0.3f)), helmet);
        foreach (float x in new[] { -0.21f, 0.21f })
        {
            b.Append(Box, TRS(new Vector3(x, 1.22f, 0.12f), Rotation.Euler(60f, 0f, 0f), new Vector3(0.1f, 0.1f, 0.5f)), jacket);
            b.Append(Box, At(new Vector3(x * 1.1f, 1.08f, 0.4f), new Vector3(0.09f, 0.09f, 0.09f)), skin);
            b.Append(Box, TRS(new Vector3(x * 0.8f, 0.88f, 0.02f), Rotation.Euler(10f, 0f, 0f), new Vector3(0.15f, 0.15f, 0.52f)), jeans);
            b.Append(Box, TRS(new Vector3(x * 0.9f, 0.6f, 0.25f), Rotation.Euler(-20f, 0f, 0f), new Vector3(0.13f, 0.5f, 0.14f)), jeans);
        }
    }
}
