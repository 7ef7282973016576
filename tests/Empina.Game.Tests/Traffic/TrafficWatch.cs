/*
 * Follows a fixed set of cars and lights through a running world and gathers faults, counters and
 * speed sums for the soak tests. The caller runs one frame and then calls Check with that frame's
 * length. Check measures each car for bad numbers, tilt, standing time and distance from its lane,
 * then passes on to Lights on each call and to Bodies about ten times a second of game time. State
 * carried between calls is held per car or per light, so calls must follow the frames without
 * gaps, and Restarted clears a car's share when the spawner has moved it.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Game.Traffic;

namespace Empina.Game.Tests.Traffic;

/// <summary>
/// Watches the traffic of a running world, a check every frame: positions and speeds that are not numbers,
/// vehicles on their side or roof, vehicles far off their lane for long, red lights run, two bodies inside each
/// other; and the mean speed.
/// </summary>
public sealed class TrafficWatch
{
    /// <summary>
    /// Both limits apply together: a car has to be more than 3 m away without a break for over 5 s,
    /// so a short swerve only shows in WorstOffLane.
    /// </summary>
    public const float OffLaneMetres = 3f, OffLaneSeconds = 5f;
    /// <summary>A car standing this long is in a jam that does not clear (a red light lasts 10 s).</summary>
    public const float JamSeconds = 60f;
    /// <summary>How far two bodies may sink into each other before it counts as passing through (contacts overlap a little).</summary>
    public const float Overlap = 0.35f;

    /// <summary>
    /// Positions in these lists are the keys of the rest of the state: _offLane, _stand and
    /// _takenBack run parallel to _cars, _wasGreen to _lights, and the light sets use (light, car)
    /// index pairs. The lists must therefore keep their order and length.
    /// </summary>
    private readonly List<AICarController> _cars;
    private readonly List<Kivo_TrafficLights> _lights;
    private readonly float[] _offLane;
    private readonly float[] _stand;
    /// <summary>
    /// Text written at the moment a car leaves its lane. It is kept until the fault is raised five
    /// seconds later, when the car's own state no longer shows how it happened.
    /// </summary>
    private readonly Dictionary<AICarController, string> _leftAt = new();
    private readonly Dictionary<AICarController, Queue<string>> _trail = new();
    private static readonly bool Trail = Environment.GetEnvironmentVariable("EMPINA_TRAFFIC_DUMP") == "1";
    private readonly int[] _takenBack;
    private readonly bool[] _wasGreen;
    /// <summary>Per light and car: the car's front was before the light's box when it turned red, too far to stop.</summary>
    private readonly Dictionary<(int, int), float> _behind = new();
    /// <summary>
    /// Pairs of light and car where the light turned red with the car too close to stop. An entry
    /// lasts until the light is green again or the car is restarted.
    /// </summary>
    private readonly HashSet<(int, int)> _exempt = new();

    /// <summary>
    /// Fault stops adding at 40 entries while the counters go on, so the counters and not the
    /// length of this list give the true totals.
    /// </summary>
    public readonly List<string> Faults = new();
    public double SpeedSum, Samples, Seconds;
    public int NaNs, Flips, OffLaneLong, RedRuns, Overlaps, Jammed, TakenBack;
    public float WorstOffLane, LongestStand;

    /// <summary>
    /// The starting values are taken from the world as it stands, so cars taken back earlier do not
    /// count as restarts and a light that is already red does not count as just turned.
    /// </summary>
    public TrafficWatch(IEnumerable<AICarController> cars, IEnumerable<Kivo_TrafficLights> lights)
    {
        _cars = cars.ToList();
        _lights = lights.ToList();
        _offLane = new float[_cars.Count];
        _stand = new float[_cars.Count];
        _takenBack = _cars.Select(c => c.takenBack).ToArray();
        _wasGreen = _lights.Select(l => l.isGreen).ToArray();
    }

    /// <summary>
    /// A mean over car-frames in metres per second: standing cars pull it down, and cars skipped
    /// for bad numbers are left out. It is 0 before the first sample.
    /// </summary>
    public double MeanSpeed => Samples > 0 ? SpeedSum / Samples : 0;

    private void Fault(string what)
    {
        if (Faults.Count < 40) Faults.Add($"{Seconds:0.0}s {what}");
    }

    public void Check(float dt)
    {
        Seconds += dt;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            // Must come before the measurements, or the jump to a new lane would be judged with
            // the timers and history of the old place.
            if (car.takenBack != _takenBack[i]) Restarted(i, car);
            var p = car.transform.position;
            var v = car.rigidbody?.velocity ?? Vector3.Zero;
            // One NaN or infinity among the terms makes the whole sum non-finite, so a single test
            // covers them all. Skipping the rest of the loop keeps the bad value out of SpeedSum
            // and the lane history.
            if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + car.newSteer))
            {
                NaNs++;
                Fault($"{car.name} NaN");
                continue;
            }
            // An up vector with Y below 0.5 is tilted more than 60° from upright. The counter
            // rises on every frame the car stays so, not once per accident.
            if (car.transform.up.Y < 0.5f)
            {
                Flips++;
                Fault($"{car.name} on its side at {p}");
            }
            SpeedSum += v.Length();
            Samples++;
            _stand[i] = v.Length() < 0.5f ? _stand[i] + dt : 0f;
            LongestStand = MathF.Max(LongestStand, _stand[i]);
            // True only on the check in which the time passes the limit: at 60.01 s with a step of
            // 0.017 s the earlier value was 59.99 s. A longer stand is not counted again until the
            // car has moved and stopped anew. The lane timer below uses the same test.
            if (_stand[i] > JamSeconds && _stand[i] - dt <= JamSeconds)
            {
                Jammed++;
                Fault($"{car.name} standing for {JamSeconds} s at {p}: to {car.pathPoint?.PathParent?.name}/{car.pathPoint?.name}, " +
                    $"brake {car.Brake} sensor {car.sensorBraking} bend {car.bendBraking} yielding {car.yielding}");
                if (Jammed == 1 && Environment.GetEnvironmentVariable("EMPINA_TRAFFIC_DUMP") == "1") Dump(p);
            }
            float off = OffLane(car);
            WorstOffLane = MathF.Max(WorstOffLane, off);
            // True when the clock enters a new quarter of a second: from 1.24 s to 1.26 s the
            // whole part goes from 4 to 5. This keeps the spacing of the entries the same at any
            // frame rate up to that step.
            if (Trail && (int)(Seconds / 0.25) != (int)((Seconds - dt) / 0.25))
            {
                if (!_trail.TryGetValue(car, out var q)) _trail[car] = q = new Queue<string>();
                q.Enqueue($"{Seconds:0.00}s ({p.X:0.0},{p.Z:0.0}) f({car.transform.forward.X:0.00},{car.transform.forward.Z:0.00}) {car.Speed} st {car.newSteer:0} " +
                    $"{car.previousPoint?.name}->{car.pathPoint?.PathParent?.name}/{car.pathPoint?.name} cl {car.claimed} y {car.yielding} s {car.sensorBraking} b {car.bendBraking} r {car.reversing:0.0}");
                // Forty-eight entries at four a second keep about the last twelve seconds of each
                // car.
                if (q.Count > 48) q.Dequeue();
            }
            if (off > OffLaneMetres && _offLane[i] == 0f)
                _leftAt[car] = (Trail && _trail.TryGetValue(car, out var tq) ? string.Join("\n      ", tq) + "\n" : "") + $"left its lane at {Seconds:0.0}s at ({p.X:0.0},{p.Z:0.0}) fwd ({car.transform.forward.X:0.00},{car.transform.forward.Z:0.00}) {car.Speed} km/h " +
                    $"steer {car.newSteer:0} prev {car.previousPoint?.PathParent?.name}/{car.previousPoint?.name} to {car.pathPoint?.PathParent?.name}/{car.pathPoint?.name} " +
                    $"claimed {car.claimed} rev {car.reversing:0.0} sees {car.seenCar?.name}";
            // Has to follow the check above, which recognises the moment of leaving by a timer
            // that is still zero. Any check back within the limit starts the count afresh.
            _offLane[i] = off > OffLaneMetres ? _offLane[i] + dt : 0f;
            if (_offLane[i] > OffLaneSeconds && _offLane[i] - dt <= OffLaneSeconds)
            {
                OffLaneLong++;
                Fault($"{car.name} {off:0.0} m off its lane for {OffLaneSeconds} s at {p}: from {car.previousPoint?.PathParent?.name}/{car.previousPoint?.name} " +
                    $"to {car.pathPoint?.PathParent?.name}/{car.pathPoint?.name} {car.pathPoint?.transform.position}, {car.Speed} km/h, facing {car.transform.forward}, up {car.transform.up}, brake {car.Brake} sensor {car.sensorBraking} bend {car.bendBraking}; {_leftAt.GetValueOrDefault(car)}");
            }
        }
        // Lights need a look on every frame to catch the change to red. The body check compares
        // all pairs, 1770 of them for 60 cars, and runs only when the clock enters a new tenth of
        // a second.
        Lights();
        if ((int)(Seconds / 0.1) != (int)((Seconds - dt) / 0.1)) Bodies();
    }

    /// <summary>
    /// Writes the cars within 30 m of the jam, and the colliders in front of each, straight to
    /// Faults, past the limit of 40, so that a full list does not swallow the details.
    /// </summary>
    private void Dump(Vector3 at)
    {
        foreach (var c in _cars)
        {
            var q = c.transform.position;
            if ((q - at).Length() > 30f) continue;
            Faults.Add($"   {c.name}#{c.InstanceId} at ({q.X:0.0},{q.Z:0.0}) fwd ({c.transform.forward.X:0.00},{c.transform.forward.Z:0.00}) v {c.Speed} " +
                $"prev {c.previousPoint?.PathParent?.name}/{c.previousPoint?.name} to {c.pathPoint?.PathParent?.name}/{c.pathPoint?.name} claimed {c.claimed} asked {c.askedAt:0.0} " +
                $"yield {c.yielding} sensor {c.sensorBraking} sees {c.seenCar?.name}#{c.seenCar?.InstanceId} rev {c.reversing:0.0}");
            var found = new Collider[16];
            int nf = PhysicsWorld.Current.OverlapSphere(q + c.transform.forward * 4f, 3.5f, found, c.ObjstacleLayer, true);
            for (int k = 0; k < nf; k++)
                Faults.Add($"     near: {found[k].name} layer {found[k].gameObject.layer} trigger {found[k].isTrigger} parent {found[k].transform.parent?.name} at {found[k].transform.position}");
        }
    }

    /// <summary>
    /// A car the spawner took back and put on a lane again starts afresh: where it was before is no lane it left,
    /// and a light it was behind is not one it ran.
    /// </summary>
    private void Restarted(int i, AICarController car)
    {
        // Adds the difference rather than one, since the count may have risen more than once
        // between two checks.
        TakenBack += car.takenBack - _takenBack[i];
        _takenBack[i] = car.takenBack;
        _offLane[i] = 0f;
        _stand[i] = 0f;
        _history.Remove(car);
        for (int li = 0; li < _lights.Count; li++)
        {
            _behind.Remove((li, i));
            _exempt.Remove((li, i));
        }
    }

    /// <summary>
    /// The last three points of each car: the stretch it drives runs from "from" to "to", the one
    /// behind it from "before" to "from".
    /// </summary>
    private readonly Dictionary<AICarController, (Kivo_PathPoint? before, Kivo_PathPoint? from, Kivo_PathPoint? to)> _history = new();

    /// <summary>
    /// Distance across the ground from the lane the car is on: the stretch to its point or the one before it. A
    /// stretch between points that face different ways (a turn at a junction) is the curve that leaves the first
    /// along its heading and meets the second along its own.
    /// </summary>
    public float OffLane(AICarController car)
    {
        var to = car.pathPoint;
        if (to == null) return 0f;
        // A new target shifts the history. With (A, B) as from and to and C as the new target
        // after B, it becomes A, B, C. If the car then picks D while its previous point is still
        // B, the old target C was never reached, so A and B stay and only the end changes. This
        // makes the method change state: it must see each change of target.
        _history.TryGetValue(car, out var h);
        // The stretch is from the point the car aimed at before (a car that changes its mind in a junction keeps it).
        if (h.to != to) h = (h.to == car.previousPoint ? h.from : h.before, car.previousPoint ?? h.to ?? Before(to), to);
        _history[car] = h;
        var q = Flat(car.transform.position);
        float d = h.from != null ? Stretch(h.from, to, q) : (q - Flat(to.transform.position)).Length();
        // The target moves on while the body may still be finishing the stretch before, so the
        // nearer of the two counts.
        if (h.before != null && h.from != null) d = MathF.Min(d, Stretch(h.before, h.from, q));
        return d;
    }

    /// <summary>
    /// The point before p on its closed path, wrapping at the start: index 0 of 8 gives 7. A point
    /// without a path, or on a path with fewer than two points, has none.
    /// </summary>
    private static Kivo_PathPoint? Before(Kivo_PathPoint p)
    {
        var path = p.PathParent;
        if (path == null || path.pathPoints.Count < 2) return null;
        int i = path.pathPoints.IndexOf(p);
        return path.pathPoints[(i - 1 + path.pathPoints.Count) % path.pathPoints.Count];
    }

    public static float Stretch(Kivo_PathPoint from, Kivo_PathPoint to, Vector2 q)
    {
        var a = Flat(from.transform.position);
        var b = Flat(to.transform.position);
        var fa = Vector2.Normalize(Flat(from.transform.forward));
        var fb = Vector2.Normalize(Flat(to.transform.forward));
        // For unit vectors this is the sine of the angle between the headings. Below 0.2, about
        // 11.5° from parallel or opposite, the meeting point would lie far off or not exist, so a
        // straight segment is used.
        float cross = fa.X * fb.Y - fa.Y * fb.X;
        if (MathF.Abs(cross) < 0.2f) return Segment(a, b, q);
        // Where the two headings meet: the corner the turn bends round.
        var ab = b - a;
        // Solves for the distance along the first heading to the line of the second. From (0,0)
        // heading (0,1) to (10,10) heading (1,0), cross is -1 and the numerator -10, so s is 10
        // and the corner lies at (0,10).
        float s = (ab.X * fb.Y - ab.Y * fb.X) / cross;
        var c = a + fa * s;
        float best = float.MaxValue;
        var prev = a;
        // The curve is a quadratic Bézier with that corner as its control point, cut into 16
        // straight pieces. In the example above its middle is (2.5,7.5).
        for (int i = 1; i <= 16; i++)
        {
            float t = i / 16f;
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
            best = MathF.Min(best, Segment(prev, p, q));
            prev = p;
        }
        return best;
    }

    /// <summary>
    /// Clamping t keeps the nearest point between the ends, so beyond them the distance is to the
    /// end itself. If a and b coincide, t is 0, which avoids a division by zero.
    /// </summary>
    private static float Segment(Vector2 a, Vector2 b, Vector2 q)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return (q - (a + ab * t)).Length();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float HalfLength(AICarController car) => car.sensors.FrontFroward_StartOffset;

    private void Lights()
    {
        for (int li = 0; li < _lights.Count; li++)
        {
            var light = _lights[li];
            var lp = light.transform.position;
            var fwd = light.transform.forward;
            var right = light.transform.right;
            // Compared before _wasGreen is overwritten, so it is true on just one check per change
            // to red.
            bool turnedRed = _wasGreen[li] && !light.isGreen;
            _wasGreen[li] = light.isGreen;
            for (int ci = 0; ci < _cars.Count; ci++)
            {
                var car = _cars[ci];
                if (light.OnlyFor_NotNecessary != null && car.path != light.OnlyFor_NotNecessary) { _behind.Remove((li, ci)); continue; }
                var rel = car.transform.position - lp;
                float side = Vector3.Dot(rel, right);
                // Measured along the light's forward direction from the light to the car's front:
                // negative while the front is still short of it.
                float front = Vector3.Dot(rel, fwd) + HalfLength(car);
                var key = (li, ci);
                if (light.isGreen || MathF.Abs(side) > 2.5f || Vector3.Dot(car.transform.forward, fwd) < 0.7f)
                {
                    _behind.Remove(key);
                    if (light.isGreen) _exempt.Remove(key);
                    continue;
                }
                float speed = car.rigidbody!.velocity.Length();
                // The reach is the braking distance at 5 m/s² plus 1.5 m: at 10 m/s that is 100/10
                // + 1.5 = 11.5 m, so a front between 12 m and 0.5 m short of the light is let off.
                if (turnedRed && front < -0.5f && front > -0.5f - (speed * speed / (2f * 5f) + 1.5f)) _exempt.Add(key);
                if (front < -0.5f) _behind[key] = front;
                else if (_behind.Remove(key) && front > 0.5f && !_exempt.Contains(key))
                {
                    RedRuns++;
                    Fault($"{car.name} ran the red light {light.name} at {speed * 3.6f:0} km/h");
                }
            }
        }
    }

    private void Bodies()
    {
        for (int i = 0; i < _cars.Count; i++)
            for (int j = i + 1; j < _cars.Count; j++)
            {
                float depth = Depth(_cars[i], _cars[j]);
                if (depth > Overlap)
                {
                    // Counts once per look, so a pair that stays locked together adds about ten a
                    // second.
                    Overlaps++;
                    Fault($"{_cars[i].name} and {_cars[j].name} {depth:0.00} m inside each other");
                }
            }
    }

    /// <summary>How deep two vehicles' body boxes overlap, seen from above (separating axes of the two rectangles).</summary>
    public static float Depth(AICarController a, AICarController b)
    {
        var ba = a.GetComponent<BoxCollider>()!;
        var bb = b.GetComponent<BoxCollider>()!;
        var ca = Flat(a.transform.TransformPoint(ba.center));
        var cb = Flat(b.transform.TransformPoint(bb.center));
        // Half the sum of a rectangle's sides is at least its half diagonal, so boxes farther
        // apart than this cannot touch and the early exit loses no overlap.
        float reach = (ba.size.X + ba.size.Z + bb.size.X + bb.size.Z) / 2f;
        if ((ca - cb).LengthSquared() > reach * reach) return 0f;
        var ax = Axes(a.transform);
        var bx = Axes(b.transform);
        float best = float.MaxValue;
        foreach (var axis in new[] { ax.x, ax.z, bx.x, bx.z })
        {
            float ra = Project(axis, ax, ba.size), rb = Project(axis, bx, bb.size);
            float dist = MathF.Abs(Vector2.Dot(cb - ca, axis));
            // The smallest overlap over the four edge directions is the depth. Two boxes 2 m wide,
            // side by side with centres 1.5 m apart, give 1 + 1 - 1.5 = 0.5 m. A single axis with
            // no overlap proves them separate, so the search ends there.
            best = MathF.Min(best, ra + rb - dist);
            if (best <= 0f) return 0f;
        }
        return best;
    }

    private static (Vector2 x, Vector2 z) Axes(Transform t) => (Vector2.Normalize(Flat(t.right)), Vector2.Normalize(Flat(t.forward)));

    /// <summary>
    /// Half the length of the box's shadow on the axis: a box of 2 × 4 m seen at 45° gives 0.707 ×
    /// 1 + 0.707 × 2, about 2.12 m.
    /// </summary>
    private static float Project(Vector2 axis, (Vector2 x, Vector2 z) box, Vector3 size) =>
        MathF.Abs(Vector2.Dot(axis, box.x)) * size.X / 2f + MathF.Abs(Vector2.Dot(axis, box.z)) * size.Z / 2f;
}
