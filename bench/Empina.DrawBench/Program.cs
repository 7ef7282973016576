using System.Diagnostics;
using System.Numerics;
using Empina.DrawBench;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Game.Scenes;
using Empina.Raylib;
using Rl = Raylib_cs.Raylib;

// The city ridden up the avenue on full throttle at each quality level, drawn by the game and, frame for
// frame, by the bare replay. Run under the display to measure (xvfb-run for the software renderer):
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Empina.DrawBench -- [--frames N] [--levels 0,2,5] [--msaa] [--menu] [--tiled] [--growth]
//     [--stages [--census]] [--scene-only] [--calls-only] [--shots DIR] [--scale S] [--detail D] [--draw D]

int frames = Arg("--frames", 300);
bool msaa = args.Contains("--msaa");
bool menu = args.Contains("--menu");
bool stages = args.Contains("--stages");
// --shots DIR saves each level's last frame as the game drew it and as the replay drew it.
string? shots = ArgString("--shots");
var levels = ArgList("--levels") ?? new[] { 0, 1, 2, 3, 4, 5 };
// --scale S draws every level at render scale S (how much of the frame is per pixel).
float scaleOverride = ArgFloat("--scale", 0f);
if (scaleOverride > 0f)
    for (int i = 0; i < QualitySettings.Levels.Length; i++) QualitySettings.Levels[i] = QualitySettings.Levels[i] with { RenderScale = scaleOverride };
// --tiled: the city's blocks and streets three more times beside it and beyond its end (four times as large; the
// copies leave out the shore and the hills, which a larger city has once, round its edge), for what growth costs.
bool tiled = args.Contains("--tiled");
// --growth: the plain city and the tiled one ridden in turn, three rounds each, our frame alone (no replay).
bool growth = args.Contains("--growth");
// --detail D and --draw D set every level's detail and draw distances (what each costs).
float detailOverride = ArgFloat("--detail", 0f), drawOverride = ArgFloat("--draw", 0f);
for (int i = 0; i < QualitySettings.Levels.Length; i++)
{
    if (detailOverride > 0f) QualitySettings.Levels[i] = QualitySettings.Levels[i] with { DetailDistance = detailOverride };
    if (drawOverride > 0f) QualitySettings.Levels[i] = QualitySettings.Levels[i] with { DrawDistance = drawOverride };
}

var world = new World(new MemoryStore());
world.MakeCurrent();
GameScenes.Register(world);
using var window = new DesktopWindow(1280, 720, targetFps: 0, msaa: msaa, title: "Empina drawing benchmark");
using var device = new RaylibGraphicsDevice();
world.Graphics = device;
world.Audio.RunSilent("benchmark");
var keys = new ManualInput();
world.Input.Source = keys;
Console.WriteLine($"renderer: {window.Renderer}; window {window.Width}x{window.Height}, multisampled: {msaa}; {frames} frames per level; {(menu ? "the menu" : growth ? "the city and the city tiled 2×2 ridden up the avenue in turn" : tiled ? "the city tiled 2×2 ridden up the avenue" : "the city ridden up the avenue")}");

using var bare = new BareReplay();
// --calls-only: the bare replay draws one triangle per call (what the calls cost without their vertices).
if (args.Contains("--calls-only")) bare.IndexCount = 3;
// --scene-only: the bare replay leaves out the interface (the floor as first measured).
if (args.Contains("--scene-only")) bare.Interface = false;
const double Step = 1.0 / 60.0;
if (stages)
{
    foreach (int level in levels) Stages(level);
    world.Graphics = null;
    world.Dispose();
    return 0;
}
if (growth)
{
    // Rounds of the plain ride and the tiled one in turn, so drift in the machine's load falls on both alike.
    Console.WriteLine("level  name       plain median  p99    tiled median  p99    tiled/plain  triangles plain / tiled  draw calls plain / tiled");
    foreach (int level in levels)
    {
        var plain = new List<double>();
        var grown = new List<double>();
        long[] tris = new long[2], calls = new long[2];
        for (int round = 0; round < 3; round++)
            for (int t = 0; t < 2; t++)
            {
                tiled = t == 1;
                var into = tiled ? grown : plain;
                Ride(level, null, (_, ms) =>
                {
                    into.Add(ms);
                    tris[t] += device.Stats.Triangles + device.Stats.ShadowTriangles;
                    calls[t] += device.Stats.DrawCalls;
                });
            }
        double pm = Percentile(plain, 0.5), gm = Percentile(grown, 0.5);
        Console.WriteLine($"{level,5}  {QualitySettings.Level(level).Name,-9}  {pm,12:0.00}  {Percentile(plain, 0.99),5:0.00}  {gm,12:0.00}  {Percentile(grown, 0.99),5:0.00}  {gm / pm,11:0.000}  {tris[0] / plain.Count,9} / {tris[1] / grown.Count,-9}  {calls[0] / plain.Count,9} / {calls[1] / grown.Count}");
    }
    world.Graphics = null;
    world.Dispose();
    return 0;
}
Console.WriteLine("level  name       ours mean  median  p99    bare mean  median  p99    ratio  triangles  draw calls");
foreach (int level in levels)
{
    // Recorded on one ride, measured on a second identical one (the simulation is deterministic at a fixed step).
    var rec = new DrawRecording();
    Ride(level, rec, null);
    var ours = new List<double>(frames);
    var floor = new List<double>(frames);
    long tris = 0, calls = 0;
    Ride(level, null, (i, ms) =>
    {
        ours.Add(ms);
        tris += device.Stats.Triangles + device.Stats.ShadowTriangles;
        calls += device.Stats.DrawCalls;
        // The rides are alike frame for frame: the last is saved as the game drew it, to compare with the replay's.
        if (shots != null && i == frames - 2) device.RequestScreenshot(Path.GetFullPath(Path.Combine(shots, $"ours-{level}.png")));
        // Blocks of 50 of ours, then the same 50 bare, so load on the machine falls on both alike.
        if ((i + 1) % 50 == 0)
        {
            // Our frame is shown when the next one draws; the block's last is shown here, and counted as its own.
            long p0 = Stopwatch.GetTimestamp();
            device.Present();
            ours[^1] += Stopwatch.GetElapsedTime(p0).TotalMilliseconds;
            for (int k = i - 49; k <= i; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Draw(rec.Frames[k]);
                floor.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
    });
    if (shots != null)
    {
        // The last frame, drawn by the replay.
        Directory.CreateDirectory(shots);
        bare.ShotPath = Path.GetFullPath(Path.Combine(shots, $"bare-{level}.png"));
        bare.Draw(rec.Frames[^1]);
    }
    var q = QualitySettings.Level(level);
    double om = Percentile(ours, 0.5), bm = Percentile(floor, 0.5);
    Console.WriteLine($"{level,5}  {q.Name,-9}  {ours.Average(),9:0.00}  {om,6:0.00}  {Percentile(ours, 0.99),6:0.00}  {floor.Average(),9:0.00}  {bm,6:0.00}  {Percentile(floor, 0.99),6:0.00}  {om / bm,5:0.00}  {tris / frames,9}  {calls / frames,10}");
}
world.Graphics = null;
world.Dispose();
return 0;

void Ride(int level, DrawRecording? rec, Action<int, double>? measured, Action? before = null)
{
    // As the game's loop: each frame shown while the next is simulated (not when timing stage by stage).
    device.OverlapPresent = !stages;
    QualitySettings.SetQualityLevel(level);
    keys.Release(KeyCode.UpArrow);
    world.LoadSceneNow(menu ? 0 : CityScene.BuildIndex);
    if (tiled && !menu)
    {
        float width = CityGeometry.CityEastX - CityGeometry.CityWestX + CityGeometry.StreetWidth;
        float length = CityGeometry.AvenueEndZ() - CityGeometry.CitySouthZ + CityGeometry.StreetWidth;
        foreach (var offset in new[] { new Vector3(width, 0, 0), new Vector3(0, 0, length), new Vector3(width, 0, length) })
            CityGeometry.BuildCityBlockArea(withEdge: false).transform.position = offset;
    }
    if (!menu) keys.Hold(KeyCode.UpArrow);
    for (int i = 0; i < 60; i++) Frame();
    device.Recording = rec;
    for (int i = 0; i < frames; i++)
    {
        before?.Invoke();
        long t0 = Stopwatch.GetTimestamp();
        Frame();
        measured?.Invoke(i, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    device.Recording = null;
    device.Present();
}

void Frame()
{
    var cur = world.Input.Current;
    cur.ScreenWidth = Rl.GetScreenWidth();
    cur.ScreenHeight = Rl.GetScreenHeight();
    world.Frame(Step);
    if (device.OverlapPresent) Rl.PollInputEvents();
}

// Where one frame's time goes, the device waiting for the driver at each stage (so the stages do not overlap).
void Stages(int level)
{
    var st = new FrameStages();
    var names = new[] { "game (simulation, interface layout)", "scene sent (culling, draw calls, vertices)", "  of which culling and sorting", "  of which the opaque draws", "scene drawn (pixels)", "scaled up to the window", "interface drawn", "presented", "after the frame", "whole frame" };
    var v = new List<double>[names.Length];
    for (int k = 0; k < v.Length; k++) v[k] = new List<double>(frames);
    long start = 0;
    Ride(level, null, (i, ms) =>
    {
        double T(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        long end = Stopwatch.GetTimestamp();
        long[] marks = { start, st.Begin, st.SceneSent, st.SceneDrawn, st.Upscaled, st.InterfaceDrawn, st.Presented, end };
        for (int k = 0; k < 7; k++) v[k < 2 ? k : k + 2].Add(T(marks[k], marks[k + 1]));
        v[2].Add(T(0, st.Culling));
        v[3].Add(T(0, st.OpaqueDraws));
        v[9].Add(ms);
    }, () => { start = Stopwatch.GetTimestamp(); device.Stages = st; });
    device.Stages = null;
    var q = QualitySettings.Level(level);
    Console.WriteLine($"level {level} {q.Name} (render scale {q.RenderScale}), stages waited for; mean / median / p99 ms:");
    for (int k = 0; k < names.Length; k++)
        Console.WriteLine($"  {names[k],-44} {v[k].Average(),7:0.00} {Percentile(v[k], 0.5),7:0.00} {Percentile(v[k], 0.99),7:0.00}");
    if (args.Contains("--census"))
    {
        var cam = Camera.main!;
        var lv = QualitySettings.Level(level);
        var vv = CullVolume.Of(cam, 1280f / 720f, lv.DrawDistance);
        var dv = CullVolume.Of(cam, 1280f / 720f, MathF.Min(lv.DrawDistance, lv.DetailDistance));
        var by = new Dictionary<string, (int n, long tris, long verts)>();
        foreach (var r in world.Render.renderers)
        {
            if (!r.isVisible || (cam.cullingMask & (1 << r.gameObject.layer)) == 0 || !r.InBand(cam.transform.position, lv.FarDistance)) continue;
            var (c, rad) = r.WorldBoundingSphere();
            if (!(r.isDetail ? dv : vv).Visible(c, rad)) continue;
            string key = (r.isStatic ? "static " : "moving ") + r.sharedMaterial!.name;
            var e = by.GetValueOrDefault(key);
            by[key] = (e.n + 1, e.tris + r.mesh!.triangles.Length / 3, e.verts + r.mesh!.vertices.Length);
        }
        foreach (var kv in by.OrderByDescending(k => k.Value.n)) Console.WriteLine($"    {kv.Key,-40} {kv.Value.n,5} renderers {kv.Value.tris,7} tris {kv.Value.verts,7} verts");
    }
    Console.WriteLine($"  triangles {device.Stats.Triangles + device.Stats.ShadowTriangles}, vertices {device.Stats.Vertices}, draw calls {device.Stats.DrawCalls} (program changes {device.Stats.ProgramChanges}, texture changes {device.Stats.TextureChanges}), renderers drawn {device.Stats.Drawn}, culled {device.Stats.Culled}, cameras {device.Stats.Cameras} (last frame); meshes on the GPU {device.Stats.GpuMeshes}, {device.Stats.GpuMeshBytes / 1048576.0:0.0} MiB");
}

static double Percentile(List<double> v, double p)
{
    var s = v.ToArray();
    Array.Sort(s);
    return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
}

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
}

float ArgFloat(string name, float fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : fallback;
}

string? ArgString(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int[]? ArgList(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? Array.ConvertAll(args[i + 1].Split(','), int.Parse) : null;
}
