using Empina.Engine.Audio;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;

namespace Empina.Engine.Core;

/// <summary>A fixed-step system run inside each fixed step after the fixed updates (physics).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
    /// <summary>Sends trigger and collision messages gathered by the step.</summary>
    void DispatchMessages();
}

/// <summary>A system evaluated once per frame after the updates (animation and its IK pass).</summary>
public interface IFrameSystem
{
    void Evaluate(float dt);
}

/// <summary>
/// One running game: scenes, objects, the frame loop and the services the game reaches through
/// static facades. Hosts (desktop, headless) own a world and call <see cref="Frame"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _threadCurrent;
    private static World? _current;

    /// <summary>The world the calling code runs in (the main thread's, or one a test made current).</summary>
    public static World Current => _threadCurrent ?? _current ?? throw new InvalidOperationException("No world is running.");
    public static World? CurrentOrNull => _threadCurrent ?? _current;

    public readonly TimeState Time = new();
    internal readonly RoutineScheduler Routines;
    internal readonly InvokeScheduler Invokes;
    public readonly InputSystem Input = new();
    public readonly UISystem UI;
    public IKeyValueStore Store;
    public ILinkOpener LinkOpener = new RecordingLinkOpener();
    public IGraphicsDevice? Graphics;
    public IFixedStepSystem? Physics;
    public readonly List<IFrameSystem> FrameSystems = new();
    public readonly RenderRegistry Render = new();
    public readonly AudioSystem Audio = new();
    public int TargetFrameRate = 60;
    /// <summary>Fullscreen wanted (game code) or in force (the desktop host keeps it true to the window).</summary>
    public bool FullScreen;
    public bool QuitRequested;
    public int ScreenWidth = 1920, ScreenHeight = 1080;

    private readonly List<(int index, string name, Action<Scene> build)> _scenes = new();
    private Scene _active;
    internal readonly Scene Persistent = new("DontDestroyOnLoad", -1, true) { isLoaded = true };
    private Scene? _building;
    private bool _buildingTemplate;
    private object? _pendingLoad;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    /// <summary>
    /// Raised when the active scene is about to go (a load replaces it, or the world ends), before
    /// any of its objects gets a disable or destroy message and before the next scene is built.
    /// </summary>
    public event Action<Scene>? SceneUnloading;
    /// <summary>Raised between scenes: the old one is torn down and the new one not yet built.</summary>
    public event Action? SceneTornDown;

    private readonly BehaviourList _updates = new(0), _fixed = new(1), _late = new(2);
    private readonly List<Behaviour> _startPending = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> _timedDestroys = new();
    private readonly Dictionary<string, Func<GameObject>> _templateFactories = new();
    private readonly Dictionary<string, GameObject> _templates = new();

    /// <summary>Log lines of this world, kept when <see cref="CaptureLog"/> is on (tests read them).</summary>
    public readonly List<string> LogLines = new();
    public bool CaptureLog;
    /// <summary>This world's log lines reach no sink (a world run in the background only to warm the process up).</summary>
    public bool LogsQuietly;

    public World(IKeyValueStore? store = null)
    {
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        UI = new UISystem(this);
        Store = store ?? new MemoryStore();
        _active = new Scene("Untitled", -1, true) { isLoaded = true };
    }

    /// <summary>Makes this the process-wide world (the host's main loop).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this the world of the calling thread only (lets tests run side by side).</summary>
    public ThreadScope MakeCurrentOnThisThread()
    {
        var prev = _threadCurrent;
        _threadCurrent = this;
        return new ThreadScope(prev);
    }

    public readonly struct ThreadScope(World? previous) : IDisposable
    {
        public void Dispose() => _threadCurrent = previous;
    }

    public Scene ActiveScene => _active;
    internal Scene? TargetScene => _buildingTemplate ? null : _building ?? _active;
    public int SceneCount => _scenes.Count;

    internal void Capture(LogLevel level, string message)
    {
        if (CaptureLog) LogLines.Add(message);
    }

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(int buildIndex, string name, Action<Scene> build)
    {
        _scenes.RemoveAll(s => s.index == buildIndex);
        _scenes.Add((buildIndex, name, build));
    }

    internal void RequestLoad(object indexOrName)
    {
        if (!TryFindScene(indexOrName, out _))
        {
            Debug.LogError($"Scene {indexOrName} is not registered.");
            return;
        }
        _pendingLoad = indexOrName;
    }

    private bool TryFindScene(object key, out (int index, string name, Action<Scene> build) def)
    {
        foreach (var s in _scenes)
            if ((key is int i && s.index == i) || (key is string n && s.name == n)) { def = s; return true; }
        def = default;
        return false;
    }

    /// <summary>Loads a scene at once (host start-up). During play, use SceneManager.LoadScene.</summary>
    public void LoadSceneNow(object indexOrName)
    {
        if (!TryFindScene(indexOrName, out var def)) throw new ArgumentException($"Scene {indexOrName} is not registered.");
        using var _ = MakeCurrentOnThisThread();

        // Tear down the old scene: every object gets its disable and destroy messages.
        var old = _active;
        RaiseSceneUnloading(old);
        for (int i = old.roots.Count - 1; i >= 0; i--) DestroyNow(old.roots[i]);
        old.roots.Clear();
        old.isLoaded = false;
        try { SceneTornDown?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }

        var scene = new Scene(def.name, def.index, false);
        _active = scene;
        _building = scene;
        int keptBefore = Persistent.roots.Count;
        try { def.build(scene); }
        catch (Exception e) { Debug.LogException(e); }
        finally { _building = null; }
        scene.IsLive = true;
        scene.isLoaded = true;
        // Roots the builder kept across loads left the scene's list but were built asleep too.
        var roots = scene.roots.Concat(Persistent.roots.Skip(keptBefore)).ToArray();
        foreach (var r in roots)
            if (!r.destroyed) r.RefreshActiveInHierarchy();
        try { SceneLoaded?.Invoke(scene, LoadSceneMode.Single); }
        catch (Exception e) { Debug.LogException(e); }
        ProcessDestroys();
    }

    private void RaiseSceneUnloading(Scene scene)
    {
        try { SceneUnloading?.Invoke(scene); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void MarkPersistent(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null || go.destroyed) return;
        go = go.transform.root.gameObject;
        if (go.scene == Persistent) return;
        go.scene?.RemoveRoot(go);
        Persistent.AddRoot(go);
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Registers a factory whose object is the template under a resource path.</summary>
    public void RegisterTemplate(string path, Func<GameObject> factory)
    {
        _templateFactories[path] = factory;
        _templates.Remove(path);
    }

    /// <summary>The template at a resource path (built on first use), or null.</summary>
    public GameObject? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        if (!_templateFactories.TryGetValue(path, out var f)) return null;
        bool was = _buildingTemplate;
        _buildingTemplate = true;
        try { t = f(); }
        finally { _buildingTemplate = was; }
        _templates[path] = t;
        return t;
    }

    // ---------------------------------------------------------------- lifecycle

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (!go.activeInHierarchy) return;
        if (c is Behaviour b) WakeAndEnable(b);
        else if (c is IEngineComponent ec) ec.OnActivated();
    }

    internal void OnObjectActivated(GameObject go)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (!go._activeInHierarchy) return; // deactivated by an earlier component's Awake/OnEnable
            var c = list[i];
            if (c.destroyed) continue;
            if (c is Behaviour b) WakeAndEnable(b);
            else if (c is IEngineComponent ec) ec.OnActivated();
        }
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (!b.awakened)
        {
            b.awakened = true;
            try { b.Awake(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (b._enabled && !b.destroyed && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Behaviour b) { if (b.running) DisableBehaviour(b); }
            else if (c is IEngineComponent ec) ec.OnDeactivated();
        }
        Routines.StopAllOn(go);
        Invokes.CancelAllOn(go);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.running) return;
        b.running = true;
        if (b.traits.Update) _updates.Add(b);
        if (b.traits.FixedUpdate) _fixed.Add(b);
        if (b.traits.LateUpdate) _late.Add(b);
        if (!b.started) _startPending.Add(b);
        b.EngineEnable();
        try { b.OnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.running) return;
        b.running = false;
        _updates.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
        b.EngineDisable();
        try { b.OnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void RunStarts()
    {
        int n = _startPending.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = _startPending[i];
            if (b.started || !b.running || b.destroyed) continue;
            b.started = true;
            if (!b.traits.Start) continue;
            try { b.Start(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _startPending.RemoveRange(0, n);
        // Drop entries that already started (re-enabled before their first frame).
        for (int i = _startPending.Count - 1; i >= 0; i--) if (_startPending[i].started) _startPending.RemoveAt(i);
    }

    // ---------------------------------------------------------------- destroying

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) { Debug.LogError("A transform cannot be destroyed; destroy its object."); return; }
        if (delay > 0f) { _timedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object and its children immediately (scene teardown, end of frame).</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go)
        {
            if (go._activeSelf && go._activeInHierarchy)
            {
                go._activeSelf = false;
                go.RefreshActiveInHierarchy();
            }
            for (int i = go.transform._children.Count - 1; i >= 0; i--) DestroyNow(go.transform._children[i].gameObject);
            var comps = go._components;
            for (int i = comps.Count - 1; i >= 0; i--) FinishComponent(comps[i]);
            Routines.StopAllOn(go);
            Invokes.CancelAllOn(go);
            if (go.transform._parent != null) go.transform._parent._children.Remove(go.transform);
            else go.scene?.RemoveRoot(go);
            go.destroyed = true;
        }
        else if (obj is Component c)
        {
            var owner = c.gameObject;
            if (c is Behaviour b && b.running) DisableBehaviour(b);
            else if (c is IEngineComponent ec && owner.activeInHierarchy) ec.OnDeactivated();
            FinishComponent(c);
            owner._components.Remove(c);
            if (c is Behaviour b2) { Routines.StopAll(b2); Invokes.Cancel(b2, null); }
        }
    }

    private static void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b && b.awakened)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (c is IEngineComponent ec) ec.OnDestroyed();
        c.destroyed = true;
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void ProcessTimedDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (Time.time < _timedDestroys[i].at - TimeState.WaitSlack) continue;
            var o = _timedDestroys[i].obj;
            _timedDestroys.RemoveAt(i);
            Destroy(o, 0f);
        }
    }

    // ---------------------------------------------------------------- finding

    private IEnumerable<Scene> LiveScenes()
    {
        yield return Persistent;
        yield return _active;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var s in LiveScenes())
            foreach (var r in s.roots)
            {
                var f = FindIn(r, go => go.name == name);
                if (f != null) return f;
            }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var s in LiveScenes())
            foreach (var r in s.roots)
            {
                var f = FindIn(r, go => go.tag == tag);
                if (f != null) return f;
            }
        return null;
    }

    internal void FindAllWithTag(string tag, List<GameObject> into)
    {
        foreach (var s in LiveScenes())
            foreach (var r in s.roots) CollectIn(r, tag, into);
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.activeInHierarchy || go.destroyQueued && go.destroyed) return null;
        if (match(go)) return go;
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindIn(ch[i].gameObject, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectIn(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.tag == tag) into.Add(go);
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) CollectIn(ch[i].gameObject, tag, into);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>(1);
        FindObjectsOfType(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : Component
    {
        foreach (var s in LiveScenes())
            foreach (var r in s.roots)
                r.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Every live object, depth first (tests and tools).</summary>
    public void AllObjects(List<GameObject> into)
    {
        foreach (var s in LiveScenes())
            foreach (var r in s.roots) Collect(r, into);
        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var c in g.transform._children) Collect(c.gameObject, into);
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        using var _ = MakeCurrentOnThisThread();
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = (float)realDelta;
        t.unscaledTime += realDelta;
        t.realtimeSinceStartup += realDelta;
        float dt = (float)Math.Min(realDelta, t.maximumDeltaTime) * t.timeScale;
        t.deltaTime = dt;
        t.time += dt;

        // 1. Input, and the pointer events it causes on the interface.
        Input.BeginFrame(t.unscaledDeltaTime, ScreenWidth, ScreenHeight);
        UI.ProcessPointers();

        // 2. Fixed steps.
        RunStarts();
        t.accumulator += dt;
        while (t.accumulator >= t.fixedDeltaTime - 1e-7)
        {
            float step = t.fixedDeltaTime;
            t.accumulator -= step;
            t.fixedStepCount++;
            t.fixedTime += step;
            t.inFixedStep = true;
            try
            {
                // Behaviours added during a phase join the lists at once but get no calls before their Start.
                _fixed.ForEach(static b => { if (b.started) b.FixedUpdate(); });
                Routines.RunFixed();
                if (Physics != null)
                {
                    Physics.Step(step);
                    Physics.DispatchMessages();
                }
            }
            finally { t.inFixedStep = false; }
        }
        _fixed.Compact();

        // 3. Start, then updates.
        RunStarts();
        _updates.ForEach(static b => b.Update());
        _updates.Compact();

        // 4. Routines and scheduled calls.
        Routines.RunFrame();
        Invokes.Run();
        ProcessTimedDestroys();

        // 5. Animation and its inverse-kinematics pass.
        for (int i = 0; i < FrameSystems.Count; i++) FrameSystems[i].Evaluate(dt);

        // 6. Late updates.
        _late.ForEach(static b => { if (b.started) b.LateUpdate(); });
        _late.Compact();
        Audio.EndFrame(t.unscaledDeltaTime);

        // 7. Draw (sound was gathered and mixed just before).
        if (Graphics != null) FrameDrawer.Draw(this, Graphics);
        else PeekState<SceneShots>()?.Fail("there is no display to take it from");

        // 8. End of frame.
        Routines.RunEndOfFrame();
        ProcessDestroys();
        if (_pendingLoad != null)
        {
            var load = _pendingLoad;
            _pendingLoad = null;
            LoadSceneNow(load);
        }
        Store.Tick(t.realtimeSinceStartup);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (MakeCurrentOnThisThread())
        {
            RaiseSceneUnloading(_active);
            for (int i = _active.roots.Count - 1; i >= 0; i--) DestroyNow(_active.roots[i]);
            for (int i = Persistent.roots.Count - 1; i >= 0; i--) DestroyNow(Persistent.roots[i]);
            DisposeStates();
        }
        Store.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>Built-in components that are not behaviours but need activation (renderers, colliders).</summary>
internal interface IEngineComponent
{
    void OnActivated();
    void OnDeactivated();
    void OnDestroyed();
}

/// <summary>An update list that tolerates removal while it is being walked.</summary>
internal sealed class BehaviourList(int kind)
{
    private readonly List<Behaviour?> _items = new();
    private bool _holes;

    public void Add(Behaviour b)
    {
        b.slots[kind] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int slot = b.slots[kind];
        if (slot < 0) return;
        _items[slot] = null;
        b.slots[kind] = -1;
        _holes = true;
    }

    public void ForEach(Action<Behaviour> call)
    {
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _items[i];
            if (b == null) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            b.slots[kind] = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
    }
}
