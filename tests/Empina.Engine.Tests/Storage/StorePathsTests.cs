/*
 * Checks how StorePaths picks a game's data and state folders. The Linux and non-Linux tests pass
 * in the platform flag, an environment lookup and a folder lookup, so both branches run with fixed
 * inputs on whatever machine runs the tests. The remaining tests call the default helpers, which
 * take just the name, so they check the shape of the result or the rejection of a bad name rather
 * than an exact path.
 */
using Empina.Engine.Storage;
using Xunit;

namespace Empina.Engine.Tests.Storage;

public sealed class StorePathsTests
{
    private const string Home = "/home/ana";
    private const string LocalAppData = "/appdata/local";

    /// <summary>
    /// Throws for other folders, so a path rule that starts asking for a different special folder
    /// fails here instead of getting a made-up answer.
    /// </summary>
    private static string Folder(Environment.SpecialFolder folder) => folder switch
    {
        Environment.SpecialFolder.UserProfile => Home,
        Environment.SpecialFolder.LocalApplicationData => LocalAppData,
        _ => throw new ArgumentOutOfRangeException(nameof(folder)),
    };

    /// <summary>
    /// Unset, empty and relative values all fall back to the home folder: "relative/data" gives
    /// /home/ana/.local/share/Empina.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/data", "/xdg/state")]
    [InlineData(null, null, Home + "/.local/share", Home + "/.local/state")]
    [InlineData("", "", Home + "/.local/share", Home + "/.local/state")]
    [InlineData("relative/data", "relative/state", Home + "/.local/share", Home + "/.local/state")]
    public void OnLinuxFollowsTheXdgVariables(string? dataHome, string? stateHome, string dataBase, string stateBase)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome };
        string? Lookup(string name) => environment.GetValueOrDefault(name);

        Assert.Equal(Path.Combine(dataBase, "Empina"), StorePaths.DataDirectory("Empina", linux: true, Lookup, Folder));
        Assert.Equal(Path.Combine(stateBase, "Empina"), StorePaths.StateDirectory("Empina", linux: true, Lookup, Folder));
    }

    [Fact]
    public void ElsewhereUsesLocalApplicationDataWithLogsForState()
    {
        // XDG variables may be set on other systems too; they must not be consulted there.
        static string? Lookup(string name) => "/xdg/" + name;

        // Had the variable been consulted, the path would start with "/xdg/XDG_DATA_HOME".
        Assert.Equal(Path.Combine(LocalAppData, "Empina"), StorePaths.DataDirectory("Empina", linux: false, Lookup, Folder));
        Assert.Equal(Path.Combine(LocalAppData, "Empina", "logs"), StorePaths.StateDirectory("Empina", linux: false, Lookup, Folder));
    }

    [Fact]
    public void PublicHelpersGiveDistinctAbsoluteFoldersNamedForTheGame()
    {
        string data = StorePaths.DefaultDataDirectory("Empina");
        string state = StorePaths.DefaultStateDirectory("Empina");
        Assert.True(Path.IsPathRooted(data));
        Assert.True(Path.IsPathRooted(state));
        Assert.NotEqual(data, state);
        Assert.Contains("Empina", state);
        Assert.Equal("Empina", Path.GetFileName(data));
    }

    /// <summary>
    /// A separator or ".." would make the joined path point somewhere other than a single folder
    /// under the base.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("saves/Empina")]
    [InlineData("..")]
    public void AppNameMustBeOneFolderName(string appName)
    {
        Assert.ThrowsAny<ArgumentException>(() => StorePaths.DefaultDataDirectory(appName));
        Assert.ThrowsAny<ArgumentException>(() => StorePaths.DefaultStateDirectory(appName));
    }
}
