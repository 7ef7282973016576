using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empina.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>Sends raylib's own warnings and errors to the game log instead of stdout.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;
    private static bool _formatBroken;
    private static volatile bool _listening;

    /// <summary>The OpenGL renderer's name as the driver gave it when the last window opened (null before).</summary>
    public static string? GlRenderer { get; private set; }

    /// <summary>
    /// Raylib prints the driver's name among its information lines while a window opens: let those
    /// through for the call, keep the renderer's name, then go back to warnings only.
    /// </summary>
    public static void ListenForDriver(Action open)
    {
        Install();
        _listening = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Info);
        try { open(); }
        finally
        {
            _listening = false;
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>While set, raylib's warnings and errors go to the log file only (verbose).</summary>
    public static bool Quiet;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (format == null) return;
            if (level < (int)TraceLogLevel.Warning)
            {
                if (_listening && level == (int)TraceLogLevel.Info && new string(format).Contains("Renderer:"))
                {
                    string line = Format(format, args);
                    GlRenderer = line[(line.IndexOf("Renderer:", StringComparison.Ordinal) + 9)..].Trim();
                }
                return;
            }
            string text = Format(format, args);
            if (Quiet) Debug.LogVerbose("raylib: " + text);
            else if (level >= (int)TraceLogLevel.Error) Debug.LogError("raylib: " + text);
            else Debug.LogWarning("raylib: " + text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>printf-formats raylib's message with the C runtime; falls back to the bare format string.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        if (!_formatBroken)
        {
            try
            {
                // One call only: on some ABIs the argument list is consumed by use.
                const int size = 1024;
                sbyte* buf = stackalloc sbyte[size];
                int n = OperatingSystem.IsWindows() ? WinFormat(buf, size, format, args)
                    : OperatingSystem.IsMacOS() ? MacFormat(buf, size, format, args)
                    : LinuxFormat(buf, size, format, args);
                buf[size - 1] = 0;
                if (n >= 0) return new string(buf);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _formatBroken = true;
            }
        }
        return new string(format);
    }

    [DllImport("libc.so.6", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int LinuxFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem.dylib", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int MacFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WinFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);
}
