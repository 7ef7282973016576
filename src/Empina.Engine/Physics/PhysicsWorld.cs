using System.Numerics;
using Empina.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Empina.Engine.Physics;

// Fields, settings, construction and the Jitter world's lifetime. The stages live beside it:
// .Registry (bodies, colliders, shapes, mass), .Joints, .Filtering, .Step (the step and poses),
// .Contacts (pairs and messages); queries are in PhysicsQueries.cs.
/// <summary>
/// The physics of one engine world: a Jitter world, the bodies and colliders in it, and the trigger
/// and collision messages each step produces. Installed into <see cref="World.Physics"/> on first use
/// of a body or collider (or explicitly with <see cref="Install"/>).
/// </summary>
/// <remarks>
/// Each fixed step: bodies whose transforms game code moved are teleported, wheels push their bodies,
/// impulses change velocities at once, then Jitter steps (split so none exceeds <see cref="maxStepLength"/>,
/// single-threaded so runs repeat exactly) with gravity and continuous forces added before each, drag
/// is applied once, and the transforms take the body poses. Triggers are found in Jitter's narrow
/// phase: a pair with a trigger side is recorded and its contact dropped, so triggers never push.
/// Jitter skips pairs without a dynamic side, so kinematic bodies are tested against static and
/// kinematic triggers here, shape against shape.
/// </remarks>
public sealed partial class PhysicsWorld : IFixedStepSystem, IFrameSystem, IDisposable, INarrowPhaseFilter, IBroadPhaseFilter
{
    public readonly World World;

    private JWorld? _jw;
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> staticColliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal readonly List<Joint> joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();

    // Sized for a busy street up front: growing them mid-ride would allocate in the step.
    private readonly Dictionary<long, PhysicsPair> _triggerPairs = new(256);
    private readonly Dictionary<long, PhysicsPair> _contactPairs = new(256);
    private readonly Stack<PhysicsPair> _pairPool = new();
    private readonly List<PhysicsPair> _ended = new();
    private readonly List<PhysicsPair> _recycle = new();
    private readonly List<Message> _messages = new(128);

    private readonly uint[] _layerMask = new uint[32];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();

    private readonly List<Collider> _tmpColliders = new();
    private readonly List<Collider> _tmpColliders2 = new();
    private readonly List<Rigidbody> _tmpBodies = new();
    private bool _jointsPending;
    private int _stepStamp, _subStamp, _visitMark;

    // ---------------------------------------------------------------- settings

    /// <summary>Acceleration of every body with gravity on (m/s²).</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Longest single Jitter step; longer fixed steps are split into equal parts.</summary>
    public float maxStepLength = 1f / 60f;

    /// <summary>Solver sub-steps inside each Jitter step.</summary>
    public int substepCount = 2;

    /// <summary>Lets Jitter use its worker threads. Off by default: single-threaded runs repeat exactly.</summary>
    public bool multiThreaded;

    /// <summary>
    /// Whether each step checks every static collider for moves and scale changes made by game code.
    /// A city that never moves its static geometry can turn this off and call <see cref="SyncTransforms"/>
    /// after the rare move.
    /// </summary>
    public bool autoSyncStaticColliders = true;

    /// <summary>Whether queries hit trigger colliders when they do not say.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Wall time the last fixed step took, in milliseconds.</summary>
    public double lastStepMilliseconds { get; private set; }

    public int bodyCount => bodies.Count;
    public int staticColliderCount => staticColliders.Count;

    /// <summary>Pair records made up front: the first touches of a ride take them instead of allocating.</summary>
    private const int PairsUpFront = 64;

    private PhysicsWorld(World world)
    {
        for (int i = 0; i < PairsUpFront; i++) _pairPool.Push(new PhysicsPair());
        World = world;
        for (int i = 0; i < 32; i++) _layerMask[i] = uint.MaxValue;
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _treeFilter = MayPair;
    }

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;

    /// <summary>The physics of a world, installing it on first use.</summary>
    public static PhysicsWorld Of(World world) => world.Physics as PhysicsWorld ?? Install(world);

    /// <summary>The physics of the world running on this thread.</summary>
    public static PhysicsWorld Current => Of(World.Current);

    /// <summary>Makes this physics the world's fixed-step system (and its interpolation a frame system).</summary>
    public static PhysicsWorld Install(World world)
    {
        if (world.Physics is PhysicsWorld existing) return existing;
        if (world.Physics != null) throw new InvalidOperationException("This world already runs another physics system.");
        var pw = new PhysicsWorld(world);
        world.Physics = pw;
        world.FrameSystems.Add(pw);
        return pw;
    }

    /// <summary>The Jitter world, made when the first body or collider arrives and released when the last leaves.</summary>
    internal JWorld Jitter
    {
        get
        {
            if (_jw != null) return _jw;
            _jw = new JWorld
            {
                Gravity = JVector.Zero, // added per body by Step, so useGravity and freezes apply exactly
                SubstepCount = Math.Max(1, substepCount),
                NarrowPhaseFilter = this,
                BroadPhaseFilter = this,
                AllowDeactivation = true,
            };
            _jw.DynamicTree.Filter = _treeFilter;
            WarmUp(_jw);
            return _jw;
        }
    }

    /// <summary>Makes sure at least <paramref name="count"/> pair records wait in the pool, for a scene that will
    /// hold many touches at once (traffic in its trigger volumes and against each other).</summary>
    public void ReservePairs(int count)
    {
        while (_pairPool.Count < count) _pairPool.Push(new PhysicsPair());
        // The lists of pairs ended in a step grow with the most that end at once: room for them too.
        if (_ended.Capacity < count) _ended.Capacity = count;
        if (_recycle.Capacity < count) _recycle.Capacity = count;
        if (_messages.Capacity < count) _messages.Capacity = count;
    }

    internal bool HasJitter => _jw != null;

    /// <summary>
    /// Fills Jitter's arbiter pool and contact storage up front (create, then remove), so new touches
    /// during play reuse them instead of allocating.
    /// </summary>
    private static void WarmUp(JWorld jw)
    {
        const int count = 1024;
        var probe = jw.CreateRigidBody();
        var made = new Arbiter[count];
        for (int i = 0; i < count; i++)
            jw.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i - 1, ulong.MaxValue - 2 * (ulong)i, jw.NullBody, probe, out made[i]);
        for (int i = 0; i < count; i++) jw.Remove(made[i]);
        jw.Remove(probe);

        // The narrow phase keeps its penetration solver's working arrays per thread and makes them on the
        // first deep overlap (a tyre on a kerb's edge, some way into the first ride): make them now.
        var box = SupportPrimitives.CreateBox(new JVector(0.5f, 0.5f, 0.5f));
        JQuaternion turn = JQuaternion.Identity;
        JVector at = JVector.Zero, near = new(0.2f, 0.1f, 0f);
        NarrowPhase.Collision(box, box, turn, turn, at, near, out _, out _, out _, out _);
    }

    private void MaybeRelease()
    {
        if (_jw == null || bodies.Count > 0 || staticColliders.Count > 0) return;
        _jw.Dispose();
        _jw = null;
        _shapeOwners.Clear();
    }

    public void Dispose()
    {
        _jw?.Dispose();
        _jw = null;
    }
}
