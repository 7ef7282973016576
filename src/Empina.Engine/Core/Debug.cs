namespace Empina.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: console, the log file, and any other sinks the host adds.</summary>
public static class Debug
{
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static readonly object Gate = new();

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        World.CurrentOrNull?.Capture(level, message);
        lock (Gate)
        {
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i](level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }
}

/// <summary>Writes log lines to a file, one line each, flushed as written so a crash loses nothing.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _writer;
    public string Path { get; }

    public LogFile(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // Keep the previous run's log for bug reports.
            if (File.Exists(path)) File.Copy(path, path + ".1", true);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"empina: cannot write the log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_writer == null) return;
        lock (_writer)
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelText(level)} {message}");
    }

    public static string LevelText(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    public void Dispose() { lock (this) _writer?.Dispose(); }
}
