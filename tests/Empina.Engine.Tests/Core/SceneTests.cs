/*
 * Checks how scenes are registered, built, loaded and replaced. A builder callback creates a
 * scene's objects, which stay asleep until it returns and then wake in creation order before the
 * loaded event is raised. LoadSceneNow switches at once, whereas SceneManager.LoadScene leaves the
 * switch to the next frame. The tests compare the log, the results of GameObject.Find and the
 * truth value of old references, which turns false once an object is destroyed.
 */
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>A menu (0) with a persistent game-data object and a city (1) with a bike.</summary>
    private static void RegisterScenes(World world)
    {
        // Holds one root that outlives the scene, with Wallet as its child, and one ordinary root,
        // so a single load shows both outcomes.
        world.RegisterScene(0, "Menu", _ =>
        {
            var data = new GameObject("GameData");
            data.AddComponent<Recorder>();
            new GameObject("Wallet").transform.SetParent(data.transform);
            EngineObject.DontDestroyOnLoad(data);
            new GameObject("MenuCamera").AddComponent<Recorder>();
        });
        world.RegisterScene(1, "City", _ => new GameObject("Bike").AddComponent<Recorder>());
    }

    [Fact]
    public void BuilderObjectsWakeOnlyAfterTheBuilderReturnsInCreationOrder()
    {
        using var w = new TestWorld();
        // This and the flag below start with values the assertions reject, so the test also fails
        // if the builder does not run.
        int logAtEndOfBuilder = -1;
        bool foundDuringBuild = true;
        w.World.RegisterScene(3, "Garage", _ =>
        {
            var a = new GameObject("A");
            a.AddComponent<Recorder>();
            var b = new GameObject("B");
            b.AddComponent<Recorder>();
            new GameObject("B.child").transform.SetParent(b.transform);
            // While the scene is being built, its objects can't be found by name either.
            foundDuringBuild = GameObject.Find("A") != null;
            logAtEndOfBuilder = w.Log.Count;
        });
        // Noted in the same log as the messages, so the event's place after the last OnEnable can
        // be checked.
        w.World.SceneLoaded += (s, _) => TestWorld.Note("loaded " + s.name);

        w.World.LoadSceneNow(3);
        Assert.Equal(0, logAtEndOfBuilder);
        Assert.False(foundDuringBuild);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "loaded Garage" }, w.Log);
        Assert.True(GameObject.Find("B.child")!.activeInHierarchy);

        w.Frame();
        Assert.Equal(new[] { "A.Start", "B.Start" }, w.Log.Where(e => e.EndsWith("Start")));
    }

    [Fact]
    public void LoadingASceneDestroysTheOldOneButKeepsDontDestroyOnLoadRoots()
    {
        using var w = new TestWorld();
        RegisterScenes(w.World);
        var loaded = new List<(string, int)>();
        w.World.LoadSceneNow(0);
        // Subscribed after the menu was loaded, so the list should hold the city alone.
        SceneManager.sceneLoaded += (s, _) => loaded.Add((s.name, s.buildIndex));
        var data = GameObject.Find("GameData")!;
        var camera = GameObject.Find("MenuCamera")!;
        w.Frame();
        w.Log.Clear();

        // Only a request: the menu is still the active scene and its camera still alive until the
        // next frame.
        SceneManager.LoadScene(1);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.True(camera);
        w.Frame();

        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { ("City", 1) }, loaded);
        Assert.False(camera);
        Assert.Equal(new[] { "MenuCamera.OnDisable", "MenuCamera.OnDestroy" }, w.Entries("MenuCamera.On"));
        Assert.True(data);
        Assert.Same(data, GameObject.Find("GameData"));
        Assert.NotNull(GameObject.Find("Wallet"));
        // "GameData.On" covers OnEnable, OnDisable and OnDestroy: the kept object passes through
        // the load without being switched off or woken again.
        Assert.Empty(w.Entries("GameData.On"));
        Assert.NotNull(GameObject.Find("Bike"));
        // A kept object leaves its old scene for a separate one, which is why replacing the active
        // scene does not reach it.
        Assert.Equal("DontDestroyOnLoad", data.Scene!.name);

        w.Frame();
        Assert.Contains("GameData.Update", w.Log);
        Assert.Contains("Bike.Start", w.Log);
    }

    [Fact]
    public void LoadingByNameAndReloadingTheSameSceneMakesFreshObjects()
    {
        using var w = new TestWorld();
        RegisterScenes(w.World);
        w.World.LoadSceneNow("City");
        var first = GameObject.Find("Bike")!;
        // Asking for the scene that is already active is not skipped: the old Bike is destroyed
        // and a new one built, leaving a single root.
        SceneManager.LoadScene("City");
        w.Frame();
        var second = GameObject.Find("Bike")!;
        Assert.False(first);
        Assert.NotSame(first, second);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Single(w.World.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void DontDestroyOnLoadOnAChildKeepsItsWholeRoot()
    {
        using var w = new TestWorld();
        RegisterScenes(w.World);
        w.World.LoadSceneNow(1);
        var root = new GameObject("Rig");
        var child = new GameObject("Seat");
        child.transform.SetParent(root.transform);
        // Called with a component of the child, not with the root. Protection must climb to Rig
        // and cover the whole tree, with the parent link intact.
        EngineObject.DontDestroyOnLoad(child.GetComponent<Transform>()!);
        w.World.LoadSceneNow(0);
        Assert.True(root);
        Assert.True(child);
        Assert.Same(child.transform.parent, root.transform);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingIsLoaded()
    {
        using var w = new TestWorld();
        w.World.CaptureLog = true;
        RegisterScenes(w.World);
        w.World.LoadSceneNow(1);
        // An unknown name and an unknown index each log one message, hence the count of 2, and
        // City stays active.
        SceneManager.LoadScene("Beach");
        SceneManager.LoadScene(7);
        w.Frame();
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.Equal(2, w.World.LogLines.Count(l => l.Contains("not registered")));
        // The immediate call reports an unknown scene by throwing, unlike LoadScene, which only
        // logs it.
        Assert.Throws<ArgumentException>(() => w.World.LoadSceneNow("Beach"));
    }

    [Fact]
    public void ExceptionInABuilderIsLoggedAndWhatWasBuiltStillWakes()
    {
        using var w = new TestWorld();
        w.World.CaptureLog = true;
        w.World.RegisterScene(2, "Broken", _ =>
        {
            new GameObject("Half").AddComponent<Recorder>();
            // Thrown after Half was created. The error is logged and does not leave LoadSceneNow,
            // and the objects made before it still wake.
            throw new InvalidOperationException("builder failed");
        });
        w.World.LoadSceneNow(2);
        Assert.Contains(w.World.LogLines, l => l.Contains("builder failed"));
        Assert.Equal(new[] { "Half.Awake", "Half.OnEnable" }, w.Log);
    }
}
