/*
 * Turns parameter values into bone transforms once per tick. The layers' state machines advance
 * and sample their motions, the results are stacked from layer 0 upwards into one pose, that pose
 * is applied to the skeleton, and limb goals are then solved on the posed bones. Parameters are
 * set by name between ticks, and transitions read them and clear the triggers they use. Binding a
 * set sizes the value, layer and pose arrays to it, so those arrays are valid for that set only.
 * Each layer's shown pose is kept between ticks because a new cross-fade starts from it.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Animation;

/// <summary>
/// Runs one animation set on the skeleton of its object: parameter values, each layer's state and
/// cross-fade, the layer weights and the inverse-kinematics goals that behaviours set in
/// <see cref="Behaviour.OnAnimatorIK"/>. The animation frame system evaluates it once per frame.
/// Swapping the set keeps the values of parameters that have the same name and type in both sets;
/// every other parameter, the layer weights and the states start afresh from the new set.
/// </summary>
public sealed class Animator : Behaviour
{
    private struct LayerState
    {
        /// <summary>
        /// Index into the layer's states, or -1 when the layer has no default state, in which case
        /// it is skipped.
        /// </summary>
        public int state;
        /// <summary>
        /// Counted in passes of the motion and not wrapped: 2.5 is halfway through the third pass,
        /// so an exit time above 1 can wait for several loops.
        /// </summary>
        public float time;
        /// <summary>
        /// Seconds since the cross-fade began and its full length, both measured in time already
        /// scaled by the animator's speed.
        /// </summary>
        public float fade, fadeDuration;
        public bool fading;
        public float weight;
    }

    private struct Goal
    {
        public Vector3 position;
        public Quaternion rotation;
        public float positionWeight, rotationWeight;
        /// <summary>
        /// A weight alone has no effect: the matching flag must also have been raised in the same
        /// pass.
        /// </summary>
        public bool positionSet, rotationSet;
    }

    public Skeleton? skeleton;
    /// <summary>Playback rate of every layer.</summary>
    public float speed = 1f;

    private AnimationSet? _set;
    /// <summary>
    /// One slot per parameter of the set, in the set's order. All types share floats: bools and
    /// triggers are stored as 1 or 0.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private LayerState[] _layers = Array.Empty<LayerState>();
    /// <summary>
    /// One pose per layer: what the layer last showed, and a frozen copy of that from the moment
    /// its latest transition fired.
    /// </summary>
    private Pose[] _outputs = Array.Empty<Pose>(), _snapshots = Array.Empty<Pose>();
    private Pose _result = new(), _work = new(), _scratch = new(), _fadeWork = new();
    private Goal[] _goals = new Goal[4];
    private List<Behaviour> _ikReceivers = new();
    /// <summary>
    /// Component count at the last scan for receivers; -1 matches no real count and so forces a
    /// scan.
    /// </summary>
    private int _receiverComponentCount = -1;
    /// <summary>
    /// Position in the animation system's list, or -1 while not registered. The system itself
    /// maintains it when it adds, removes or moves animators.
    /// </summary>
    internal int systemSlot = -1;

    public AnimationSet? runtimeAnimatorController
    {
        get => _set;
        set
        {
            // Assigning the set already in use keeps states and values; it does not rebind or
            // restart anything.
            if (ReferenceEquals(value, _set)) return;
            var old = _set;
            var oldValues = _values;
            _set = value;
            Bind(old, oldValues);
        }
    }

    public int layerCount => _layers.Length;
    public int parameterCount => _values.Length;

    private void Bind(AnimationSet? old, float[] oldValues)
    {
        var set = _set;
        if (set == null)
        {
            _values = Array.Empty<float>();
            _layers = Array.Empty<LayerState>();
            _outputs = _snapshots = Array.Empty<Pose>();
            return;
        }
        // Must come before any index is read: conditions and blends refer to parameters by name
        // until this resolves them, and a condition with no index never holds.
        set.Prepare();
        _values = new float[set.parameters.Count];
        for (int i = 0; i < _values.Length; i++)
        {
            var p = set.parameters[i];
            _values[i] = p.DefaultValue;
            if (old == null) continue;
            int j = old.IndexOf(p.name);
            // The length check covers parameters added to the old set after it was bound, which
            // have no stored value. Triggers are not carried over, so one still pending cannot
            // fire in the new set.
            if (j >= 0 && j < oldValues.Length && old.parameters[j].type == p.type && p.type != AnimatorControllerParameterType.Trigger)
                _values[i] = oldValues[j];
        }
        _layers = new LayerState[set.layers.Count];
        _outputs = new Pose[_layers.Length];
        _snapshots = new Pose[_layers.Length];
        var sk = Bones;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = set.layers[i];
            _layers[i] = new LayerState { state = l.defaultState?.index ?? -1, weight = l.defaultWeight };
            _outputs[i] = new Pose();
            _snapshots[i] = new Pose();
            // A transition that fires on the very first tick fades from this output, so it starts
            // at the rest pose.
            if (sk != null) RestInto(sk, _outputs[i]);
        }
    }

    /// <summary>
    /// Looked up on first need and then cached; while none is found, each access searches again.
    /// </summary>
    private Skeleton? Bones => skeleton ??= GetComponent<Skeleton>();

    public Transform? GetBoneTransform(HumanBone bone) => Bones?[bone];

    private protected override void OnCopied()
    {
        base.OnCopied();
        // The system ignores an animator whose slot is not negative, so a copy that kept its
        // source's slot would never be registered.
        systemSlot = -1;
        _receiverComponentCount = -1;
        // A copy runs on its own buffers.
        var vals = (float[])_values.Clone();
        var set = _set;
        _set = null;
        _values = Array.Empty<float>();
        _result = new Pose(); _work = new Pose(); _scratch = new Pose(); _fadeWork = new Pose();
        _goals = new Goal[4];
        _ikReceivers = new List<Behaviour>();
        _set = set;
        // With no old set, this fills in defaults and restarts each layer at its default state and
        // weight. The saved values then overwrite the defaults, pending triggers included.
        Bind(null, Array.Empty<float>());
        Array.Copy(vals, _values, Math.Min(vals.Length, _values.Length));
    }

    public override void OnEnable() => AnimationSystem.Of(World.Current).Add(this);
    public override void OnDisable() => AnimationSystem.Of(World.Current).Remove(this);

    // ------------------------------------------------------------------ parameters

    private int Index(string name) => _set?.IndexOf(name) ?? -1;

    public bool HasParameter(string name) => Index(name) >= 0;

    /// <summary>Setting a parameter the set lacks does nothing (as a mis-typed name in a scene would).</summary>
    public void SetFloat(string name, float value) { int i = Index(name); if (i >= 0) _values[i] = value; }
    public float GetFloat(string name) { int i = Index(name); return i >= 0 ? _values[i] : 0f; }
    public void SetBool(string name, bool value) { int i = Index(name); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Index(name); return i >= 0 && _values[i] != 0f; }
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16,777,216 may be rounded.
    /// </summary>
    public void SetInteger(string name, int value) { int i = Index(name); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Index(name); return i >= 0 ? (int)_values[i] : 0; }
    public void SetTrigger(string name) => SetBool(name, true);
    public void ResetTrigger(string name) => SetBool(name, false);

    public void SetLayerWeight(int layer, float weight)
    {
        // The unsigned cast rejects negative indices with the same test, since -1 becomes a huge
        // number. A weight given to layer 0 is stored but evaluation uses 1 for it.
        if ((uint)layer < (uint)_layers.Length) _layers[layer].weight = Maths.Clamp01(weight);
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].weight : 0f;

    public int GetLayerIndex(string layerName)
    {
        if (_set == null) return -1;
        for (int i = 0; i < _set.layers.Count; i++) if (_set.layers[i].name == layerName) return i;
        return -1;
    }

    /// <summary>The state a layer plays (the destination while it cross-fades), or null.</summary>
    public AnimatorState? GetCurrentState(int layer)
    {
        if (_set == null || (uint)layer >= (uint)_layers.Length) return null;
        int s = _layers[layer].state;
        return s >= 0 ? _set.layers[layer].states[s] : null;
    }

    public bool IsInState(int layer, string stateName) => GetCurrentState(layer)?.name == stateName;
    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].fading;
    public float GetNormalizedTime(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].time : 0f;

    // ------------------------------------------------------------------ inverse kinematics

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        // Goals are reset at the start of each pass, so values set outside the message are gone
        // before they could be used.
        ref var g = ref _goals[(int)goal];
        g.position = position;
        g.positionSet = true;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        ref var g = ref _goals[(int)goal];
        g.rotation = rotation;
        g.rotationSet = true;
    }

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].positionWeight = Maths.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].rotationWeight = Maths.Clamp01(weight);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].position;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[(int)goal].rotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].positionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[(int)goal].rotationWeight;

    // ------------------------------------------------------------------ evaluation

    private static void RestInto(Skeleton sk, Pose p) => sk.RestPose(p);

    /// <summary>Advances the state machines by <paramref name="dt"/>, poses the bones, then runs the inverse-kinematics pass.</summary>
    internal void Tick(float dt)
    {
        var set = _set;
        var sk = Bones;
        // The layer counts differ if layers were added to the set after binding; the per-layer
        // arrays would not fit, so nothing is posed.
        if (set == null || sk == null || _layers.Length != set.layers.Count) return;
        // Scales cross-fades as well as motions: at speed 2, a fade of 0.25 lasts 0.125 seconds.
        dt *= speed;
        RestInto(sk, _result);
        for (int li = 0; li < _layers.Length; li++) EvaluateLayer(set.layers[li], ref _layers[li], li, dt);
        // The pass below reads limb positions from the bones themselves, so the pose has to be
        // applied first.
        sk.Apply(_result);
        RunIK(set, sk);
    }

    private void EvaluateLayer(AnimatorControllerLayer layer, ref LayerState ls, int li, float dt)
    {
        var states = layer.states;
        if (ls.state < 0) return;
        var state = states[ls.state];
        // Asked anew each tick because a blend's length changes with its parameter. A state
        // without a motion counts as one second long.
        float length = state.motion?.Length(_values) ?? 1f;
        // Converts seconds to passes: 0.02 s of a 0.5 s motion adds 0.04. The lower bound prevents
        // division by zero.
        ls.time += dt * state.speed / MathF.Max(length, 1e-4f);
        if (ls.fading)
        {
            ls.fade += dt;
            if (ls.fade >= ls.fadeDuration) ls.fading = false;
        }

        // Any-state transitions take precedence over the state's own, and at most one fires per
        // layer and tick. Both are tested during a cross-fade too, so a fade can be interrupted.
        var fire = Pick(layer.anyStateTransitions, ls.state, ls.time, true) ?? Pick(state.transitions, ls.state, ls.time, false);
        if (fire != null)
        {
            // An exit transition has no destination and goes to the default state, or restarts the
            // current one if the layer has none.
            int dest = fire.destinationState?.index ?? layer.defaultState?.index ?? ls.state;
            // Layers share the values and run in order, so a trigger used here is already cleared
            // for the layers above in this tick.
            ConsumeTriggers(fire);
            // Fade from the pose the layer showed last frame: a transition that interrupts another fades smoothly too.
            _snapshots[li].CopyFrom(_outputs[li]);
            ls.state = dest;
            ls.time = 0f;
            ls.fade = 0f;
            ls.fadeDuration = fire.duration;
            // A zero duration cuts straight to the new state, which also keeps the division by the
            // duration below from meeting zero.
            ls.fading = fire.duration > 0f;
            state = states[dest];
        }

        var output = _outputs[li];
        // Starting from the layers below leaves bones the motion does not key as those layers
        // posed them.
        output.CopyFrom(_result);
        state.motion?.SampleNormalized(ls.time, _values, output, _scratch);
        if (ls.fading)
        {
            _fadeWork.CopyFrom(_snapshots[li]);
            // On the tick a transition fires the ratio is 0 and the snapshot shows unchanged; with
            // a 0.25 s fade, 0.05 s later it is 0.2.
            _fadeWork.BlendTowards(output, ls.fade / ls.fadeDuration, BoneMask.All);
            // The blended pose is stored, not the raw sample, so the next interruption starts from
            // what was shown.
            output.CopyFrom(_fadeWork);
        }
        float w = li == 0 ? 1f : ls.weight;
        _result.BlendTowards(output, w, layer.mask);
    }

    private AnimatorStateTransition? Pick(List<AnimatorStateTransition> list, int current, float time, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Without this, an any-state transition whose condition stays true would restart its
            // own destination every tick.
            if (anyState && t.destinationState != null && t.destinationState.index == current) continue;
            // List order is priority: the first transition that holds wins.
            if (t.Holds(_values, time)) return t;
        }
        return null;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var ps = _set!.parameters;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int k = t.conditions[i].index;
            if (k >= 0 && ps[k].type == AnimatorControllerParameterType.Trigger) _values[k] = 0f;
        }
    }

    private void RunIK(AnimationSet set, Skeleton sk)
    {
        // Goals start each pass where the animation put the limb ends, with no weight.
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _goals[g];
            var end = sk.bones[(int)Limbs.End((AvatarIKGoal)g)];
            goal.positionWeight = goal.rotationWeight = 0f;
            goal.positionSet = goal.rotationSet = false;
            // A missing limb end leaves the goal's old position and rotation, but with no weight.
            if (end == null) continue;
            goal.position = end.position;
            goal.rotation = end.rotation;
        }

        RefreshReceivers();
        // Weights were just zeroed and nobody can raise them, so there is nothing to solve.
        if (_ikReceivers.Count == 0) return;
        for (int li = 0; li < set.layers.Count; li++)
        {
            if (!set.layers[li].iKPass) continue;
            for (int i = 0; i < _ikReceivers.Count; i++)
            {
                var b = _ikReceivers[i];
                // The list is cached, and an earlier message in this pass may have stopped or
                // destroyed a receiver.
                if (!b.running || b.destroyed) continue;
                // One failing behaviour is logged without stopping the others or the solving
                // below.
                try { b.OnAnimatorIK(li); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.positionWeight <= 0f && goal.rotationWeight <= 0f) continue;
            var which = (AvatarIKGoal)g;
            var upper = sk.bones[(int)Limbs.Upper(which)];
            var mid = sk.bones[(int)Limbs.Mid(which)];
            var end = sk.bones[(int)Limbs.End(which)];
            if (upper == null || mid == null || end == null) continue;
            // Taken before the solve, so that bending the limb does not decide how the hand or
            // foot is turned; it is also the start of the rotation blend.
            Quaternion animatedEnd = end.rotation;
            if (goal.positionWeight > 0f && goal.positionSet)
            {
                // The weight moves the target, not the solved bones: at 0.5 the limb reaches for
                // the point midway between the animated end and the goal.
                Vector3 target = Vector3.Lerp(end.position, goal.position, goal.positionWeight);
                TwoBoneIK.Solve(upper, mid, end, target, TwoBoneIK.BendDirection(upper, mid, end, Limbs.Bend(which, transform)));
            }
            if (goal.rotationWeight > 0f && goal.rotationSet)
                end.rotation = Quaternion.Slerp(animatedEnd, goal.rotation, goal.rotationWeight);
            else
                end.rotation = animatedEnd;
        }
    }

    private void RefreshReceivers()
    {
        var comps = gameObject._components;
        // Traits are checked again only when the number of components has changed, which keeps the
        // usual tick down to one comparison.
        if (comps.Count == _receiverComponentCount) return;
        _receiverComponentCount = comps.Count;
        _ikReceivers.Clear();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.traits.AnimatorIK) _ikReceivers.Add(b);
    }
}

/// <summary>Which bones make up each limb, and the way its middle joint bends.</summary>
internal static class Limbs
{
    public static HumanBone Upper(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftUpperLeg,
        AvatarIKGoal.RightFoot => HumanBone.RightUpperLeg,
        AvatarIKGoal.LeftHand => HumanBone.LeftUpperArm,
        _ => HumanBone.RightUpperArm,
    };

    public static HumanBone Mid(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftLowerLeg,
        AvatarIKGoal.RightFoot => HumanBone.RightLowerLeg,
        AvatarIKGoal.LeftHand => HumanBone.LeftLowerArm,
        _ => HumanBone.RightLowerArm,
    };

    /// <summary>
    /// The pass reads this bone to start the goal and turns it last, after the two bones above it
    /// have been solved.
    /// </summary>
    public static HumanBone End(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftFoot,
        AvatarIKGoal.RightFoot => HumanBone.RightFoot,
        AvatarIKGoal.LeftHand => HumanBone.LeftHand,
        _ => HumanBone.RightHand,
    };

    /// <summary>Knees bend forward; elbows back and out, in the figure's own frame.</summary>
    public static Vector3 Bend(AvatarIKGoal g, Transform figure) => g switch
    {
        AvatarIKGoal.LeftFoot or AvatarIKGoal.RightFoot => figure.forward,
        AvatarIKGoal.LeftHand => Vector3.Normalize(-figure.forward - figure.right * 0.6f - figure.up * 0.3f),
        _ => Vector3.Normalize(-figure.forward + figure.right * 0.6f - figure.up * 0.3f),
    };
}
