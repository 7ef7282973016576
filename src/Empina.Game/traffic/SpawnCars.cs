using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;

namespace Empina.Game.Traffic;

/// <summary>
/// A box on a lane that makes one traffic vehicle when the scene starts, while the scene's cap allows. The first
/// kind in <see cref="Cars"/> comes twice as often as each other.
/// </summary>
public sealed class SpawnCars : Behaviour
{
    public const string Tag = "SpawnAI";

    public GameObject[] Cars = Array.Empty<GameObject>();
    public Kivo_Path? Path;
    public Options? op;
    public BoxCollider? collider;
    public bool CarInPosition;
    /// <summary>Optional: the point the new vehicle aims at first, for a box farther than a start point's reach
    /// from every point of its lane (without it the vehicle looks for its start point itself).</summary>
    public Kivo_PathPoint? StartPoint;
    /// <summary>The vehicle this box made, if any.</summary>
    public GameObject? made;

    /// <summary>The spawners of one world, for taking lost cars back; and where the last search ended.</summary>
    public sealed class Registry
    {
        public readonly List<SpawnCars> All = new();
        public int Next;
    }

    public override void OnEnable() => World.Current.GetState<Registry>().All.Add(this);

    public override void OnDisable() => World.Current.GetState<Registry>().All.Remove(this);

    /// <summary>Beyond this distance from the camera (metres) a car is out of the player's sight.</summary>
    public const float SightDistance = 150f;
    /// <summary>A place with a body (traffic or the player's) within this radius is not free to put a car on.</summary>
    public const float FreeRadius = 6f;

    /// <summary>Whether a point is in the player's sight: in front of the main camera, within its view and reach.</summary>
    public static bool InView(Vector3 at)
    {
        var camera = Camera.main;
        if (camera == null) return false;
        var c = camera.WorldToCamera(at);
        if (c.LengthSquared() > SightDistance * SightDistance) return false;
        // A car is a few metres long: a margin round the view and behind the camera.
        if (c.Z < -4f) return false;
        float t = MathF.Tan(camera.fieldOfView * 0.5f * Maths.Deg2Rad) * 1.2f;
        float z = MathF.Max(c.Z, 0f) + 4f;
        return MathF.Abs(c.Y) <= z * t && MathF.Abs(c.X) <= z * t * camera.aspect;
    }

    /// <summary>
    /// Takes a lost car back and puts it on the first spawner's place after the last one used that is out of
    /// the player's sight and free: the city keeps its traffic without a car vanishing or appearing in view.
    /// </summary>
    public static bool TakeBack(AICarController car)
    {
        var registry = World.Current.GetState<Registry>();
        var all = registry.All;
        int n = all.Count;
        for (int k = 0; k < n; k++)
        {
            int i = (registry.Next + k) % n;
            var s = all[i];
            if (s.Path == null || s.StartPoint == null) continue;
            var at = s.transform.position;
            if (InView(at) || PhysicsWorld.Current.CheckSphere(at + new Vector3(0f, 1f, 0f), FreeRadius, TrafficCars.RayMask, false)) continue;
            int index = PointIndex(s.Path, s.StartPoint);
            if (index < 0) continue;
            registry.Next = (i + 1) % n;
            car.Restart(s.Path, s.StartPoint, index, at, s.transform.rotation);
            return true;
        }
        return false;
    }

    public override void Start()
    {
        op ??= FindObjectOfType<Options>();
        collider ??= GetComponent<BoxCollider>();
        if (collider != null) collider.isTrigger = true;
        Invoke(nameof(Spawn), 0f);
    }

    public void Spawn()
    {
        if (op == null || Cars.Length == 0 || CarInPosition || !(op.MaxCars >= op.Cars.Count + 1)) return;
        int i = RandomSource.Range(-1, Cars.Length);
        var template = Cars[i < 0 ? 0 : i];
        if (template == null) return;
        var car = Instantiate(template, transform.position, transform.rotation);
        var ai = car.GetComponent<AICarController>();
        if (ai != null)
        {
            ai.path = Path;
            if (StartPoint != null && Path != null)
            {
                int index = PointIndex(Path, StartPoint);
                if (index >= 0)
                {
                    ai.pathPoint = StartPoint;
                    ai.CurrentPoint = index;
                }
            }
        }
        made = car;
        op.Cars.Add(car);
    }

    /// <summary>The point's place in its lane; the lane's list may not be built yet when the scene starts.</summary>
    private static int PointIndex(Kivo_Path path, Kivo_PathPoint point)
    {
        if (path.pathPoints.Count == 0) path.UpdatePathPoints();
        return path.pathPoints.IndexOf(point);
    }
}
