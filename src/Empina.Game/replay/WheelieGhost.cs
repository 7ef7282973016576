using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;

namespace Empina.Game.Replay;

/// <summary>
/// Keeps the wheelie that set the record (taken from the bike's instant-replay ring when it ends) in the data
/// folder, and on demand rides it again as a see-through bike and rider beside the player.
/// </summary>
public sealed class WheelieGhost : Behaviour
{
    public const KeyCode GhostKey = KeyCode.F6;
    /// <summary>The bikes of the scene; a ghost wears the look of the bike it was ridden on.</summary>
    public readonly List<InstantReplay> Bikes = new();
    /// <summary>Where the ghost file lives; null keeps it for this run only.</summary>
    public string? Folder;
    /// <summary>How far to the player's right the ghost rides; with <see cref="Beside"/> off it rides where it was recorded.</summary>
    public float SideOffset = 2.5f;
    public bool Beside = true;
    /// <summary>Lead-in kept before the wheelie itself, seconds.</summary>
    public float LeadIn = 0.5f;

    public GhostRecord? Record { get; private set; }
    public bool Playing { get; private set; }
    /// <summary>The ghost's part for each of the record's paths (null where the bike has no such part).</summary>
    public Transform?[] Parts { get; private set; } = Array.Empty<Transform?>();
    public GameObject? Figure { get; private set; }

    private static readonly Material GhostLook = new(new Color(0.55f, 0.85f, 1f, 0.35f), "Ghost") { transparent = true, unlit = true };
    private int[] _order = Array.Empty<int>();
    private float _t;
    private Quaternion _turn = Quaternion.Identity;
    private Vector3 _from, _to;
    private readonly Dictionary<MedidorGrau, bool> _wasRunning = new();

    public override void Start()
    {
        if (Folder != null) Record = GhostRecord.Load(Folder);
    }

    private InstantReplay? Active()
    {
        foreach (var b in Bikes) if (b.gameObject.activeInHierarchy) return b;
        return null;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(GhostKey)) Toggle();
    }

    public void Toggle()
    {
        if (Playing) Stop();
        else Play();
    }

    public override void LateUpdate()
    {
        WatchForRecord();
        if (Playing) Advance(Time.deltaTime);
    }

    // A wheelie that ended as a new record becomes the ghost.
    private void WatchForRecord()
    {
        var r = Active();
        var meter = r?.Meter;
        if (r?.Ring == null || meter == null || meter.replaying) return;
        bool running = meter.Save().Running;
        _wasRunning.TryGetValue(meter, out bool was);
        _wasRunning[meter] = running;
        if (was && !running && meter.NovoRecorde) Keep(r, meter);
    }

    private void Keep(InstantReplay r, MedidorGrau meter)
    {
        var ring = r.Ring!;
        int end = ring.Count - 1;
        // Back over the steps since it ended, then over the wheelie itself.
        while (end > 0 && ring.Channel(4, end) < 0.5f) end--;
        int start = end;
        while (start > 0 && ring.Channel(4, start - 1) > 0.5f) start--;
        start = Math.Max(0, start - (int)(LeadIn / Time.fixedDeltaTime));
        if (end - start < 4) return;
        var record = GhostRecord.FromRing(ring, r.Roots, start, end, 2, Time.fixedDeltaTime);
        record.Bike = Bikes.IndexOf(r);
        record.Kind = meter.Atual == MedidorGrau.Manobra.Frente ? 1 : 0;
        record.Seconds = meter.Tempo;
        record.Metres = meter.Distancia;
        Record = record;
        DropFigure();
        if (Folder == null) return;
        try { record.Save(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The wheelie ghost could not be saved: {e.Message}");
        }
    }

    /// <summary>Starts the ghost beside the player's bike (or where it was ridden); false with no ghost kept.</summary>
    public bool Play()
    {
        var g = Record;
        var bike = Active();
        if (g == null || g.FrameCount < 2 || bike == null) return false;
        if (Figure == null) BuildFigure(g);
        // The ghost's first root pose is moved onto the player's, turned about the vertical only.
        Vector3 p0 = g.Positions[0];
        var q0 = g.Rotations[0];
        if (Beside)
        {
            var t = bike.transform;
            float yawGhost = Yaw(q0), yawBike = Yaw(t.rotation);
            _turn = Rotation.Euler(0f, yawBike - yawGhost, 0f);
            _from = p0;
            // The bike's right on the level: a bike lying on its side still has a side to ride beside.
            var right = Vector3.Transform(Vector3.UnitX, Rotation.Euler(0f, yawBike, 0f));
            _to = new Vector3(t.position.X, p0.Y, t.position.Z) + right * SideOffset;
        }
        else
        {
            _turn = Quaternion.Identity;
            _from = _to = Vector3.Zero;
        }
        Figure!.SetActive(true);
        _t = 0f;
        Playing = true;
        Advance(0f);
        return true;
    }

    public void Stop()
    {
        Playing = false;
        Figure?.SetActive(false);
    }

    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Moves the ghost on by <paramref name="dt"/> seconds of game time; it goes away at the end.</summary>
    public void Advance(float dt)
    {
        var g = Record!;
        _t += dt;
        float at = _t / g.FrameSeconds;
        if (at >= g.FrameCount - 1) { Show(g, g.FrameCount - 1, 0, 0f); Stop(); return; }
        int a = (int)at;
        Show(g, a, a + 1, at - a);
    }

    private void Show(GhostRecord g, int a, int b, float f)
    {
        int n = g.Paths.Length;
        foreach (int i in _order)
        {
            var part = Parts[i];
            if (part == null) continue;
            var p = Vector3.Lerp(g.Positions[a * n + i], g.Positions[b * n + i], f);
            var q = Quaternion.Slerp(g.Rotations[a * n + i], g.Rotations[b * n + i], f);
            part.SetPositionAndRotation(Vector3.Transform(p - _from, _turn) + _to, Quaternion.Normalize(_turn * q));
        }
    }

    // A see-through copy of the recording bike's looks: its parts' names and places, its meshes, one material.
    private void BuildFigure(GhostRecord g)
    {
        var template = g.Bike >= 0 && g.Bike < Bikes.Count ? Bikes[g.Bike] : Active()!;
        var figure = new GameObject("WheelieGhost");
        var byPath = new Dictionary<string, Transform>();
        foreach (var root in template.Roots)
            if (!template.NotInGhost.Contains(root)) Copy(root, figure.transform, root.gameObject.name, byPath);
        Parts = new Transform?[g.Paths.Length];
        for (int i = 0; i < g.Paths.Length; i++) Parts[i] = byPath.GetValueOrDefault(g.Paths[i]);
        // Parents before children: a part's world pose is set after its parent's.
        _order = Enumerable.Range(0, g.Paths.Length).OrderBy(i => g.Paths[i].Count(c => c == '/')).ToArray();
        figure.SetActive(false);
        Figure = figure;
    }

    private static void Copy(Transform from, Transform parent, string path, Dictionary<string, Transform> byPath)
    {
        var go = new GameObject(from.gameObject.name);
        go.transform.SetParent(parent, false);
        go.transform.SetLocalPositionAndRotation(from.localPosition, from.localRotation);
        go.transform.localScale = from.localScale;
        if (!from.gameObject.activeSelf) go.SetActive(false);
        var r = from.gameObject.GetComponent<MeshRenderer>();
        if (r?.mesh != null)
        {
            var copy = go.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.sharedMaterial = GhostLook;
            copy.castShadows = false;
        }
        byPath.TryAdd(path, go.transform);
        for (int i = 0; i < from.childCount; i++)
        {
            var c = from.GetChild(i);
            Copy(c, go.transform, path + "/" + GhostRecord.Step(c.gameObject.name, i), byPath);
        }
    }

    private void DropFigure()
    {
        Playing = false;
        if (Figure != null) Destroy(Figure);
        Figure = null;
    }
}
