using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>A closed lane: its child objects are its points in driving order; after the last comes the first.</summary>
public sealed class Kivo_Path : Behaviour
{
    public List<Kivo_PathPoint> pathPoints = new();
    /// <summary>Rebuild the points every frame (editing while the game runs; allocates a list a frame).</summary>
    public bool UpdateRunTime;
    /// <summary>Paths whose cars the cars of this path treat as obstacles.</summary>
    public List<Kivo_Path> pathsDetect = new();
    public bool DrawDebugTexts;

    public override void Start() => UpdatePathPoints();

    public override void Update()
    {
        if (UpdateRunTime) UpdatePathPoints();
    }

    /// <summary>The points of this object and its active descendants, depth first, each object before its children.</summary>
    public void UpdatePathPoints()
    {
        var points = new List<Kivo_PathPoint>();
        GetComponentsInChildren(points);
        pathPoints = points;
        for (int i = 0; i < points.Count; i++) points[i].PathParent = this;
    }

    public void SpawnPoint()
    {
        var template = World.Current.LoadTemplate(TrafficTemplates.PointPath);
        if (template == null) { Debug.LogError("no template at " + TrafficTemplates.PointPath); return; }
        var point = Instantiate(template, transform);
        point.transform.localPosition = template.transform.localPosition;
        point.transform.localRotation = template.transform.localRotation;
        Debug.Log("Point Spawned! / " + point.name + "/ parent = " + name + " / position 0 0 0");
    }

    public void SpawnTrafficLights()
    {
        var template = World.Current.LoadTemplate(TrafficTemplates.TrafficLightPath);
        if (template == null) { Debug.LogError("no template at " + TrafficTemplates.TrafficLightPath); return; }
        var light = Instantiate(template);
        light.transform.position = transform.position;
        Debug.Log("Traffic Light Spawned! / " + light.name + "/ parent = " + name + " / position 0 0 0");
    }
}
