using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Empina.Raylib;

/// <summary>
/// Counts the window's mouse-button presses as they arrive. Raylib keeps a queue of key presses but
/// only the latest state of each mouse button, so a click whose press and release fall between two
/// frames is lost. Raylib's window layer (GLFW, built into the raylib library) lets a second listener
/// stand in front of raylib's own: ours counts each press and hands the event on unchanged.
/// GLFW is not exported from the library, so its functions are found through the library's symbol
/// table (Linux); where that cannot be done the game reads the buttons as before and says so once.
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private const int Buttons = 8;
    // The native listener has no object to call back into, and raylib has one window per process, so
    // the counts live here: written in the window's event poll, taken by the next frame's input, both
    // on the main thread.
    private static readonly int[] _presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _tried, _installed;

    public static bool Installed => _installed;

    /// <summary>Presses of <paramref name="button"/> counted since the last call.</summary>
    public static int Take(int button)
    {
        if ((uint)button >= Buttons) return 0;
        int n = _presses[button];
        _presses[button] = 0;
        return n;
    }

    /// <summary>Puts the counter in front of raylib's button listener, once, on the main thread with the window open.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (_tried) return _installed;
        _tried = true;
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "short clicks are counted on Linux only"; return false; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint lib) ||
                !NativeLibrary.TryGetExport(lib, "InitWindow", out nint initWindow))
            {
                why = "the raylib library was not found";
                return false;
            }
            if (!Dl.TryAddress(initWindow, out string path, out nint bas)) { why = "the raylib library's place is unknown"; return false; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            // The table must describe the library that is loaded: its exported InitWindow is where the table says.
            if (symbols[0] == 0 || bas + (nint)symbols[0] != initWindow || symbols[1] == 0 || symbols[2] == 0)
            {
                why = "the raylib library carries no window-layer symbols";
                return false;
            }
            var current = (delegate* unmanaged[Cdecl]<nint>)(bas + (nint)symbols[1]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bas + (nint)symbols[2]);
            nint window = current();
            if (window == 0) { why = "no window is current"; return false; }
            _previous = setCallback(window, &OnButton);
            _installed = true;
            return true;
        }
        // A library file we cannot make sense of (truncated, another layout) reads out of range: the same as no symbols.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                      or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release.
        if (action == 1 && (uint)button < Buttons) _presses[button]++;
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct Info
        {
            public nint FileName, Base, SymbolName, SymbolAddress;
        }

        [DllImport("libc.so.6", EntryPoint = "dladdr")]
        private static extern int DladdrC(nint address, out Info info);

        [DllImport("libdl.so.2", EntryPoint = "dladdr")]
        private static extern int DladdrDl(nint address, out Info info);

        public static bool TryAddress(nint address, out string path, out nint bas)
        {
            Info info;
            int ok;
            try { ok = DladdrC(address, out info); }
            catch (EntryPointNotFoundException) { ok = DladdrDl(address, out info); }
            catch (DllNotFoundException) { ok = DladdrDl(address, out info); }
            path = ok != 0 && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) ?? "" : "";
            bas = ok != 0 ? info.Base : 0;
            return path.Length > 0 && bas != 0;
        }
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>For each name, its value (0 when absent).</summary>
    public static ulong[] Read(string path, params string[] names)
    {
        var result = new ulong[names.Length];
        byte[] f = File.ReadAllBytes(path);
        try { Scan(f, names, result); }
        // Offsets that point outside the file: not a table we can read, so nothing is found.
        catch (ArgumentException) { Array.Clear(result); }
        catch (IndexOutOfRangeException) { Array.Clear(result); }
        return result;
    }

    private static void Scan(byte[] f, string[] names, ulong[] result)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return;
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            long sh = (long)shoff + (long)s * shentsize;
            if (sh + 64 > f.Length || U32(f, sh + 4) != 2) continue; // SHT_SYMTAB
            long symOff = (long)U64(f, sh + 0x18), symSize = (long)U64(f, sh + 0x20), entSize = (long)U64(f, sh + 0x38);
            long str = (long)shoff + (long)U32(f, sh + 0x28) * shentsize;
            long strOff = (long)U64(f, str + 0x18);
            if (entSize < 24) continue;
            for (long e = symOff; e + 24 <= symOff + symSize && e + 24 <= f.Length; e += entSize)
            {
                long nameAt = strOff + U32(f, e);
                for (int k = 0; k < names.Length; k++)
                    if (result[k] == 0 && NameIs(f, nameAt, names[k])) result[k] = U64(f, e + 8);
            }
        }
    }

    private static bool NameIs(byte[] f, long at, string name)
    {
        if (at < 0 || at + name.Length >= f.Length) return false;
        for (int i = 0; i < name.Length; i++) if (f[at + i] != (byte)name[i]) return false;
        return f[at + name.Length] == 0;
    }

    private static int U16(byte[] f, long at) => f[at] | f[at + 1] << 8;
    private static uint U32(byte[] f, long at) => BitConverter.ToUInt32(f, (int)at);
    private static ulong U64(byte[] f, long at) => BitConverter.ToUInt64(f, (int)at);
}
