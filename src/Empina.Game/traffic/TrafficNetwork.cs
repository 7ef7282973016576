using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Scenes;

namespace Empina.Game.Traffic;

/// <summary>
/// The traffic network laid on the city's street plan. Every block is circled by one lane, clockwise, so
/// it keeps the block on the car's right: two neighbouring blocks' lanes run opposite ways along the street
/// between them, which gives every inner street both directions. The outer streets (the riverside avenue
/// among them) get their other direction from one more lane, the ring, round the outside of the whole grid the
/// other way. Each side of a lane has an entry point just past one junction and a stop point before the next
/// (before the zebra crossing); the stop point carries a crossing: carry on (a block's lane turns right round its
/// block, the ring goes on along the edge), go straight on or turn left, wherever a lane leaves the junction that
/// way. The junctions on the avenue and on the riverside avenue have lights, the main road's approaches in one
/// group and the crossing street's in the other.
/// </summary>
public static class TrafficNetwork
{
    public const float StreetLaneOffset = 2.5f;
    /// <summary>The avenue's and the riverside avenue's kerb-side lanes, the ones the lanes use.</summary>
    public const float AvenueLaneOffset = 5.9f;
    /// <summary>The entry point lies this far past the crossed street's edge.</summary>
    public const float EntryPastEdge = 1f;
    /// <summary>The stop point lies this far before the crossed street's edge, so that it and the light's box ahead of it are clear of the zebra crossing (0.8–3.8 m out).</summary>
    public const float StopBeforeEdge = 5.5f;
    /// <summary>A light's box stands this far ahead of its stop point: a car's sensor meets it before the car reaches the point.</summary>
    public const float LightAhead = 1f;
    public const int TurnSpeed = 25, StreetSpeed = 50, AvenueSpeed = 60;
    public const int LightSeconds = 10;
    /// <summary>The avenue's place among <see cref="StreetXs"/>; the riverside avenue is the first of <see cref="LaneZs"/>.</summary>
    public const int AvenueIndex = 2 - CityGeometry.WestColumn, RiversideIndex = 0;
    public const string RingName = "Path Ring";

    // Headings in lane order round a block: north along its west side, east along its north side, and so on.
    private static readonly (int dc, int dr)[] Steps = { (0, 1), (1, 0), (0, -1), (-1, 0) };

    /// <summary>Centres of the streets along z, west to east: west of each block column, the avenue, east of the last.</summary>
    public static float[] StreetXs()
    {
        var xs = new float[CityGeometry.EastColumn - CityGeometry.WestColumn + 2];
        for (int c = CityGeometry.WestColumn; c <= CityGeometry.EastColumn; c++)
            xs[c - CityGeometry.WestColumn] = c == 2 ? 0f : CityPlan.ColumnX(c).x0 - CityGeometry.StreetWidth / 2;
        xs[^1] = CityPlan.ColumnX(CityGeometry.EastColumn).x1 + CityGeometry.StreetWidth / 2;
        return xs;
    }

    /// <summary>Centres of the cross streets along x, one below each block row 0… and one above the last.</summary>
    public static float[] StreetZs(int rows)
    {
        var z = new float[rows + 1];
        for (int s = 0; s <= rows; s++) z[s] = CityGeometry.FirstRowZ - CityGeometry.StreetWidth / 2 + s * CityGeometry.RowPitch;
        return z;
    }

    /// <summary>Every street along x, south to north: the riverside avenue, then <see cref="StreetZs"/>.</summary>
    public static float[] LaneZs(int rows)
    {
        var z = new float[rows + 2];
        z[0] = CityGeometry.RiversideZ;
        StreetZs(rows).CopyTo(z, 1);
        return z;
    }

    /// <summary>Blocks that get a lane: every block of the plan (seafront row included), not the open largo (the bike's riding ground).</summary>
    public static bool HasLane(int rows, int r, int c) => CityGeometry.HasBlock(rows, r, c);

    private static float XHalf(int xi) => xi == AvenueIndex ? CityGeometry.AvenueHalfWidth : CityGeometry.StreetWidth / 2;
    private static float XLane(int xi) => xi == AvenueIndex ? AvenueLaneOffset : StreetLaneOffset;
    private static float ZHalf(int zi) => zi == RiversideIndex ? CityGeometry.RiversideHalfWidth : CityGeometry.StreetWidth / 2;
    private static float ZLane(int zi) => zi == RiversideIndex ? AvenueLaneOffset : StreetLaneOffset;

    /// <summary>A lane's stop before a junction: the point, the way it heads (a step index) and its lane.</summary>
    private readonly record struct Approach(Kivo_PathPoint Stop, int Heading, Kivo_Path Path);

    /// <summary>Builds the network under one root named "Traffic"; the world's point and light templates are registered first.</summary>
    public static GameObject Build(int rows = CityGeometry.DefaultBlockRows)
    {
        var world = World.Current;
        TrafficTemplates.Register(world);
        var pointTemplate = world.LoadTemplate(TrafficTemplates.PointPath)!;
        var lightTemplate = world.LoadTemplate(TrafficTemplates.TrafficLightPath)!;
        var xs = StreetXs();
        var zs = LaneZs(rows);
        int cols = xs.Length - 1, blockRows = zs.Length - 1;

        var root = new GameObject("Traffic");
        // The entry point leaving each junction (street indices) each way, and the stops arriving at each junction.
        var leaving = new Dictionary<(int xi, int zi, int k), Kivo_PathPoint>();
        var arriving = new Dictionary<(int xi, int zi), List<Approach>>();
        var stops = new List<(Approach at, (int xi, int zi) junction, Kivo_PathPoint own)>();
        void Arrive(int xi, int zi, Approach a)
        {
            if (!arriving.TryGetValue((xi, zi), out var list)) arriving[(xi, zi)] = list = new List<Approach>();
            list.Add(a);
        }

        // Block lanes: [row, column] in street indices; the block's corners in lane order are junctions
        // (bc, br) south-west, (bc, br+1) north-west, (bc+1, br+1) north-east, (bc+1, br) south-east.
        for (int br = 0; br < blockRows; br++)
            for (int bc = 0; bc < cols; bc++)
            {
                int r = br + CityGeometry.SeafrontRow, c = bc + CityGeometry.WestColumn;
                if (!HasLane(rows, r, c)) continue;
                var pathObject = new GameObject($"Path {r},{c}");
                pathObject.transform.SetParent(root.transform, false);
                var path = pathObject.AddComponent<Kivo_Path>();
                float west = xs[bc] + XLane(bc), east = xs[bc + 1] - XLane(bc + 1);
                float south = zs[br] + ZLane(br), north = zs[br + 1] - ZLane(br + 1);
                var corners = new[] { new Vector2(west, south), new Vector2(west, north), new Vector2(east, north), new Vector2(east, south) };
                var junctions = new[] { (bc, br), (bc, br + 1), (bc + 1, br + 1), (bc + 1, br) };
                var entries = new Kivo_PathPoint[4];
                var sideStops = new Kivo_PathPoint[4];
                for (int k = 0; k < 4; k++)
                {
                    var (dc, dr) = Steps[k];
                    var heading = new Vector2(dc, dr);
                    var (fromJ, toJ) = (junctions[k], junctions[(k + 1) % 4]);
                    // The street crossed at each end: along z (x index) for east/west headings, along x (z index) otherwise.
                    float halfFrom = dc != 0 ? XHalf(fromJ.Item1) : ZHalf(fromJ.Item2), laneFrom = dc != 0 ? XLane(fromJ.Item1) : ZLane(fromJ.Item2);
                    float halfTo = dc != 0 ? XHalf(toJ.Item1) : ZHalf(toJ.Item2), laneTo = dc != 0 ? XLane(toJ.Item1) : ZLane(toJ.Item2);
                    // The corners sit on the crossing streets' lanes; step back to their centres, then past the edges.
                    var fromCentre = corners[k] - heading * laneFrom;
                    var toCentre = corners[(k + 1) % 4] + heading * laneTo;
                    bool mainRoad = (k == 0 && bc == AvenueIndex) || (k == 2 && bc + 1 == AvenueIndex) || (k == 3 && br == RiversideIndex);
                    entries[k] = Point(pointTemplate, pathObject.transform, $"Entry {k}", fromCentre + heading * (halfFrom + EntryPastEdge), heading, TurnSpeed);
                    sideStops[k] = Point(pointTemplate, pathObject.transform, $"Stop {k}", toCentre - heading * (halfTo + StopBeforeEdge), heading,
                        mainRoad ? AvenueSpeed : StreetSpeed);
                    leaving[(fromJ.Item1, fromJ.Item2, k)] = entries[k];
                }
                for (int k = 0; k < 4; k++)
                {
                    var j = junctions[(k + 1) % 4];
                    var a = new Approach(sideStops[k], k, path);
                    Arrive(j.Item1, j.Item2, a);
                    stops.Add((a, j, entries[(k + 1) % 4]));
                }
            }

        // The ring, round the outside the other way: south down the west street, east along the riverside, north up
        // the east street, west along the north street, on each street's outer half.
        var ring = new List<(int xi, int zi)>();
        for (int zi = blockRows; zi >= 0; zi--) ring.Add((0, zi));
        for (int xi = 1; xi <= cols; xi++) ring.Add((xi, 0));
        for (int zi = 1; zi <= blockRows; zi++) ring.Add((cols, zi));
        for (int xi = cols - 1; xi >= 1; xi--) ring.Add((xi, blockRows));
        var ringObject = new GameObject(RingName);
        ringObject.transform.SetParent(root.transform, false);
        var ringPath = ringObject.AddComponent<Kivo_Path>();
        int n = ring.Count;
        var ringEntries = new Kivo_PathPoint[n];
        var ringStops = new Kivo_PathPoint[n];
        for (int i = 0; i < n; i++)
        {
            var (a, b) = (ring[i], ring[(i + 1) % n]);
            int k = b.xi > a.xi ? 1 : b.xi < a.xi ? 3 : b.zi > a.zi ? 0 : 2;
            var (dc, dr) = Steps[k];
            var heading = new Vector2(dc, dr);
            // The lane: right of the centre line, which on the ring is the outer half of the street.
            var along = dc != 0 ? new Vector2(0f, zs[a.zi] + (a.zi == 0 ? -ZLane(a.zi) : ZLane(a.zi)))
                                : new Vector2(xs[a.xi] + (a.xi == 0 ? -XLane(a.xi) : XLane(a.xi)), 0f);
            Vector2 At(float x, float z) => dc != 0 ? new Vector2(x, along.Y) : new Vector2(along.X, z);
            float halfFrom = dc != 0 ? XHalf(a.xi) : ZHalf(a.zi), halfTo = dc != 0 ? XHalf(b.xi) : ZHalf(b.zi);
            var fromCentre = At(xs[a.xi], zs[a.zi]);
            var toCentre = At(xs[b.xi], zs[b.zi]);
            bool mainRoad = a.zi == RiversideIndex && b.zi == RiversideIndex;
            ringEntries[i] = Point(pointTemplate, ringObject.transform, $"Entry {i}", fromCentre + heading * (halfFrom + EntryPastEdge), heading, TurnSpeed);
            ringStops[i] = Point(pointTemplate, ringObject.transform, $"Stop {i}", toCentre - heading * (halfTo + StopBeforeEdge), heading,
                mainRoad ? AvenueSpeed : StreetSpeed);
            leaving[(a.xi, a.zi, k)] = ringEntries[i];
        }
        for (int i = 0; i < n; i++)
        {
            var (a0, b) = (ring[i], ring[(i + 1) % n]);
            int k = b.xi > a0.xi ? 1 : b.xi < a0.xi ? 3 : b.zi > a0.zi ? 0 : 2;
            var a = new Approach(ringStops[i], k, ringPath);
            Arrive(b.xi, b.zi, a);
            stops.Add((a, b, ringEntries[(i + 1) % n]));
        }

        // Crossings on the stop points: first the lane's own way on, then straight on and left where a lane leaves
        // the junction that way (never back the way it came).
        foreach (var (a, j, own) in stops)
        {
            var crossing = a.Stop.gameObject.AddComponent<Kivo_PathCrossing>();
            crossing.Points.Add(own);
            foreach (int turn in new[] { 0, 3, 1 })
            {
                if (leaving.TryGetValue((j.xi, j.zi, (a.Heading + turn) % 4), out var e) && e != own) crossing.Points.Add(e);
            }
        }

        // Lights: at the avenue's junctions the avenue's approaches are group A, the cross street's B; at the
        // riverside avenue's, the riverside's are A and the street coming down to it B.
        for (int zi = 1; zi <= blockRows; zi++) Lights(root, lightTemplate, arriving, AvenueIndex, zi, new Vector3(xs[AvenueIndex], 0f, zs[zi]), $"Lights Avenue {zi}", mainAlongZ: true);
        for (int xi = 1; xi < cols; xi++) Lights(root, lightTemplate, arriving, xi, RiversideIndex, new Vector3(xs[xi], 0f, zs[RiversideIndex]), $"Lights Riverside {xi}", mainAlongZ: false);

        // The scene's traffic options: the car cap and a road barrier a button can put across the avenue.
        var options = new GameObject("Options").AddComponent<Options>();
        options.transform.SetParent(root.transform, false);
        var barrier = new GameObject("Obstacle") { layer = TrafficTemplates.ObstacleLayer };
        barrier.transform.SetParent(options.transform, false);
        barrier.transform.position = new Vector3(AvenueLaneOffset, 0f, StreetZs(rows)[1] + 30f);
        barrier.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(3f, 1.2f, 0.6f);
        var look = barrier.AddComponent<Engine.Rendering.MeshRenderer>();
        look.mesh = Engine.Rendering.Primitives.Box(new Vector3(3f, 1.2f, 0.6f));
        look.sharedMaterial = Palette.Props;
        barrier.SetActive(false);
        options.ObjstacleObj = barrier;
        return root;
    }

    private static void Lights(GameObject root, GameObject lightTemplate, Dictionary<(int, int), List<Approach>> arriving, int xi, int zi, Vector3 at, string name, bool mainAlongZ)
    {
        if (!arriving.TryGetValue((xi, zi), out var approaches)) return;
        bool hasA = false, hasB = false;
        foreach (var a in approaches)
            if ((a.Heading % 2 == 0) == mainAlongZ) hasA = true; else hasB = true;
        if (!hasA || !hasB) return; // a bend, not a junction to share
        var control = new GameObject(name).AddComponent<Kivo_TrafficLightControl>();
        control.transform.SetParent(root.transform, false);
        control.timer = LightSeconds;
        control.transform.position = at;
        foreach (var a in approaches)
        {
            var (dc, dr) = Steps[a.Heading];
            var light = EngineObject.Instantiate(lightTemplate, root.transform);
            light.name = $"TrafficLight {name} {a.Heading}";
            light.transform.position = a.Stop.transform.position + new Vector3(dc, 0f, dr) * LightAhead;
            light.transform.rotation = Rotation.LookRotation(new Vector3(dc, 0f, dr));
            var lights = light.GetComponent<Kivo_TrafficLights>()!;
            lights.OnlyFor_NotNecessary = a.Path;
            ((a.Heading % 2 == 0) == mainAlongZ ? control.trafficLights_A : control.trafficLights_B).Add(lights);
        }
    }

    private static Kivo_PathPoint Point(GameObject template, Transform parent, string name, Vector2 at, Vector2 heading, int maxSpeed)
    {
        var go = EngineObject.Instantiate(template, parent);
        go.name = name;
        go.transform.position = new Vector3(at.X, 0f, at.Y);
        go.transform.rotation = Rotation.LookRotation(new Vector3(heading.X, 0f, heading.Y));
        var p = go.GetComponent<Kivo_PathPoint>()!;
        p.MaxSpeed = maxSpeed;
        return p;
    }
}
