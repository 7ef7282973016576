/*
 * Holds an object's components, its own active switch and the cached result of that switch
 * combined with its ancestors'. SetActive changes the switch, and RefreshActiveInHierarchy works
 * out the effective state down the tree and tells the world about each object that changed.
 * Components enter through AttachComponent, which links them before reporting them to the world.
 * Lookups scan the component list in order and move through the transform's parent and child
 * links, while searches by name or tag go to the current world.
 */
namespace Empina.Engine.Core;

/// <summary>An object of a scene: a transform, a name, a tag, a layer and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _name;
    private int _layer;
    internal bool _activeSelf = true;
    /// <summary>
    /// Cached, so it must be refreshed when the switch, the parent or the scene's part in it
    /// changes; reading it does not recompute it.
    /// </summary>
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new(4);
    internal Scene? scene;
    /// <summary>Templates live outside every scene and never run.</summary>
    internal bool isTemplate;

    public readonly Transform transform;
    public string tag = Untagged;

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    /// <summary>Creates an object whose transform is the given (fresh) instance, e.g. a rect transform.</summary>
    public GameObject(string name, Transform transformInstance) : this(name, transformInstance, World.Current.TargetScene) { }

    /// <summary>
    /// With no scene the object becomes a template and stays inactive. In an ordinary scene it
    /// starts as an active root, before it has components other than its transform.
    /// </summary>
    internal GameObject(string name, Transform transformInstance, Scene? targetScene)
    {
        _name = name;
        transform = transformInstance;
        transform.Attach(this);
        _components.Add(transform);
        if (targetScene == null) isTemplate = true;
        else
        {
            targetScene.AddRoot(this);
            _activeInHierarchy = !targetScene.IsTemplateScene;
        }
    }

    public override string name { get => _name; set => _name = value; }

    public int layer
    {
        get => _layer;
        set
        {
            // Both ends are allowed. A value such as 32 throws and leaves the old layer in place.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0–31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public Scene? Scene => scene;
    /// <summary>
    /// -1 when the object is in no scene.
    /// </summary>
    internal int RootIndex => scene?.IndexOfRoot(this) ?? -1;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Changes only this object's own switch. Under an inactive parent, SetActive(true) is
    /// remembered but the object stays inactive until the parent comes on.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        // A root has no parent to ask, so its scene decides: without a scene, in a template scene
        // or as a template it counts as inactive. A child uses its parent's cached state, so
        // parents must be refreshed before their children.
        bool parentActive = transform._parent == null ? (scene != null && !scene.IsTemplateScene && !isTemplate)
                                                       : transform._parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !destroyed;
        if (now == _activeInHierarchy)
        {
            // Children may still differ (e.g. after reparenting); make sure they agree.
            for (int i = 0; i < transform._children.Count; i++) transform._children[i].gameObject.RefreshActiveInHierarchy();
            return;
        }
        // Set before the world and the children are visited, because the children read this value
        // as their parent's state and callbacks should see the new one.
        _activeInHierarchy = now;
        var world = World.Current;
        if (now)
        {
            // On the way up the parent is reported before its children, the reverse of switching
            // off.
            world.OnObjectActivated(this);
            for (int i = 0; i < transform._children.Count; i++) transform._children[i].gameObject.RefreshActiveInHierarchy();
        }
        else
        {
            // Children go first so a parent's OnDisable sees them already off.
            for (int i = 0; i < transform._children.Count; i++) transform._children[i].gameObject.RefreshActiveInHierarchy();
            world.OnObjectDeactivated(this);
        }
    }

    /// <summary>
    /// Changes only the scene field, here and in the descendants; root lists and active state are
    /// left to the caller. A subtree whose top is already in the target is not visited.
    /// </summary>
    internal void MoveToScene(Scene? target)
    {
        if (scene == target) return;
        scene = target;
        for (int i = 0; i < transform._children.Count; i++) transform._children[i].gameObject.MoveToScene(target);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor; otherwise
    /// the cast or the creation throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // Owner and list entry are in place before the world is told, so code run from that call
        // can use gameObject and find the component.
        c.Attach(this);
        _components.Add(c);
        World.Current.OnComponentAdded(c);
    }

    /// <summary>
    /// T may also be an interface. The earliest added match wins, and destroyed components still in
    /// the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null, despite its non-null type.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets the search through children gather
    /// everything into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template is never active in the hierarchy, so it is exempt here; otherwise a search on
        // one would find nothing by default.
        if (!includeInactive && !_activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            // Depth first: a match deep under the first child is returned before the second child
            // is looked at.
            var r = go.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // An object that is switched off hides its whole subtree, including children whose own
        // switch is on.
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and climbs to the root, without regard to active state.
        for (var t = transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sends a parameterless call by name to every behaviour on this object that has it.</summary>
    public void SendMessage(string methodName)
    {
        // Looping by index with a fresh Count tolerates a called method that adds a component,
        // where a foreach would throw; the added one is reached in the same pass.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) NamedCalls.Call(b, methodName);
    }

    public static GameObject? Find(string name) => World.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        World.Current.FindAllWithTag(tag, list);
        return list.ToArray();
    }
}
