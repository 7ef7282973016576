namespace Empina.Engine.Input;

/// <summary>
/// The input of a run of frames, kept as its changes: which key went down or up on which frame, and a pad
/// axis when it moves (in 1/127 steps). A minute of riding is a few hundred bytes. Only keys and pad axes are
/// kept: what drives a ride; pointer and touches are left out.
/// </summary>
public sealed class InputTrack
{
    private const byte AxisCode = 0xF0, EndCode = 0xFF;

    // Each change: frames since the previous change, then the code (a key index, or AxisCode + axis and a value).
    private readonly List<byte> _bytes = new(4096);
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly sbyte[] _axes = new sbyte[(int)PadAxis.Count];
    private int _lastChangeFrame;
    private bool _padConnected;

    /// <summary>Frames captured (or, for a loaded track, recorded).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Size in bytes of the encoded changes.</summary>
    public int ByteCount => _bytes.Count;

    /// <summary>
    /// Appends one frame. The pad axes are rounded to what the track keeps, in the frame itself too, so the
    /// recorded run sees exactly what a replay will.
    /// </summary>
    public void Capture(InputFrame frame)
    {
        for (int k = 1; k < _keys.Length; k++)
        {
            if (frame.Keys[k] == _keys[k]) continue;
            _keys[k] = frame.Keys[k];
            Change((byte)k);
        }
        if (frame.PadConnected != _padConnected)
        {
            _padConnected = frame.PadConnected;
            Change(AxisCode + (int)PadAxis.Count);
        }
        for (int a = 0; a < _axes.Length; a++)
        {
            var q = (sbyte)Math.Clamp(MathF.Round(frame.PadAxes[a] * 127f), -127f, 127f);
            frame.PadAxes[a] = q / 127f;
            if (q == _axes[a]) continue;
            _axes[a] = q;
            Change((byte)(AxisCode + a));
            _bytes.Add((byte)q);
        }
        FrameCount++;
    }

    private void Change(byte code)
    {
        WriteVarint(FrameCount - _lastChangeFrame);
        _lastChangeFrame = FrameCount;
        _bytes.Add(code);
    }

    private void WriteVarint(int v)
    {
        while (v >= 0x80) { _bytes.Add((byte)(v | 0x80)); v >>= 7; }
        _bytes.Add((byte)v);
    }

    /// <summary>The encoded track: the changes, an end mark and the frame count.</summary>
    public byte[] ToBytes()
    {
        var copy = new List<byte>(_bytes.Count + 8);
        copy.AddRange(_bytes);
        int n = FrameCount - _lastChangeFrame;
        while (n >= 0x80) { copy.Add((byte)(n | 0x80)); n >>= 7; }
        copy.Add((byte)n);
        copy.Add(EndCode);
        return copy.ToArray();
    }

    /// <summary>Reads an encoded track; a damaged one throws <see cref="FormatException"/>.</summary>
    public static InputTrack FromBytes(ReadOnlySpan<byte> data)
    {
        var t = new InputTrack();
        int i = 0, frame = 0;
        while (true)
        {
            frame += ReadVarint(data, ref i);
            if (i >= data.Length) throw new FormatException("the input track ends without its end mark");
            byte code = data[i++];
            if (code == EndCode)
            {
                if (i != data.Length) throw new FormatException("bytes after the input track's end mark");
                t.FrameCount = frame;
                return t;
            }
            bool valid = code is > 0 and < (byte)KeyCode.Count || code is >= AxisCode and <= AxisCode + (int)PadAxis.Count;
            if (!valid) throw new FormatException($"unknown code {code} in the input track");
            t._bytes.AddRange(EncodeChange(frame - t._lastChangeFrame, code));
            t._lastChangeFrame = frame;
            if (code >= AxisCode && code < AxisCode + (int)PadAxis.Count)
            {
                if (i >= data.Length) throw new FormatException("an axis change without its value");
                t._bytes.Add(data[i++]);
            }
        }
    }

    private static byte[] EncodeChange(int delta, byte code)
    {
        var b = new List<byte>(6);
        while (delta >= 0x80) { b.Add((byte)(delta | 0x80)); delta >>= 7; }
        b.Add((byte)delta);
        b.Add(code);
        return b.ToArray();
    }

    private static int ReadVarint(ReadOnlySpan<byte> data, ref int i)
    {
        int v = 0, shift = 0;
        while (true)
        {
            if (i >= data.Length) throw new FormatException("the input track is cut short");
            byte b = data[i++];
            v |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
            shift += 7;
            if (shift > 28) throw new FormatException("a frame count in the input track is too long");
        }
    }

    /// <summary>Plays a track back frame by frame, from its first frame.</summary>
    public sealed class Player : IInputSource
    {
        private readonly (int frame, byte code, sbyte value)[] _changes;
        private readonly int _frames;
        private readonly bool[] _keys = new bool[(int)KeyCode.Count];
        private readonly float[] _axes = new float[(int)PadAxis.Count];
        private bool _pad;
        private int _next, _frame;

        public Player(InputTrack track)
        {
            _frames = track.FrameCount;
            var list = new List<(int, byte, sbyte)>();
            var bytes = track._bytes;
            int p = 0, frame = 0;
            while (p < bytes.Count)
            {
                int v = 0, shift = 0;
                byte b;
                do { b = bytes[p++]; v |= (b & 0x7F) << shift; shift += 7; } while ((b & 0x80) != 0);
                frame += v;
                byte code = bytes[p++];
                sbyte value = code >= AxisCode && code < AxisCode + (int)PadAxis.Count ? (sbyte)bytes[p++] : (sbyte)0;
                list.Add((frame, code, value));
            }
            _changes = list.ToArray();
        }

        /// <summary>Frames played so far.</summary>
        public int Frame => _frame;

        /// <summary>True once every recorded frame has been played; later frames hold nothing.</summary>
        public bool Finished => _frame >= _frames;

        public void Fill(InputFrame frame)
        {
            if (Finished)
            {
                Array.Clear(frame.Keys);
                Array.Clear(frame.PadAxes);
                frame.PadConnected = false;
                return;
            }
            while (_next < _changes.Length && _changes[_next].frame == _frame)
            {
                var (_, code, value) = _changes[_next++];
                if (code < AxisCode) _keys[code] = !_keys[code];
                else if (code == AxisCode + (int)PadAxis.Count) _pad = !_pad;
                else _axes[code - AxisCode] = value / 127f;
            }
            Array.Copy(_keys, frame.Keys, _keys.Length);
            Array.Copy(_axes, frame.PadAxes, _axes.Length);
            frame.PadConnected = _pad;
            _frame++;
        }
    }

    /// <summary>Passes another source's input through and captures every frame of it into a track.</summary>
    public sealed class Recorder : IInputSource
    {
        private readonly IInputSource _inner;
        public readonly InputTrack Track = new();

        public Recorder(IInputSource inner) => _inner = inner;

        public void Fill(InputFrame frame)
        {
            _inner.Fill(frame);
            Track.Capture(frame);
        }
    }
}
