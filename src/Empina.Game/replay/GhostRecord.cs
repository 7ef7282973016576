using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Empina.Engine.Core;

namespace Empina.Game.Replay;

/// <summary>
/// The wheelie that set the record, as poses: for each moving part of the bike and its rider (named by its
/// path under its root), a world pose per frame at <see cref="FrameSeconds"/>. Positions are kept whole;
/// rotations as four 16-bit numbers, well under a hundredth of a degree.
/// </summary>
public sealed class GhostRecord
{
    public const int FormatVersion = 1;
    public const string FileName = "ghost-wheelie.bin";
    private static ReadOnlySpan<byte> Magic => "EMPGHST"u8;
    /// <summary>Frames kept every 0.04 s (every other physics step): smooth enough once blended, half the size.</summary>
    public const float DefaultFrameSeconds = 0.04f;

    public int Bike;
    /// <summary>0 = wheelie, 1 = stand on the front wheel (the meter's kinds).</summary>
    public int Kind;
    public float Seconds, Metres;
    public float FrameSeconds = DefaultFrameSeconds;
    public string[] Paths = Array.Empty<string>();
    /// <summary>[frame * Paths.Length + part].</summary>
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Quaternion[] Rotations = Array.Empty<Quaternion>();

    public int FrameCount => Paths.Length == 0 ? 0 : Positions.Length / Paths.Length;

    /// <summary>
    /// Where a part is under its root: its root's name, then each step down as name:index among its siblings
    /// (parts of one bike share names), joined by '/'.
    /// </summary>
    public static string PathOf(Transform t, IReadOnlyList<Transform> roots)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.parent)
        {
            bool isRoot = false;
            foreach (var r in roots) if (r == p) { isRoot = true; break; }
            names.Add(isRoot ? p.gameObject.name : Step(p.gameObject.name, p.GetSiblingIndex()));
            if (isRoot) break;
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// A record from held steps <paramref name="fromAge"/>…<paramref name="toAge"/> of a ring (ages as the ring
    /// counts them), taking every <paramref name="stride"/>th step.
    /// </summary>
    public static string Step(string name, int index) => name + ":" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static GhostRecord FromRing(PoseRing ring, IReadOnlyList<Transform> roots, int fromAge, int toAge, int stride, float stepSeconds)
    {
        int movers = ring.MoverCount;
        int frames = (toAge - fromAge) / stride + 1;
        var g = new GhostRecord
        {
            FrameSeconds = stepSeconds * stride,
            Paths = new string[movers],
            Positions = new Vector3[frames * movers],
            Rotations = new Quaternion[frames * movers],
        };
        for (int m = 0; m < movers; m++) g.Paths[m] = PathOf(ring.Mover(m), roots);
        for (int f = 0; f < frames; f++)
            for (int m = 0; m < movers; m++)
            {
                ring.MoverPose(fromAge + f * stride, m, out var p, out var q);
                g.Positions[f * movers + m] = p;
                g.Rotations[f * movers + m] = Quaternion.Normalize(q);
            }
        return g;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Bike);
            w.Write(Kind);
            w.Write(Seconds);
            w.Write(Metres);
            w.Write(FrameSeconds);
            w.Write(Paths.Length);
            foreach (var p in Paths) w.Write(p);
            w.Write(FrameCount);
            for (int i = 0; i < Positions.Length; i++)
            {
                var p = Positions[i];
                w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
                var q = Rotations[i];
                w.Write(Pack(q.X)); w.Write(Pack(q.Y)); w.Write(Pack(q.Z)); w.Write(Pack(q.W));
            }
        }
        var body = ms.ToArray();
        var all = new byte[body.Length + 8];
        body.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(all.AsSpan(body.Length), Checksum(body));
        return all;
    }

    private static short Pack(float c) => (short)Math.Clamp(MathF.Round(c * 32767f), -32767f, 32767f);
    private static float Unpack(short c) => c / 32767f;

    /// <summary>Reads a record; a file from another format version, cut short or damaged is an error, never a throw.</summary>
    public static GhostRecord? TryRead(byte[] data, out string error)
    {
        if (data.Length < Magic.Length + 12 || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic)) { error = "not a ghost file"; return null; }
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length));
        if (version != FormatVersion) { error = $"a ghost of format {version}; this build reads {FormatVersion}"; return null; }
        if (BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(data.Length - 8)) != Checksum(data.AsSpan(0, data.Length - 8)))
        { error = "the ghost file is damaged (checksum)"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, 0, data.Length - 8), Encoding.UTF8);
            r.ReadBytes(Magic.Length + 4);
            var g = new GhostRecord { Bike = r.ReadInt32(), Kind = r.ReadInt32(), Seconds = r.ReadSingle(), Metres = r.ReadSingle(), FrameSeconds = r.ReadSingle() };
            int parts = r.ReadInt32();
            if (parts is < 1 or > 4096 || !(g.FrameSeconds > 0f && g.FrameSeconds < 1f)) { error = "the ghost file's sizes are out of range"; return null; }
            g.Paths = new string[parts];
            for (int i = 0; i < parts; i++) g.Paths[i] = r.ReadString();
            int frames = r.ReadInt32();
            long n = (long)frames * parts;
            if (frames < 1 || n * 20 != r.BaseStream.Length - r.BaseStream.Position) { error = "the ghost file's sizes do not add up"; return null; }
            g.Positions = new Vector3[n];
            g.Rotations = new Quaternion[n];
            for (long i = 0; i < n; i++)
            {
                g.Positions[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                g.Rotations[i] = Quaternion.Normalize(new Quaternion(Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16())));
            }
            error = "";
            return g;
        }
        catch (EndOfStreamException) { error = "the ghost file is cut short"; return null; }
    }

    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte x in data) { h ^= x; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>Writes the record beside the saved game, through a temporary file, so a crash mid-write keeps the old ghost.</summary>
    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName), tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The saved ghost, or null (no file yet, or one refused with a single log line).</summary>
    public static GhostRecord? Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var g = TryRead(File.ReadAllBytes(path), out var error);
            if (g == null) Debug.LogWarning($"The saved wheelie ghost was not loaded: {error}.");
            return g;
        }
        catch (IOException e)
        {
            Debug.LogWarning($"The saved wheelie ghost could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogWarning($"The saved wheelie ghost could not be read: {e.Message}");
            return null;
        }
    }
}
