using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empina.Engine.Core;

namespace Empina.Raylib;

/// <summary>
/// Sends the ALSA library's own error printing to the log file at verbose level. Without a sound
/// card ALSA prints a screenful of "ALSA lib ..." lines to the terminal while the sound device is
/// probed; the one line that matters is the game's own "No sound ..." notice.
/// </summary>
internal static unsafe class AlsaLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try
        {
            // The sound library loads the same libasound.so.2, so the handler set here is the one it uses.
            // A refusal only means ALSA keeps printing to the terminal; nothing to handle.
            _ = snd_lib_error_set_handler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing will print either.
        }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...). The fixed arguments are read
    // as usual; the variable ones cannot be reached from here, so the format is logged as it stands.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string where = file == null ? "" : $"{new string(file)}:{line}";
            string what = function == null ? "" : $"({new string(function)}) ";
            string text = format == null ? "" : new string(format);
            Debug.LogVerbose($"ALSA: {where} {what}{text}".TrimEnd() + (err != 0 ? $" [error {err}]" : ""));
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
