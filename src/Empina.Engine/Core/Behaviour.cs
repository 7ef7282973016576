/*
 * Gives a component its on/off state, its lifecycle messages and its shortcuts to routines and
 * delayed calls. The constructor looks up a traits record for the concrete type, which uses
 * reflection to learn which messages that type overrides and is then shared by later instances of
 * the type. Setting enabled stores the flag and, once the behaviour is awake on an active object,
 * passes the change to the current world; routines and named calls go to that world too. After a
 * memberwise copy, OnCopied resets the lifecycle state so that the copy starts from the beginning.
 */
using System.Collections;
using Empina.Engine.Physics;

namespace Empina.Engine.Core;

/// <summary>
/// A component with an enabled flag and the lifecycle messages. Override only what you need:
/// the engine calls a phase only on behaviours whose type overrides it.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool awakened;
    internal bool started;
    /// <summary>OnEnable has run and OnDisable has not: the behaviour is in the update lists.</summary>
    internal bool running;
    /// <summary>
    /// -1 means no slot is held. The array belongs to one instance and must not be shared with a
    /// copy.
    /// </summary>
    internal int[] slots = { -1, -1, -1 };
    internal BehaviourTraits traits = null!;

    protected Behaviour() { traits = BehaviourTraits.Of(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again is a no-op, so the world hears only of real changes.
            if (_enabled == value) return;
            // Stored before the checks below, so a change made while the object is inactive or not
            // yet awake is remembered even though the world is not told.
            _enabled = value;
            // A destroyed behaviour may still be referenced; switching it on must not bring it back.
            if (destroyed || !gameObject.activeInHierarchy || !awakened) return;
            if (value) World.Current.EnableBehaviour(this);
            else World.Current.DisableBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    private protected override void OnCopied()
    {
        // _enabled is left as copied, so a behaviour that was switched off gives a copy that is
        // off. The traits stay valid too, because the copy has the same type.
        awakened = started = running = false;
        // The memberwise copy took over the reference to the original's array; without a new one,
        // both behaviours would write to the same slots.
        slots = new[] { -1, -1, -1 };
    }

    // Lifecycle messages.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnAnimatorIK(int layerIndex) { }
    public virtual void OnPreRender() { }
    public virtual void OnPostRender() { }

    // Engine hooks for built-in behaviours (cameras, canvases, lights) to register themselves.
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    // Routines.
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Current.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    // Calls scheduled by name.
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        World.Current.Invokes.Schedule(this, methodName, delay, rate);
    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Current.Invokes.IsInvoking(this, null);
}

/// <summary>Which lifecycle phases a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();
    public bool Update, FixedUpdate, LateUpdate, Start, Trigger, Collision, AnimatorIK, PreRender, PostRender;

    public static BehaviourTraits Of(Type t)
    {
        // The dictionary is shared by all behaviour constructors, and the lock keeps lookup and
        // insertion together, so a type is examined once even when threads race.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var tr)) return tr;
            tr = new BehaviourTraits
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                Start = Overrides(t, nameof(Behaviour.Start)),
                Trigger = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) ||
                          Overrides(t, nameof(Behaviour.OnTriggerExit)),
                Collision = Overrides(t, nameof(Behaviour.OnCollisionEnter)) || Overrides(t, nameof(Behaviour.OnCollisionStay)) ||
                            Overrides(t, nameof(Behaviour.OnCollisionExit)),
                AnimatorIK = Overrides(t, nameof(Behaviour.OnAnimatorIK)),
                PreRender = Overrides(t, nameof(Behaviour.OnPreRender)),
                PostRender = Overrides(t, nameof(Behaviour.OnPostRender)),
            };
            Cache[t] = tr;
            return tr;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        // The first lookup finds only parameterless messages such as Update. Those that take an
        // argument, such as OnTriggerEnter, return null there and are found by name alone.
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                    System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null) ??
                t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                             System.Reflection.BindingFlags.NonPublic).First(x => x.Name == method);
        // An override keeps Behaviour as the declarer of its base definition while its own
        // declarer is the subclass, so the two differ. With no override both are Behaviour. An
        // override inherited from an intermediate class counts as well; a method that hides the
        // message with "new" is its own base definition and does not.
        return m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
