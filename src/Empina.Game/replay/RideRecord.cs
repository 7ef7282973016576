using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using Empina.Engine.Input;
using Empina.Game.Scenes;

namespace Empina.Game.Replay;

/// <summary>
/// A ride kept as what made it: the bike and a fingerprint of its tuning, where it started, the random seed,
/// the frame step and the input of every frame. Replayed in a fresh world it rides the same ride again,
/// so a change of feel shows up as a ride that ends somewhere else.
/// </summary>
public sealed class RideRecord
{
    /// <summary>Raised whenever the layout changes; older files are refused, not guessed at.</summary>
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "EMPRIDE"u8;

    public int Bike;
    public ulong TuningPrint;
    public int Seed;
    public double FrameStep;
    public Vector3 StartPosition;
    public Quaternion StartRotation = Quaternion.Identity;
    public InputTrack Track = new();

    /// <summary>
    /// A fingerprint of every tuning value (their bits, in declaration order): a replay against a bike tuned
    /// differently is refused instead of drifting away quietly.
    /// </summary>
    public static ulong Fingerprint(BikeTuning tuning)
    {
        ulong h = 14695981039346656037UL;
        foreach (var f in typeof(BikeTuning).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            ulong bits = f.GetValue(tuning) switch
            {
                float x => BitConverter.SingleToUInt32Bits(x),
                double x => BitConverter.DoubleToUInt64Bits(x),
                int x => (uint)x,
                bool x => x ? 1UL : 0UL,
                Vector3 v => BitConverter.SingleToUInt32Bits(v.X) ^ ((ulong)BitConverter.SingleToUInt32Bits(v.Y) << 21) ^ ((ulong)BitConverter.SingleToUInt32Bits(v.Z) << 42),
                Vector2 v => BitConverter.SingleToUInt32Bits(v.X) ^ ((ulong)BitConverter.SingleToUInt32Bits(v.Y) << 32),
                var other => (ulong)(other?.ToString()?.Length ?? 0),
            };
            for (int i = 0; i < 8; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 1099511628211UL; }
        }
        return h;
    }

    public byte[] ToBytes()
    {
        var track = Track.ToBytes();
        var b = new byte[Magic.Length + 4 + 4 + 8 + 4 + 8 + 7 * 4 + 4 + track.Length + 8];
        var s = b.AsSpan();
        Magic.CopyTo(s);
        int i = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[i..], FormatVersion); i += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[i..], Bike); i += 4;
        BinaryPrimitives.WriteUInt64LittleEndian(s[i..], TuningPrint); i += 8;
        BinaryPrimitives.WriteInt32LittleEndian(s[i..], Seed); i += 4;
        BinaryPrimitives.WriteDoubleLittleEndian(s[i..], FrameStep); i += 8;
        foreach (float f in new[] { StartPosition.X, StartPosition.Y, StartPosition.Z, StartRotation.X, StartRotation.Y, StartRotation.Z, StartRotation.W })
        { BinaryPrimitives.WriteSingleLittleEndian(s[i..], f); i += 4; }
        BinaryPrimitives.WriteInt32LittleEndian(s[i..], track.Length); i += 4;
        track.CopyTo(s[i..]); i += track.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(s[i..], Checksum(s[..i]));
        return b;
    }

    /// <summary>Reads a record; anything damaged, cut short or from another format version is an error, never a throw.</summary>
    public static RideRecord? TryRead(ReadOnlySpan<byte> data, out string error)
    {
        const int fixedPart = 7 + 4 + 4 + 8 + 4 + 8 + 28 + 4;
        if (data.Length < Magic.Length + 4 || !data[..Magic.Length].SequenceEqual(Magic)) { error = "not a ride record"; return null; }
        int version = BinaryPrimitives.ReadInt32LittleEndian(data[7..]);
        if (version != FormatVersion) { error = $"a ride record of format {version}; this build reads {FormatVersion}"; return null; }
        if (data.Length < fixedPart + 8) { error = "the ride record is damaged (cut short)"; return null; }
        if (BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]) != Checksum(data[..^8])) { error = "the ride record is damaged (checksum)"; return null; }
        var r = new RideRecord();
        int i = 11;
        r.Bike = BinaryPrimitives.ReadInt32LittleEndian(data[i..]); i += 4;
        r.TuningPrint = BinaryPrimitives.ReadUInt64LittleEndian(data[i..]); i += 8;
        r.Seed = BinaryPrimitives.ReadInt32LittleEndian(data[i..]); i += 4;
        r.FrameStep = BinaryPrimitives.ReadDoubleLittleEndian(data[i..]); i += 8;
        Span<float> f = stackalloc float[7];
        for (int k = 0; k < 7; k++) { f[k] = BinaryPrimitives.ReadSingleLittleEndian(data[i..]); i += 4; }
        r.StartPosition = new Vector3(f[0], f[1], f[2]);
        r.StartRotation = new Quaternion(f[3], f[4], f[5], f[6]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(data[i..]); i += 4;
        if (n < 0 || i + n != data.Length - 8 || !(r.FrameStep > 0 && r.FrameStep < 1)) { error = "the ride record's sizes do not add up"; return null; }
        try { r.Track = InputTrack.FromBytes(data.Slice(i, n)); }
        catch (FormatException e) { error = e.Message; return null; }
        error = "";
        return r;
    }

    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte x in data) { h ^= x; h *= 1099511628211UL; }
        return h;
    }
}
