using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;

namespace Empina.Game.Traffic;

/// <summary>The lane point and the traffic light the network is made of, registered as templates of a world.</summary>
public static class TrafficTemplates
{
    public const string PointPath = "Prefabs/Point";
    public const string TrafficLightPath = "Prefabs/TrafficLight";
    /// <summary>The layer the cars' obstacle sensors look at: red lights and cars, nothing else.</summary>
    public const int ObstacleLayer = 8;

    /// <summary>The light's box, across a lane at the stop line, as high as a car.</summary>
    public static readonly Vector3 StopBox = new(3.4f, 2f, 1f);
    /// <summary>The post stands this far to the right of the lane's centre, on the pavement.</summary>
    public const float PostOffset = 3.2f;

    private static readonly Material PostPaint = new(new Color(0.12f, 0.12f, 0.13f), "TrafficPost") { smoothness = 0.3f };
    private static readonly Material RedLamp = new(new Color(1f, 0.12f, 0.08f), "LampRed") { emission = new Color(0.95f, 0.1f, 0.06f), smoothness = 0.6f };
    private static readonly Material GreenLamp = new(new Color(0.1f, 0.95f, 0.35f), "LampGreen") { emission = new Color(0.08f, 0.85f, 0.3f), smoothness = 0.6f };
    private static readonly Lazy<Mesh> Pole = new(() => Primitives.Box(new Vector3(0.14f, 3.4f, 0.14f)));
    private static readonly Lazy<Mesh> Housing = new(() => Primitives.Box(new Vector3(0.36f, 0.9f, 0.3f)));
    private static readonly Lazy<Mesh> Lamp = new(() => Primitives.Sphere(0.14f, 12, 8));

    public static void Register(World world)
    {
        world.RegisterTemplate(PointPath, BuildPoint);
        world.RegisterTemplate(TrafficLightPath, BuildLight);
    }

    private static GameObject BuildPoint()
    {
        var go = new GameObject("Point");
        go.AddComponent<Kivo_PathPoint>();
        return go;
    }

    private static GameObject BuildLight()
    {
        var go = new GameObject("TrafficLight") { layer = ObstacleLayer };
        var box = go.AddComponent<BoxCollider>();
        box.size = StopBox;
        box.center = new Vector3(0f, StopBox.Y / 2, 0f);
        box.isTrigger = true;
        var light = go.AddComponent<Kivo_TrafficLights>();

        var post = Part(go.transform, "Post", Pole.Value, PostPaint, new Vector3(PostOffset, 1.7f, 0f));
        Part(post.transform, "Housing", Housing.Value, PostPaint, new Vector3(0f, 1.2f, -0.1f));
        // The lamps face the cars coming up to the stop line.
        light.Light_Red = Part(post.transform, "Light_Red", Lamp.Value, RedLamp, new Vector3(0f, 1.45f, -0.26f));
        light.Light_Green = Part(post.transform, "Light_Green", Lamp.Value, GreenLamp, new Vector3(0f, 0.95f, -0.26f));
        return go;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return go;
    }
}
