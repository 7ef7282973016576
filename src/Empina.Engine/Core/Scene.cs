namespace Empina.Engine.Core;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public int buildIndex { get; }
    /// <summary>False while a builder fills it: nothing wakes until the builder is done.</summary>
    internal bool IsLive;
    internal bool IsTemplateScene => !IsLive;
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex, bool live)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        IsLive = live;
    }

    public int rootCount => roots.Count;
    public void GetRootGameObjects(List<GameObject> into) => into.AddRange(roots);
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        if (!roots.Contains(go)) roots.Add(go);
        for (int i = 0; i < go.transform._children.Count; i++) go.transform._children[i].gameObject.MoveToScene(this);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
    public override string ToString() => $"{name} ({buildIndex})";
}

public enum LoadSceneMode { Single }

/// <summary>Scenes by build index or name; loads happen at the end of the frame.</summary>
public static class SceneManager
{
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }

    /// <summary>The active scene is about to unload: its objects are still all there (save what they hold).</summary>
    public static event Action<Scene>? sceneUnloading
    {
        add => World.Current.SceneUnloading += value;
        remove => World.Current.SceneUnloading -= value;
    }

    public static void LoadScene(int buildIndex) => World.Current.RequestLoad(buildIndex);
    public static void LoadScene(string name) => World.Current.RequestLoad(name);
    public static Scene GetActiveScene() => World.Current.ActiveScene;
    public static int sceneCountInBuildSettings => World.Current.SceneCount;
}
