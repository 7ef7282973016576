using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Scenes;

namespace Empina.Game.Traffic;

/// <summary>
/// The traffic network laid on the city's street plan. Every block is circled by one lane, clockwise, so
/// it keeps the block on the car's right: two neighbouring blocks' lanes run opposite ways along the street
/// between them, which gives every inner street both directions. Each side of a block has an entry point
/// just past one junction and a stop point before the next (before the zebra crossing); the stop point carries
/// a crossing: turn right (carry on round the block), go straight on (the next block's lane the same way) or
/// turn left. The junctions on the avenue have lights, the avenue's approaches in one group and the cross
/// street's in the other.
/// </summary>
public static class TrafficNetwork
{
    public const float StreetLaneOffset = 2.5f;
    /// <summary>The avenue's kerb-side lanes, the ones the blocks' lanes use.</summary>
    public const float AvenueLaneOffset = 5.9f;
    /// <summary>The entry point lies this far past the crossed street's edge.</summary>
    public const float EntryPastEdge = 1f;
    /// <summary>The stop point lies this far before the crossed street's edge, so that it and the light's box ahead of it are clear of the zebra crossing (0.8–3.8 m out).</summary>
    public const float StopBeforeEdge = 5.5f;
    /// <summary>A light's box stands this far ahead of its stop point: a car's sensor meets it before the car reaches the point.</summary>
    public const float LightAhead = 1f;
    public const int TurnSpeed = 25, StreetSpeed = 50, AvenueSpeed = 60;
    public const int LightSeconds = 10;
    public const int AvenueIndex = 2;

    // Headings in lane order round a block: north along its west side, east along its north side, and so on.
    private static readonly (int dc, int dr)[] Steps = { (0, 1), (1, 0), (0, -1), (-1, 0) };

    /// <summary>Centres of the streets along z (by column edge) and of the cross streets along x (by row edge).</summary>
    public static float[] StreetXs() => new[] { -123f, -63f, 0f, 63f, 123f };

    public static float[] StreetZs(int rows)
    {
        var z = new float[rows + 1];
        for (int s = 0; s <= rows; s++) z[s] = CityGeometry.FirstRowZ - CityGeometry.StreetWidth / 2 + s * CityGeometry.RowPitch;
        return z;
    }

    /// <summary>Blocks that get a lane: every block of the plan, not the open largo (the bike's riding ground).</summary>
    public static bool HasLane(int rows, int r, int c) => CityGeometry.HasBlock(rows, r, c);

    private static float XHalf(int xi) => xi == AvenueIndex ? CityGeometry.AvenueHalfWidth : CityGeometry.StreetWidth / 2;
    private static float XLane(int xi) => xi == AvenueIndex ? AvenueLaneOffset : StreetLaneOffset;
    private const float ZHalf = CityGeometry.StreetWidth / 2;

    /// <summary>Builds the network under one root named "Traffic"; the world's point and light templates are registered first.</summary>
    public static GameObject Build(int rows = CityGeometry.DefaultBlockRows)
    {
        var world = World.Current;
        TrafficTemplates.Register(world);
        var pointTemplate = world.LoadTemplate(TrafficTemplates.PointPath)!;
        var lightTemplate = world.LoadTemplate(TrafficTemplates.TrafficLightPath)!;
        var xs = StreetXs();
        var zs = StreetZs(rows);
        int cols = xs.Length - 1;

        var root = new GameObject("Traffic");
        // [r, c, side] → (entry, stop) points; the path of a block is one object, its 8 points its children.
        var entries = new Kivo_PathPoint?[rows, cols, 4];
        var stops = new Kivo_PathPoint?[rows, cols, 4];
        var paths = new Kivo_Path?[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (!HasLane(rows, r, c)) continue;
                var pathObject = new GameObject($"Path {r},{c}");
                pathObject.transform.SetParent(root.transform, false);
                paths[r, c] = pathObject.AddComponent<Kivo_Path>();
                float west = xs[c] + XLane(c), east = xs[c + 1] - XLane(c + 1);
                float south = zs[r] + StreetLaneOffset, north = zs[r + 1] - StreetLaneOffset;
                // Corners in lane order: the lane along side k runs from corner k to corner k+1.
                var corners = new[] { new Vector2(west, south), new Vector2(west, north), new Vector2(east, north), new Vector2(east, south) };
                for (int k = 0; k < 4; k++)
                {
                    var (dc, dr) = Steps[k];
                    var heading = new Vector2(dc, dr);
                    var from = corners[k];
                    var to = corners[(k + 1) % 4];
                    // The street crossed at each end: along z (x edge) for east/west headings, along x otherwise.
                    float halfFrom = dc != 0 ? XHalf(dc > 0 ? c : c + 1) : ZHalf;
                    float halfTo = dc != 0 ? XHalf(dc > 0 ? c + 1 : c) : ZHalf;
                    // from/to sit on the crossing streets' lanes; step back to their centres, then past the edges.
                    var fromCentre = from - heading * (dc != 0 ? XLane(dc > 0 ? c : c + 1) : StreetLaneOffset);
                    var toCentre = to + heading * (dc != 0 ? XLane(dc > 0 ? c + 1 : c) : StreetLaneOffset);
                    bool avenueLane = (k == 0 && c == AvenueIndex) || (k == 2 && c + 1 == AvenueIndex);
                    entries[r, c, k] = Point(pointTemplate, pathObject.transform, $"Entry {k}", fromCentre + heading * (halfFrom + EntryPastEdge), heading, TurnSpeed);
                    stops[r, c, k] = Point(pointTemplate, pathObject.transform, $"Stop {k}", toCentre - heading * (halfTo + StopBeforeEdge), heading,
                        avenueLane ? AvenueSpeed : StreetSpeed);
                }
            }

        // Crossings on the stop points: right (own lane), straight, left, where those lanes exist.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (paths[r, c] == null) continue;
                for (int k = 0; k < 4; k++)
                {
                    var stop = stops[r, c, k]!;
                    var crossing = stop.gameObject.AddComponent<Kivo_PathCrossing>();
                    crossing.Points.Add(entries[r, c, (k + 1) % 4]!);
                    var (dc, dr) = Steps[k];
                    int sr = r + dr, sc = c + dc;
                    if (Inside(sr, sc, rows, cols) && paths[sr, sc] != null) crossing.Points.Add(entries[sr, sc, k]!);
                    int left = (k + 3) % 4;
                    int lr = sr + Steps[left].dr, lc = sc + Steps[left].dc;
                    if (Inside(lr, lc, rows, cols) && paths[lr, lc] != null) crossing.Points.Add(entries[lr, lc, left]!);
                }
            }

        // Lights at the avenue's inner junctions: each approach's stop point gets one, across its lane.
        for (int s = 1; s < rows; s++)
        {
            var control = new GameObject($"Lights {s}").AddComponent<Kivo_TrafficLightControl>();
            control.transform.SetParent(root.transform, false);
            control.transform.position = new Vector3(0f, 0f, zs[s]);
            control.timer = LightSeconds;
            // (row, column, side): north up the avenue, south down it, east along the cross street, west along it.
            foreach (var (r, c, k) in new[] { (s - 1, AvenueIndex, 0), (s, AvenueIndex - 1, 2), (s - 1, AvenueIndex - 1, 1), (s, AvenueIndex, 3) })
            {
                if (!Inside(r, c, rows, cols) || paths[r, c] == null) continue;
                var stop = stops[r, c, k]!;
                var (dc, dr) = Steps[k];
                var light = EngineObject.Instantiate(lightTemplate, root.transform);
                light.name = $"TrafficLight {s} {k}";
                light.transform.position = stop.transform.position + new Vector3(dc, 0f, dr) * LightAhead;
                light.transform.rotation = Rotation.LookRotation(new Vector3(dc, 0f, dr));
                var lights = light.GetComponent<Kivo_TrafficLights>()!;
                lights.OnlyFor_NotNecessary = paths[r, c];
                (k % 2 == 0 ? control.trafficLights_A : control.trafficLights_B).Add(lights);
            }
        }
        // The scene's traffic options: the car cap and a road barrier a button can put across the avenue.
        var options = new GameObject("Options").AddComponent<Options>();
        options.transform.SetParent(root.transform, false);
        var barrier = new GameObject("Obstacle") { layer = TrafficTemplates.ObstacleLayer };
        barrier.transform.SetParent(options.transform, false);
        barrier.transform.position = new Vector3(AvenueLaneOffset, 0f, zs[1] + 30f);
        barrier.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(3f, 1.2f, 0.6f);
        var look = barrier.AddComponent<Engine.Rendering.MeshRenderer>();
        look.mesh = Engine.Rendering.Primitives.Box(new Vector3(3f, 1.2f, 0.6f));
        look.sharedMaterial = Palette.Props;
        barrier.SetActive(false);
        options.ObjstacleObj = barrier;
        return root;
    }

    private static bool Inside(int r, int c, int rows, int cols) => r >= 0 && r < rows && c >= 0 && c < cols;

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
