using Empina.Engine.Core;

namespace Empina.Engine.Storage;

/// <summary>The saved store of the current world, in the shape game code expects.</summary>
public static class Prefs
{
    private static IKeyValueStore S => World.Current.Store;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Flush();

    /// <summary>Why progress is not being saved, for the player; null while saving works.</summary>
    public static string? SaveProblem => S.SaveProblem;
}
