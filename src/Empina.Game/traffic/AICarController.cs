using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;

namespace Empina.Game.Traffic;

public enum AIType { Path = 0, FollowTarget = 1 }

public enum VehicleType { Car = 0, Motorcycle = 1 }

/// <summary>
/// A traffic car or motorcycle: steered every frame toward its point, moved on from point to point every half
/// second, slowed by a point's limit and for the bend it is about to take, held at brake zones, sent down another
/// lane at crossings by a draw, and held back by five rays that see red lights, other cars and the player.
/// </summary>
public sealed class AICarController : Behaviour
{
    [Serializable]
    public sealed class Wheel
    {
        public WheelCollider? WCollider;
        public Transform? WheelMesh;
        public bool Motor, Steer, Brake;
    }

    [Serializable]
    public sealed class Sensors
    {
        public float FrontFroward_StartOffset;
        public float FrontSide_StartOffset;
        public float FrontSide_Direction;
        /// <summary>Ray length per (speed in m/s + 1).</summary>
        public float SensorDistance = 5f;
        public float avoidSensivity;
        /// <summary>Grows while an obstacle is in view, by one every 1/60 s, so the push does not depend on the frame rate.</summary>
        public float brakeSenivity;
        /// <summary>Height of the rays above the car's origin (on the ground), so they pass over kerbs and under nothing.</summary>
        public float Height = 0.7f;
    }

    /// <summary>Squared distance within which a point draws the nearest path point at the start.</summary>
    public const float FindPathReach = 60f;
    public const float PathCheckSeconds = 0.5f;
    /// <summary>Below this distance to the target the bearing is meaningless: the last steering is kept.</summary>
    public const float SteerDeadZone = 0.01f;
    /// <summary>A collision with the player's bike above this relative speed (m/s) throws the rider off.</summary>
    public const float KnockSpeed = 1.5f;

    public Rigidbody? rigidbody;
    public AIType aiType = AIType.Path;
    public VehicleType vehicleType = VehicleType.Car;
    public float MaxSpeed = 150f;
    public float MaxTorque = 50f;
    public float Aceleration = 0.1f;
    public int Speed;
    public float MaxSteer = 30f;
    public float decellarationSpeed = 10f;
    public Transform? CenterOfMass;
    public float MotorcycleSpin = 0.5f;
    public List<Wheel> wheels = new();
    public Kivo_Path? path;
    public Kivo_PathPoint? pathPoint;
    public int CurrentPoint;
    public float DistanceToPoint = 25f;
    public Transform? FollowTarget;
    public int ObjstacleLayer = TrafficCars.RayMask;
    public Sensors sensors = new();
    public bool Brake;
    public float lastDistance;
    public Vector3 currentDistance;
    public bool inCrossing;
    public int crossingRandom;
    public Kivo_PathCrossing? currentCrossing;
    public float newSteer;
    public bool sensorBraking;
    public SpawnCars? spawnlocal;
    /// <summary>How many times the spawners took this car back and put it on a lane again.</summary>
    public int takenBack;

    /// <summary>Speed (km/h) a bend of 90° or more is taken at; gentler bends allow more, straight on no limit.</summary>
    public float BendSpeed = 16f;
    /// <summary>Speed (km/h) a car comes into a junction at, at most.</summary>
    public float JunctionSpeed = 25f;
    /// <summary>How far ahead along its lane the car steers for, at the least (metres).</summary>
    public float LookAhead = 6f;
    /// <summary>Deceleration (m/s²) the car plans with when it slows for a bend ahead.</summary>
    public float BendDeceleration = 3f;
    /// <summary>Slowing for the bend at the point ahead this frame.</summary>
    public bool bendBraking;
    /// <summary>Waiting in a junction for a car whose way across it meets this car's way nearer to that car.</summary>
    public bool yielding;
    /// <summary>The point aimed at before the present one: with it, the lane the car is on.</summary>
    public Kivo_PathPoint? previousPoint;
    /// <summary>The tail lamps, lit while braking.</summary>
    public MeshRenderer? brakeLights;
    public Material? lampOff, lampOn;
    /// <summary>False while the car has no usable point to aim at (no path, an empty path, an index past its end).</summary>
    public bool driving;
    /// <summary>Seconds the car has pushed on without moving, though nothing holds it back.</summary>
    public float stuckSeconds;
    /// <summary>Seconds left of backing away from what the car is stuck on.</summary>
    public float reversing;
    /// <summary>After this long pushing against a kerb, a post or a wall, the car backs off for <see cref="ReverseSeconds"/>.</summary>
    public const float StuckSeconds = 2f, ReverseSeconds = 2.5f;

    /// <summary>The traffic of one world, for giving way at junctions.</summary>
    public sealed class Registry
    {
        public readonly List<AICarController> Cars = new();
    }

    public override void OnEnable() => World.Current.GetState<Registry>().Cars.Add(this);

    public override void OnDisable()
    {
        LetGo();
        World.Current.GetState<Registry>().Cars.Remove(this);
    }

    /// <summary>
    /// The car's own draws at crossings, seeded from the world's source when it starts: a car that reaches a crossing a
    /// frame earlier or later changes its own choices, not every other car's (with one shared stream, the same city at
    /// another frame rate drew different ways for everyone after the first difference).
    /// </summary>
    private Random? _draws;

    public override void Start()
    {
        _draws ??= new Random(RandomSource.Range(0, int.MaxValue));
        rigidbody = GetComponent<Rigidbody>();
        if (rigidbody != null && CenterOfMass != null) rigidbody.centerOfMass = CenterOfMass.localPosition;
        if (aiType == AIType.Path) InvokeRepeating(nameof(GetPath), 0f, PathCheckSeconds);
    }

    public override void FixedUpdate()
    {
        if (rigidbody == null) return;
        long t0 = TrafficTimings.Begin(out var timings);
        Speed = (int)(rigidbody.velocity.Length() * 3.6f);
        if (vehicleType == VehicleType.Motorcycle) Stabilizer();
        TrafficTimings.EndLogic(timings, t0);
    }

    public override void Update()
    {
        long t0 = TrafficTimings.Begin(out var timings);
        Steering();
        UpdateWheels();
        Move();
        TrafficTimings.EndLogic(timings, t0);
    }

    public override void LateUpdate()
    {
        long t0 = TrafficTimings.Begin(out var timings);
        UpdateSensors();
        TrafficTimings.EndRays(timings, t0);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(SpawnCars.Tag)) return;
        var spawner = other.GetComponent<SpawnCars>();
        if (spawner == null) return;
        spawnlocal = spawner;
        spawner.CarInPosition = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(SpawnCars.Tag)) return;
        var spawner = other.GetComponent<SpawnCars>();
        if (spawner == null) return;
        spawnlocal = spawner;
        spawner.CarInPosition = false;
    }

    /// <summary>Traffic is heavy: a bike it runs into, or that runs into it, goes down.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        var body = collision.rigidbody;
        if (body == null || collision.relativeVelocity.Length() <= KnockSpeed) return;
        var status = body.GetComponent<MotoStatus>();
        if (status == null || status.dislodged) return;
        var skin = status.SkinQueda;
        if (skin != null && skin.activeSelf) return;
        status.dislodged = true;
    }

    // ------------------------------------------------------------------ waypoints

    /// <summary>The point at an index of the driven path, or null when the path has no such point.</summary>
    private Kivo_PathPoint? PointAt(int index)
    {
        var points = path?.pathPoints;
        if (points == null || index < 0 || index >= points.Count) return null;
        return points[index];
    }

    public void GetPath()
    {
        long t0 = TrafficTimings.Begin(out var timings);
        CheckPath();
        TrafficTimings.EndLogic(timings, t0);
    }

    private void CheckPath()
    {
        if (path == null) return;
        if (pathPoint != null && Lost() && SpawnCars.TakeBack(this)) return;
        if (pathPoint == null)
        {
            FindPath();
            return;
        }
        currentDistance = pathPoint.transform.position - transform.position;
        lastDistance = currentDistance.LengthSquared();

        int n = path.pathPoints.Count;
        var ahead = CurrentPoint + 2 < n ? PointAt(CurrentPoint + 2) : CurrentPoint + 1 < n ? PointAt(CurrentPoint + 1) : null;
        if (ahead != null && ahead.Crossing && ahead.crossingScript != null && ahead.crossingScript != currentCrossing)
        {
            var crossing = ahead.crossingScript;
            if (crossing.Points.Count > 0)
            {
                crossingRandom = _draws != null ? crossing.GetRandomIndex(_draws) : crossing.GetRandomIndex();
                var chosen = crossing.Points[crossingRandom];
                // An entry that belongs to no lane is no way on: the car keeps to its own lane.
                if (chosen != null && chosen.PathParent != null && chosen.PathParent != path)
                {
                    currentCrossing = crossing;
                    inCrossing = true;
                }
                if (TrafficLog.Decisions) TrafficLog.Write(this, "crossing draw ", crossingRandom);
            }
        }

        var p0 = pathPoint;
        // A limited point the car ran past while slowing for it counts as reached: it is not coming back.
        bool passed = Brake && p0.MaxSpeed >= 1 && Vector3.Dot(currentDistance, transform.forward) < 0f;
        if ((lastDistance <= DistanceToPoint * p0.DistanceMultiple || passed) && !p0.BrakeZone && (p0.MaxSpeed == 0 || Speed <= p0.MaxSpeed))
        {
            Brake = false;
            if (previousPoint != null && previousPoint.Crossing) { lastHopFrom = previousPoint; lastHopTo = p0; }
            else lastHopFrom = lastHopTo = null;
            previousPoint = p0;
            var chosen = ChosenEntry(p0);
            int chosenIndex = chosen != null ? chosen.PathParent!.pathPoints.IndexOf(chosen) : -1;
            if (chosen != null && chosenIndex >= 0)
            {
                if (TrafficLog.Decisions) TrafficLog.Write(this, chosen.name);
                path = chosen.PathParent;
                pathPoint = chosen;
                CurrentPoint = chosenIndex;
            }
            else
            {
                CurrentPoint = CurrentPoint + 1 >= n ? 0 : CurrentPoint + 1;
                pathPoint = PointAt(CurrentPoint);
            }
            return;
        }
        if (lastDistance <= DistanceToPoint && (p0.BrakeZone || (p0.MaxSpeed >= 1 && Speed > p0.MaxSpeed))) Brake = true;
    }

    /// <summary>Seconds (counted at the waypoint checks) the car has stood (got nowhere), and has been off its lane.</summary>
    public float standingSeconds, offLaneSeconds;
    /// <summary>
    /// A car that has stood this long, or been this far off its lane this long, is lost to the traffic (in a jam
    /// nothing else clears, or knocked where its driving does not bring it back): out of the player's sight the
    /// spawners take it back.
    /// </summary>
    public const float LostStanding = 30f, LostOffLane = 3f, OffLaneMetres = 3f;
    /// <summary>A car that has not got this far (metres) from where it was is standing.</summary>
    public const float StandingReach = 2f;
    private Vector3 _standingFrom;
    /// <summary>Across a junction a car's line is a curve, not the straight line from stop to entry: this much more is allowed.</summary>
    public const float JunctionSlack = 3f;

    private bool Lost()
    {
        // Standing is getting nowhere: a car creeping to and fro against what holds it stands too.
        var here = transform.position;
        if ((here - _standingFrom).LengthSquared() > StandingReach * StandingReach)
        {
            _standingFrom = here;
            standingSeconds = 0f;
        }
        // A brake zone holds a car by design.
        else if (pathPoint == null || !pathPoint.BrakeZone) standingSeconds += PathCheckSeconds;
        offLaneSeconds = OffLane() > OffLaneMetres ? offLaneSeconds + PathCheckSeconds : 0f;
        return (standingSeconds >= LostStanding || offLaneSeconds >= LostOffLane) && !SpawnCars.InView(transform.position);
    }

    /// <summary>How far the car is from the stretch it drives, from the point before to its point (metres, seen from above).</summary>
    public float OffLane()
    {
        var to = pathPoint;
        var from = previousPoint;
        if (from == null)
        {
            int n = path?.pathPoints.Count ?? 0;
            if (n >= 2) from = PointAt(CurrentPoint == 0 ? n - 1 : CurrentPoint - 1);
        }
        if (to == null || from == null) return 0f;
        var a = Flat2(from.transform.position);
        var ab = Flat2(to.transform.position) - a;
        var q = Flat2(transform.position);
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(System.Numerics.Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        float d = (q - (a + ab * t)).Length();
        return from.Crossing ? d - JunctionSlack : d;
    }

    /// <summary>Puts the car on a lane again at a spawner's place, standing, with nothing of its old way kept.</summary>
    public void Restart(Kivo_Path lane, Kivo_PathPoint start, int index, Vector3 at, Quaternion facing)
    {
        LetGo();
        path = lane;
        pathPoint = start;
        CurrentPoint = index;
        previousPoint = null;
        lastHopFrom = lastHopTo = null;
        inCrossing = false;
        currentCrossing = null;
        Brake = sensorBraking = bendBraking = yielding = false;
        sensors.brakeSenivity = 0f;
        reversing = stuckSeconds = standoffSeconds = standingSeconds = offLaneSeconds = 0f;
        _standingFrom = at;
        seenCar = null;
        var rb = rigidbody;
        if (rb != null)
        {
            rb.TeleportWithJoined(at, facing);
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        else transform.SetPositionAndRotation(at, facing);
        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i].WCollider;
            if (wc == null) continue;
            wc.motorTorque = 0f;
            wc.brakeTorque = decellarationSpeed;
        }
        takenBack++;
    }

    /// <summary>The entry a crossing on <paramref name="p"/> sends this car to, when its draw chose another lane.</summary>
    private Kivo_PathPoint? ChosenEntry(Kivo_PathPoint p)
    {
        if (!inCrossing || !p.Crossing || currentCrossing == null || p.crossingScript != currentCrossing) return null;
        var points = currentCrossing.Points;
        if (crossingRandom < 0 || crossingRandom >= points.Count) return null;
        var chosen = points[crossingRandom];
        return chosen != null && chosen.PathParent != null ? chosen : null;
    }

    /// <summary>The start point: the last in path order within reach, or the first when none is.</summary>
    public void FindPath()
    {
        if (path == null) return;
        var points = path.pathPoints;
        var here = transform.position;
        for (int i = 0; i < points.Count; i++)
        {
            float d = (points[i].transform.position - here).LengthSquared();
            if (lastDistance == 0f)
            {
                lastDistance = d;
                pathPoint = points[i];
            }
            else if (d < FindPathReach)
            {
                lastDistance = d;
                pathPoint = points[i];
                CurrentPoint = i;
            }
        }
    }

    // ------------------------------------------------------------------ driving

    private Transform? Target()
    {
        if (aiType == AIType.FollowTarget) return FollowTarget;
        return PointAt(CurrentPoint)?.transform;
    }

    public void Steering()
    {
        var target = Target();
        driving = target != null;
        if (target == null) return;
        var at = aiType == AIType.Path ? LaneTarget(target) : target.position;
        at.Y = transform.position.Y;
        var local = transform.InverseTransformPoint(at);
        float length = local.Length();
        // A target on the car itself has no bearing: keep the last steering.
        if (length > SteerDeadZone) newSteer = MaxSteer * local.X / length;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Steer && w.WCollider != null) w.WCollider.steerAngle = newSteer;
        }
    }

    /// <summary>
    /// Where on its lane the car steers for: a look-ahead along the stretch from the point before to its point,
    /// never past the point. Steering for the far point alone, a car that came out of a turn wide closes on its
    /// lane only over the whole stretch.
    /// </summary>
    private Vector3 LaneTarget(Transform target)
    {
        var to = target.position;
        var fromPoint = previousPoint;
        if (fromPoint == null)
        {
            int n = path?.pathPoints.Count ?? 0;
            if (n >= 2) fromPoint = PointAt(CurrentPoint == 0 ? n - 1 : CurrentPoint - 1);
        }
        if (fromPoint == null) return to;
        var from = fromPoint.transform.position;
        var ab = Flat(to - from);
        float length = ab.Length();
        if (fromPoint.Crossing) return TurnTarget(fromPoint.transform, target);
        var dir = ab / length;
        float along = MathF.Max(0f, Vector3.Dot(Flat(transform.position - from), dir));
        float ahead = along + MathF.Max(LookAhead, (rigidbody?.velocity.Length() ?? 0f) * 0.8f);
        return ahead >= length ? to : from + dir * ahead;
    }

    /// <summary>How far ahead along its curve across a junction the car steers for, at the least (metres).</summary>
    public float TurnLookAhead = 4f;

    /// <summary>
    /// Across a junction the car steers along the curve from its stop point into the entry (the curve round the
    /// corner the two headings meet at), a little ahead of where it is. Steering straight at the entry cut the
    /// corner of a wide turn by several metres, into the way of the cars turning the other way.
    /// </summary>
    private Vector3 TurnTarget(Transform from, Transform to)
    {
        var a = Flat2(from.position);
        var b = Flat2(to.position);
        var c = Corner(a, Flat2(from.forward), b, Flat2(to.forward));
        var here = Flat2(transform.position);
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i <= WaySamples; i++)
        {
            float d = (Curve(a, c, b, i) - here).LengthSquared();
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        float ahead = MathF.Max(TurnLookAhead, (rigidbody?.velocity.Length() ?? 0f) * 0.6f);
        var prev = Curve(a, c, b, nearest);
        for (int i = nearest + 1; i <= WaySamples; i++)
        {
            var p = Curve(a, c, b, i);
            ahead -= (p - prev).Length();
            prev = p;
            if (ahead <= 0f) return new Vector3(p.X, 0f, p.Y);
        }
        return to.position;
    }

    private static System.Numerics.Vector2 Curve(System.Numerics.Vector2 a, System.Numerics.Vector2 c, System.Numerics.Vector2 b, int i)
    {
        float t = i / (float)WaySamples, u = 1f - t;
        return u * u * a + 2f * u * t * c + t * t * b;
    }

    public void UpdateWheels()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.WCollider == null || w.WheelMesh == null) continue;
            w.WCollider.GetWorldPose(out var p, out var q);
            w.WheelMesh.SetPositionAndRotation(p, q);
        }
    }

    public void Move()
    {
        var rb = rigidbody;
        if (rb == null) return;
        bendBraking = driving && BendAhead();
        // Without a point to aim at the car holds still where it is.
        yielding = driving && GiveWay();
        bool hold = !driving || bendBraking || yielding;
        Unstick(hold);
        bool braking = Brake || sensorBraking || hold;
        float dt = Time.deltaTime;
        if (!Brake && !sensorBraking && !hold)
            rb.AddForce(transform.forward * (Aceleration * dt), ForceMode.Acceleration);
        else if (Speed >= 2)
        {
            // Against the motion, whichever way the car is going: a car shoved backwards is slowed, not sped up.
            var v = rb.velocity;
            float s = v.Length();
            if (s > 1e-4f) rb.AddForce(v * (-100f * dt / s), ForceMode.Acceleration);
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var wc = w.WCollider;
            if (wc == null) continue;
            float wheelSpeed = MathF.Round(wc.radius * 6f * wc.rpm * 60f / 1000f, MidpointRounding.ToEven);
            if (reversing > 0f)
            {
                if (w.Motor) wc.motorTorque = -MaxTorque;
                if (w.Brake) wc.brakeTorque = 0f;
                if (w.Steer) wc.steerAngle = -newSteer;
                continue;
            }
            if (w.Motor)
            {
                if (Brake || sensorBraking || hold) wc.motorTorque = 0f;
                else if (MaxSpeed > Speed) wc.motorTorque = MaxTorque;
            }
            if (w.Brake)
            {
                if (wheelSpeed > MaxSpeed || Brake || hold) wc.brakeTorque = decellarationSpeed;
                else if (!sensorBraking) wc.brakeTorque = 0f;
            }
        }
        if (brakeLights != null)
        {
            var lamp = braking ? lampOn : lampOff;
            if (lamp != null && brakeLights.sharedMaterial != lamp) brakeLights.sharedMaterial = lamp;
        }
    }

    /// <summary>Crossing a junction: from a point with a crossing to the point the car took from it.</summary>
    public bool InJunction => previousPoint != null && previousPoint.Crossing && pathPoint != null;

    /// <summary>Holds its way across the junction ahead: no car whose way meets it comes in until it is through.</summary>
    public bool claimed;
    /// <summary>Game time the car began to wait for its way across, or −1 while it does not wait.</summary>
    public float askedAt = -1f;
    /// <summary>This frame's way across a junction (stop point to entry, seen from above) and its two points.</summary>
    private System.Numerics.Vector2 _way0, _way1;
    private bool _hasWay;
    private Kivo_PathPoint? _wayStop, _wayEntry;

    /// <summary>Cars farther apart than this (metres) are not in the same junction.</summary>
    public const float GiveWayReach = 40f;
    /// <summary>A car this near a point with a crossing counts as coming into the junction (metres).</summary>
    public const float JunctionApproach = 12f;
    /// <summary>A car whose front is this far past its stop point is in the junction (metres).</summary>
    public const float EnteredPast = 1f;
    /// <summary>Deceleration (m/s²) a car waiting for its way plans to stop before its stop point with, and the gap it leaves.</summary>
    public const float StopDeceleration = 4f, StopMargin = 0.8f;
    /// <summary>Room a car needs on the lane it turns into, past the entry (metres), and how far across that lane it looks.</summary>
    public const float RoomAhead = 8f, RoomBehind = 2f, RoomSide = 2.2f;

    private float HalfLength => MathF.Max(0.5f, sensors.FrontFroward_StartOffset - 0.05f);

    /// <summary>
    /// Takes turns at a junction, like drivers at a four-way stop. A car coming to its stop point asks for its way
    /// across (stop point to the entry it takes); it gets it when no car holding a way that meets it is still short
    /// of the meeting point, no car that asked earlier wants a way that meets it, and the lane it goes into has room
    /// past the entry. Until then it stops before its stop point. A car holding its way is never held back by the
    /// turns (only by its rays and by a lane ahead with no room), so whoever waits, waits for a car that moves: no
    /// two cars wait for each other. A red light settles its approach itself: a car at red asks for nothing.
    /// </summary>
    private bool GiveWay()
    {
        _hasWay = JunctionWay(out _way0, out _way1, out _wayStop, out _wayEntry);
        if (!_hasWay)
        {
            LetGo();
            return false;
        }
        _wayCorner = Corner(_way0, Flat2(_wayStop!.transform.forward), _way1, Flat2(_wayEntry!.transform.forward));
        var here = Flat2(transform.position);
        float toStop = RemainingTo(_way0, _way0, _way1, here) - HalfLength;
        bool entered = toStop < -EnteredPast;
        float speed = rigidbody!.velocity.Length();
        float stopping = speed * speed / (2f * StopDeceleration) + StopMargin;
        if (!entered && RedAhead(_wayStop!) && stopping < toStop + 2f * StopMargin)
        {
            // The light holds it (its rays see the box); a way held is given back for the cross traffic.
            LetGo();
            return false;
        }
        if (claimed)
        {
            // Short of the entry, a lane with no room holds it: in the junction it stops where it is (its way keeps
            // the others off), before its stop point it gives the way back and asks again.
            if (RemainingTo(_way1, _way0, _way1, here) <= 0f || Room(_wayEntry!)) return false;
            if (entered) return true;
            claimed = false;
        }
        else if (entered)
        {
            // Already over the line (shoved there, or it could not stop): it is in the way, so it holds its way.
            claimed = true;
            askedAt = -1f;
            return false;
        }
        if (QueueHead(here))
        {
            if (askedAt < 0f) askedAt = Time.time;
            // Long held up by a full lane ahead (a queue that may wait in a ring round the block), it takes
            // another way out of the junction that has room, as a driver would.
            if (Time.time - askedAt > RethinkSeconds && !Room(_wayEntry!)) Rethink();
            if (MayGo())
            {
                claimed = true;
                askedAt = -1f;
                return false;
            }
        }
        else askedAt = -1f;
        return stopping >= toStop;
    }

    /// <summary>Points along a way across, for telling which ways meet.</summary>
    public const int WaySamples = 12;
    /// <summary>Ways whose curves come nearer than this (metres) meet: two cars side by side, and a car's swing out of its line.</summary>
    public const float WaysApart = 3.5f;

    /// <summary>
    /// A point of this car's way across: the curve that leaves the stop point along its heading and comes into the
    /// entry along the entry's, bending round the corner where the two headings cross (straight when they do not).
    /// The straight line from stop to entry misses the swing of a tight turn, which is where two cars met.
    /// </summary>
    private System.Numerics.Vector2 WayPoint(int i)
    {
        return Curve(_way0, _wayCorner, _way1, i);
    }

    private System.Numerics.Vector2 _wayCorner;

    private static System.Numerics.Vector2 Corner(System.Numerics.Vector2 a, System.Numerics.Vector2 fa, System.Numerics.Vector2 b,
        System.Numerics.Vector2 fb)
    {
        float cross = fa.X * fb.Y - fa.Y * fb.X;
        if (MathF.Abs(cross) < 0.2f) return (a + b) * 0.5f;
        var ab = b - a;
        float s = (ab.X * fb.Y - ab.Y * fb.X) / cross;
        // A corner behind the stop or far beyond (headings nearly opposite) is no corner to bend round.
        if (s < 0f || s > 2f * ab.Length()) return (a + b) * 0.5f;
        return a + fa * s;
    }

    /// <summary>
    /// Whether another car's way across keeps this car out: the two curves come within <see cref="WaysApart"/>
    /// of each other, and the other car, if it holds its way, is not yet past that stretch and clear of this way.
    /// Two cars on the same way follow one another by their rays.
    /// </summary>
    private bool Conflicts(AICarController other)
    {
        if (other._wayStop == _wayStop && other._wayEntry == _wayEntry) return false;
        const float apart = WaysApart * WaysApart;
        int last = -1;
        for (int j = 0; j <= WaySamples; j++)
        {
            var q = other.WayPoint(j);
            for (int i = 0; i <= WaySamples; i++)
                if ((WayPoint(i) - q).LengthSquared() < apart)
                {
                    last = j;
                    break;
                }
        }
        if (last < 0) return false;
        if (!other.claimed) return true;
        var p = Flat2(other.transform.position);
        int nearest = 0;
        float best = float.MaxValue;
        for (int j = 0; j <= WaySamples; j++)
        {
            float d = (other.WayPoint(j) - p).LengthSquared();
            if (d < best)
            {
                best = d;
                nearest = j;
            }
        }
        if (nearest <= last) return true;
        for (int i = 0; i <= WaySamples; i++)
            if ((WayPoint(i) - p).LengthSquared() < apart) return true;
        return false;
    }

    /// <summary>After this long waiting for room on the lane it goes into, a car looks for another way on (seconds).</summary>
    public const float RethinkSeconds = 8f;

    /// <summary>Turns the car's choice at its crossing to the first other way on that has room.</summary>
    private void Rethink()
    {
        var stop = _wayStop!;
        var crossing = stop.crossingScript;
        if (!stop.Crossing || crossing == null) return;
        var points = crossing.Points;
        for (int k = 0; k < points.Count; k++)
        {
            var entry = points[k];
            if (entry == null || entry == _wayEntry || entry.PathParent == null || !Room(entry)) continue;
            int index = entry.PathParent.pathPoints.IndexOf(entry);
            if (index < 0) continue;
            currentCrossing = crossing;
            crossingRandom = k;
            inCrossing = true;
            if (previousPoint == stop && pathPoint == _wayEntry)
            {
                // Moved on to the entry already: aim at the new one.
                path = entry.PathParent;
                pathPoint = entry;
                CurrentPoint = index;
            }
            if (TrafficLog.Decisions) TrafficLog.Write(this, "rethought to ", k);
            _wayEntry = entry;
            _way1 = Flat2(entry.transform.position);
            _wayCorner = Corner(_way0, Flat2(stop.transform.forward), _way1, Flat2(entry.transform.forward));
            return;
        }
    }

    /// <summary>Gives back the way across and stops asking.</summary>
    public void LetGo()
    {
        claimed = false;
        askedAt = -1f;
    }

    /// <summary>Whether no car ahead of this one waits at the same stop point (only the first in a queue asks).</summary>
    private bool QueueHead(System.Numerics.Vector2 here)
    {
        var stop = _wayStop!;
        var dir = Flat2(stop.transform.forward);
        var at = Flat2(stop.transform.position);
        float mine = System.Numerics.Vector2.Dot(at - here, dir);
        var cars = World.Current.GetState<Registry>().Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == this || !other._hasWay || other._wayStop != stop || other.claimed) continue;
            if (System.Numerics.Vector2.Dot(at - Flat2(other.transform.position), dir) < mine) return false;
        }
        return true;
    }

    /// <summary>Whether this car may take its way across now.</summary>
    private bool MayGo()
    {
        if (!Room(_wayEntry!)) return false;
        var cars = World.Current.GetState<Registry>().Cars;
        var position = transform.position;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == this || !other._hasWay || (other.transform.position - position).LengthSquared() > GiveWayReach * GiveWayReach) continue;
            bool before = other.askedAt >= 0f && (other.askedAt < askedAt || (other.askedAt == askedAt && other.InstanceId < InstanceId));
            if (!other.claimed && !before) continue;
            if (Conflicts(other)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the lane past an entry is clear for a car turning into it: no car on it within a car's length and a
    /// gap of the entry. The rays look ahead of the car's nose, not along the lane it is turning into.
    /// </summary>
    private bool Room(Kivo_PathPoint entry)
    {
        var at = Flat2(entry.transform.position);
        var dir = Flat2(entry.transform.forward);
        var cars = World.Current.GetState<Registry>().Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == this) continue;
            var rel = Flat2(other.transform.position) - at;
            float along = System.Numerics.Vector2.Dot(rel, dir);
            if (along < -RoomBehind || along > RoomAhead) continue;
            if (MathF.Abs(rel.X * dir.Y - rel.Y * dir.X) > RoomSide) continue;
            // One coming to the same entry across the junction is the turns' business, not the lane's.
            if (along < 0f && other.claimed && other._wayEntry == entry) continue;
            return false;
        }
        return true;
    }

    /// <summary>Whether the light at a stop point, if it has one, is red for this car.</summary>
    private bool RedAhead(Kivo_PathPoint stop)
    {
        var lights = World.Current.GetState<Kivo_TrafficLights.Registry>().Lights;
        var at = stop.transform.position;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.isGreen || (light.OnlyFor_NotNecessary != null && light.OnlyFor_NotNecessary != path)) continue;
            var d = light.transform.position - at;
            if (d.X * d.X + d.Z * d.Z < 9f) return true;
        }
        return false;
    }

    /// <summary>The car's way across a junction it is in or coming into: from the crossing point to the entry it takes.</summary>
    public bool JunctionWay(out System.Numerics.Vector2 from, out System.Numerics.Vector2 to) => JunctionWay(out from, out to, out _, out _);

    private bool JunctionWay(out System.Numerics.Vector2 from, out System.Numerics.Vector2 to, out Kivo_PathPoint? stop, out Kivo_PathPoint? entry)
    {
        from = to = default;
        stop = entry = null;
        if (pathPoint == null) return false;
        if (InJunction)
        {
            stop = previousPoint!;
            entry = pathPoint;
        }
        else if (lastHopTo != null && lastHopFrom != null)
        {
            // Moved on from the entry already (it counts as reached some way before it), but still coming out.
            if (RemainingTo(Flat2(lastHopTo.transform.position), Flat2(lastHopFrom.transform.position), Flat2(lastHopTo.transform.position),
                    Flat2(transform.position)) > -ClearBehind)
            {
                stop = lastHopFrom;
                entry = lastHopTo;
            }
            else lastHopFrom = lastHopTo = null;
        }
        if (stop == null)
        {
            if (!pathPoint.Crossing || (pathPoint.transform.position - transform.position).LengthSquared() > JunctionApproach * JunctionApproach) return false;
            var next = ChosenEntry(pathPoint);
            if (next == null)
            {
                int n = path?.pathPoints.Count ?? 0;
                if (n < 2) return false;
                next = PointAt(CurrentPoint + 1 >= n ? 0 : CurrentPoint + 1);
                if (next == null) return false;
            }
            stop = pathPoint;
            entry = next;
        }
        from = Flat2(stop.transform.position);
        to = Flat2(entry!.transform.position);
        return true;
    }

    /// <summary>The way across the junction the car has just come out of, until it is clear of it.</summary>
    private Kivo_PathPoint? lastHopFrom, lastHopTo;

    /// <summary>Beyond this far past the meeting point a car no longer holds the junction (metres).</summary>
    public const float ClearBehind = 3f;

    private static System.Numerics.Vector2 Flat2(Vector3 v) => new(v.X, v.Z);

    /// <summary>How far a car still has to go along its way to a point on it (negative once past it).</summary>
    private static float RemainingTo(System.Numerics.Vector2 x, System.Numerics.Vector2 from, System.Numerics.Vector2 to, System.Numerics.Vector2 car)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return (x - car).Length();
        d /= len;
        return System.Numerics.Vector2.Dot(x - car, d);
    }

    /// <summary>
    /// A car that pushes on without moving (its nose on a kerb, a post or a wall after a knock) backs off for a
    /// moment with the wheel turned the other way, then tries again; nothing else in its driving turns it round.
    /// </summary>
    private void Unstick(bool hold)
    {
        float dt = Time.deltaTime;
        if (reversing > 0f)
        {
            reversing -= dt;
            return;
        }
        bool pushing = driving && !hold && !yielding && !Brake && !sensorBraking && Speed < 2;
        stuckSeconds = pushing ? stuckSeconds + dt : 0f;
        // Two cars standing nose to nose, each in the other's rays, would wait for good: after a while the one
        // that came later into the world backs off, and the other goes on.
        var other = seenCar;
        bool facing = sensorBraking && Speed < 2 && other != null && other.seenCar == this && other.Speed < 2;
        standoffSeconds = facing ? standoffSeconds + dt : 0f;
        if (standoffSeconds >= StandoffSeconds && other!.InstanceId < InstanceId)
        {
            standoffSeconds = 0f;
            reversing = ReverseSeconds;
            return;
        }
        if (stuckSeconds < StuckSeconds) return;
        stuckSeconds = 0f;
        reversing = ReverseSeconds;
    }

    /// <summary>Seconds this car has stood nose to nose with another, each seeing the other.</summary>
    public float standoffSeconds;
    /// <summary>After this long nose to nose, the later car of the two backs off.</summary>
    public const float StandoffSeconds = 4f;

    /// <summary>
    /// Whether the car must slow now for its point: the speed to arrive at is the point's limit and, when the car
    /// turns there (toward the next point, or the entry its crossing chose), the speed for that bend; the car
    /// brakes once it is faster than a steady deceleration would allow over the distance left.
    /// </summary>
    private bool BendAhead()
    {
        if (aiType != AIType.Path || pathPoint == null || path == null) return false;
        var here = transform.position;
        var at = pathPoint.transform.position;
        var inDir = Flat(at - here);
        float inLen = inDir.Length();
        if (inLen < 1e-3f) return false;
        float arrive = pathPoint.MaxSpeed >= 1 ? MathF.Min(MaxSpeed, pathPoint.MaxSpeed) : MaxSpeed;
        // Into a junction at a speed that can still give way to a car coming across.
        if (pathPoint.Crossing) arrive = MathF.Min(arrive, JunctionSpeed);
        if (pathPoint.BrakeZone) arrive = 0f;
        var next = ChosenEntry(pathPoint);
        if (next == null)
        {
            int n = path.pathPoints.Count;
            if (n >= 2) next = PointAt(CurrentPoint + 1 >= n ? 0 : CurrentPoint + 1);
        }
        if (next != null)
        {
            var outDir = Flat(next.transform.position - at);
            float outLen = outDir.Length();
            if (outLen > 1e-3f)
            {
                float cos = Vector3.Dot(inDir, outDir) / (inLen * outLen);
                // Straight on (within about 25°) needs no slowing; 90° and more is taken at the bend speed.
                float t = Math.Clamp((0.9f - cos) / 0.9f, 0f, 1f);
                arrive = MathF.Min(arrive, MaxSpeed + (BendSpeed - MaxSpeed) * t);
            }
        }
        // A car in a turn already keeps to the bend speed until it faces its way.
        float facing = Vector3.Dot(Flat(transform.forward), inDir) / inLen;
        float now = MaxSpeed + (BendSpeed - MaxSpeed) * Math.Clamp((0.9f - facing) / 0.9f, 0f, 1f);
        float speed = rigidbody!.velocity.Length();
        if (now < MaxSpeed && speed > now / 3.6f) return true;
        if (arrive >= MaxSpeed) return false;
        float limit = arrive / 3.6f;
        // Within the point's reach the car is moving on (or turning) already.
        float distance = MathF.Max(0f, inLen - MathF.Sqrt(DistanceToPoint * pathPoint.DistanceMultiple));
        float allowed = MathF.Sqrt(limit * limit + 2f * BendDeceleration * distance);
        return speed > allowed;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ------------------------------------------------------------------ sensors

    public void UpdateSensors()
    {
        var rb = rigidbody;
        if (rb == null) return;
        var s = sensors;
        float speed = rb.velocity.Length();
        float length = s.SensorDistance * (speed + 1f);
        var t = transform;
        var forward = t.forward;
        var right = t.right;
        var c = t.position + forward * s.FrontFroward_StartOffset + t.up * s.Height;
        var r = c + right * s.FrontSide_StartOffset;
        var l = c - right * s.FrontSide_StartOffset;
        seenCar = null;
        bool seen = Ray(c, forward, length, true)
            | Ray(r, forward + right * s.FrontSide_Direction, length, !inCrossing)
            | Ray(r, forward, length, !inCrossing)
            | Ray(l, forward - right * s.FrontSide_Direction, length, !inCrossing)
            | Ray(l, forward, length, !inCrossing);
        if (seen)
        {
            s.brakeSenivity = Speed >= 1 ? s.brakeSenivity + 60f * Time.deltaTime : 0f;
            AvoidBrake(s.brakeSenivity * (speed + 0.1f));
        }
        else
        {
            sensorBraking = false;
            s.brakeSenivity = 0f;
        }
    }

    /// <summary>Whether the first thing along the ray is an obstacle for this car.</summary>
    private bool Ray(Vector3 origin, Vector3 direction, float length, bool carAsCar)
    {
        if (!PhysicsWorld.Current.CastRay(origin, direction, length, ObjstacleLayer, true, rigidbody, out var hit)) return false;
        if (!Counts(hit.collider, carAsCar)) return false;
        if (seenCar == null) seenCar = hit.collider.GetComponent<CarDetect>()?.car;
        return true;
    }

    /// <summary>The traffic car the rays counted this frame, if they counted one.</summary>
    public AICarController? seenCar;

    /// <summary>How the rays judge what they hit: cars of unrelated lanes and lights for other lanes do not count.</summary>
    public bool Counts(Collider hit, bool carAsCar)
    {
        var detect = hit.GetComponent<CarDetect>();
        if (detect != null)
        {
            if (!carAsCar) return true;
            var other = detect.car;
            if (other != null && path != null && other.path != null && path.pathsDetect.Contains(other.path)) return true;
            var owner = hit.GetComponentInParent<AICarController>();
            return owner != null && owner.path == path;
        }
        var light = hit.GetComponent<Kivo_TrafficLights>();
        if (light != null && light.OnlyFor_NotNecessary != null) return light.OnlyFor_NotNecessary == path;
        return true;
    }

    public void AvoidBrake(float amount)
    {
        sensorBraking = true;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Brake && w.WCollider != null) w.WCollider.brakeTorque = decellarationSpeed * amount;
        }
    }

    // ------------------------------------------------------------------ motorcycle

    private void Stabilizer()
    {
        var rb = rigidbody!;
        var c = Vector3.Cross(transform.up, Vector3.UnitY);
        float m = c.Length();
        var n = m > 0.00001f ? c / m : Vector3.Zero;
        var w = rb.angularVelocity;
        float mass = rb.mass;
        rb.AddTorque(new Vector3((m * n.X * 50f * 0.4f - w.X) * mass * 0.02f, (m * n.Y * 50f - w.Y) * mass * 0.02f,
            (m * n.Z * 50f - w.Z) * mass * 0.02f), ForceMode.Impulse);
        if (wheels.Count < 2) return;
        var front = wheels[0].WCollider;
        var rear = wheels[1].WCollider;
        if (front == null || rear == null || rb.velocity.Length() <= 1f || !front.isGrounded || !rear.isGrounded) return;
        float sign = (front.rpm + rear.rpm) / 2f >= 0f ? 0.02f : -0.02f;
        float steer = MaxSteer != 0f ? newSteer / MaxSteer : 0f;
        var av = rb.angularVelocity;
        av.Y += MotorcycleSpin * sign * steer;
        rb.angularVelocity = av;
    }
}
