namespace Empina.Engine.Core;

/// <summary>How much a log line matters; Verbose lines (other libraries' chatter) go to the log file only.</summary>
public enum LogLevel { Info, Warning, Error, Verbose }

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
    /// <summary>Detail for the log file, not the terminal.</summary>
    public static void LogVerbose(object? message) => Write(LogLevel.Verbose, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        var world = World.CurrentOrNull;
        world?.Capture(level, message);
        if (world is { LogsQuietly: true }) return;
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

/// <summary>
/// Writes log lines to a file, one line each, flushed as written so a crash loses nothing. A file
/// that cannot be written (full disk, read-only folder) is given up with one line on the terminal;
/// it never stops the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;
    public string Path { get; }

    /// <summary>False once the file could not be opened or a write to it failed.</summary>
    public bool Writing => _writer != null;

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"empina: cannot write the log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelText(level)} {message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                GiveUp(e);
            }
        }
    }

    public static string LevelText(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", LogLevel.Verbose => "DEBUG", _ => "INFO " };

    public void Dispose()
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* what was buffered is lost; said so below */ }
            _writer = null;
        }
    }

    private void GiveUp(Exception e)
    {
        Console.Error.WriteLine($"empina: cannot write the log file {Path} any more ({e.Message.TrimEnd('.')}); logging to the terminal only.");
        // Closing flushes again and would throw again: drop the writer and its stream unflushed.
        try { _writer!.Dispose(); } catch (Exception) { /* the buffered text is already lost */ }
        _writer = null;
    }
}
