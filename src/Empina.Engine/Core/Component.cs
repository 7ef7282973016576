/*
 * Ties a component to the game object that owns it and forwards name, tag, transform and component
 * lookups to that object. Attach must come first, since the forwarding members throw without an
 * owner. ShallowCopy makes a detached duplicate with a new id, which the cloner then attaches to
 * the new object.
 */
namespace Empina.Engine.Core;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Memberwise copy used by Instantiate; the engine re-attaches and re-registers the copy.</summary>
    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        // Until Attach is called, using the copy's owner throws instead of reaching the original's
        // object.
        c._gameObject = null;
        c.instanceIdReset();
        c.destroyed = false;
        c.destroyQueued = false;
        // Runs last, so an override sees a copy that already has its new id and cleared flags.
        c.OnCopied();
        return c;
    }

    private void instanceIdReset() => instanceId = NewId();
    /// <summary>
    /// A memberwise copy skips field initialisers and would keep the original's id. Copies count up
    /// from 1073741823, so the first gets 1073741824, far above the ids that constructed objects
    /// count from 1.
    /// </summary>
    private static int _ids = int.MaxValue / 2;
    private static int NewId() => Interlocked.Increment(ref _ids);

    /// <summary>Clears per-instance engine state after a memberwise copy.</summary>
    private protected virtual void OnCopied() { }
}
