/*
 * Works out the folders for the game's data and logs as path strings, and creates nothing on disk.
 * The two public methods pass the real platform check, environment and folder lookups to internal
 * versions that take them as arguments, so a caller can substitute its own. Those check the name
 * first, then join it to a base folder; when no base is available they throw instead of returning
 * a relative path.
 */
namespace Empina.Engine.Storage;

/// <summary>Where the game keeps its files on each platform.</summary>
public static class StorePaths
{
    /// <summary>Saves and settings: $XDG_DATA_HOME/appName on Linux, LocalApplicationData/appName elsewhere.</summary>
    public static string DefaultDataDirectory(string appName) =>
        DataDirectory(appName, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>Logs and other disposable state: $XDG_STATE_HOME/appName on Linux, LocalApplicationData/appName/logs elsewhere.</summary>
    public static string DefaultStateDirectory(string appName) =>
        StateDirectory(appName, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    internal static string DataDirectory(
        string appName, bool linux, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        CheckName(appName);
        return linux
            ? Path.Combine(XdgBase(environment, folder, "XDG_DATA_HOME", "share"), appName)
            : Path.Combine(LocalApplicationData(folder), appName);
    }

    internal static string StateDirectory(
        string appName, bool linux, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        CheckName(appName);
        return linux
            ? Path.Combine(XdgBase(environment, folder, "XDG_STATE_HOME", "state"), appName)
            : Path.Combine(LocalApplicationData(folder), appName, "logs");
    }

    private static string XdgBase(
        Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder, string variable, string fallback)
    {
        // The XDG rules say relative values are invalid and must be ignored, not resolved
        // against whatever the working directory happens to be.
        string? value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        string home = folder(Environment.SpecialFolder.UserProfile);
        // GetFolderPath returns an empty string for a folder it cannot find, and combining that
        // would give a path relative to the working directory.
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException($"Neither {variable} nor a home directory is available.");
        }

        // With the variable unset and a home of /home/u, the data base is /home/u/.local/share and
        // the state base /home/u/.local/state.
        return Path.Combine(home, ".local", fallback);
    }

    private static string LocalApplicationData(Func<Environment.SpecialFolder, string> folder)
    {
        string path = folder(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException("The local application data folder is not available.");
        }

        return path;
    }

    private static void CheckName(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        // The name is joined to the base as one segment: a separator would add levels or, when
        // leading, replace the base, and ".." would climb out of it.
        if (appName.IndexOfAny(['/', '\\']) >= 0 || appName is "." or "..")
        {
            throw new ArgumentException("The application name must be a single folder name.", nameof(appName));
        }
    }
}
