using Empina.Engine.Mathematics;

namespace Empina.Engine.Animation;

/// <summary>What a state plays: a clip, or a blend of clips driven by a parameter.</summary>
public abstract class Motion
{
    /// <summary>Seconds one pass of the motion lasts with the current parameters.</summary>
    public abstract float Length(float[] parameters);

    /// <summary>
    /// Writes the motion's bones at a normalized time (0 = start, 1 = one full pass) over the pose;
    /// <paramref name="scratch"/> is working space the motion may overwrite.
    /// </summary>
    public abstract void SampleNormalized(float normalizedTime, float[] parameters, Pose into, Pose scratch);
}

/// <summary>Blends clips placed along one float parameter: between two neighbours by where the value lies.</summary>
public sealed class BlendTree1D : Motion
{
    public readonly string parameter;
    internal int parameterIndex = -1;
    private (float threshold, AnimationClip clip)[] _children;

    public BlendTree1D(string parameter, params (float threshold, AnimationClip clip)[] children)
    {
        if (children.Length == 0) throw new ArgumentException("A blend needs at least one clip.", nameof(children));
        this.parameter = parameter;
        _children = (((float, AnimationClip)[])children.Clone());
        Array.Sort(_children, static (a, b) => a.threshold.CompareTo(b.threshold));
    }

    public int childCount => _children.Length;

    private int Segment(float[] parameters, out float u)
    {
        float x = parameterIndex >= 0 ? parameters[parameterIndex] : 0f;
        var c = _children;
        if (c.Length == 1 || x <= c[0].threshold) { u = 0f; return 0; }
        if (x >= c[^1].threshold) { u = 1f; return c.Length - 2; }
        int i = 0;
        while (x > c[i + 1].threshold) i++;
        float span = c[i + 1].threshold - c[i].threshold;
        u = span > 0f ? (x - c[i].threshold) / span : 0f;
        return i;
    }

    public override float Length(float[] parameters)
    {
        int i = Segment(parameters, out float u);
        if (_children.Length == 1) return _children[0].clip.length;
        return Maths.Lerp(_children[i].clip.length, _children[i + 1].clip.length, u);
    }

    public override void SampleNormalized(float normalizedTime, float[] parameters, Pose into, Pose scratch)
    {
        int i = Segment(parameters, out float u);
        if (_children.Length == 1 || u <= 0f) { _children[i].clip.SampleNormalized(normalizedTime, parameters, into, scratch); return; }
        if (u >= 1f) { _children[i + 1].clip.SampleNormalized(normalizedTime, parameters, into, scratch); return; }
        scratch.CopyFrom(into);
        _children[i].clip.SampleNormalized(normalizedTime, parameters, into, scratch);
        _children[i + 1].clip.Sample(normalizedTime * _children[i + 1].clip.length, scratch);
        into.BlendTowards(scratch, u, BoneMask.All);
    }
}

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal float DefaultValue => type switch
    {
        AnimatorControllerParameterType.Float => defaultFloat,
        AnimatorControllerParameterType.Int => defaultInt,
        _ => defaultBool ? 1f : 0f,
    };
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
    internal int index = -1;

    internal bool Holds(float[] values)
    {
        if (index < 0) return false;
        float v = values[index];
        return mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > threshold,
            AnimatorConditionMode.Less => v < threshold,
            AnimatorConditionMode.Equals => v == threshold,
            _ => v != threshold,
        };
    }
}

/// <summary>
/// A move from one state to another (or, with no destination, back to the layer's default state)
/// when all its conditions hold and, with an exit time, once the source has played that far.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>Null: an exit transition, to the layer's default state.</summary>
    public AnimatorState? destinationState;
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration;
    public bool hasExitTime;
    /// <summary>Normalized time of the source state after which the transition may fire.</summary>
    public float exitTime = 1f;
    public readonly List<AnimatorCondition> conditions = new();

    public AnimatorStateTransition When(string parameter, bool value)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot });
        return this;
    }

    public AnimatorStateTransition WhenGreater(string parameter, float threshold)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.Greater, threshold = threshold });
        return this;
    }

    public AnimatorStateTransition WhenLess(string parameter, float threshold)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.Less, threshold = threshold });
        return this;
    }

    public AnimatorStateTransition WhenEquals(string parameter, int value)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.Equals, threshold = value });
        return this;
    }

    /// <summary>Fires on a trigger parameter, which the transition then consumes.</summary>
    public AnimatorStateTransition OnTrigger(string parameter) => When(parameter, true);

    public AnimatorStateTransition AfterExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    internal bool Holds(float[] values, float normalizedTime)
    {
        if (hasExitTime && normalizedTime < exitTime) return false;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].Holds(values)) return false;
        return true;
    }
}

public sealed class AnimatorState
{
    public readonly string name;
    public Motion? motion;
    /// <summary>Playback rate of the motion.</summary>
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();
    internal int index;

    public AnimatorState(string name, Motion? motion)
    {
        this.name = name;
        this.motion = motion;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to the layer's default state.</summary>
    public AnimatorStateTransition AddExitTransition(float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = null, duration = duration };
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// One layer of an animation set: a state machine whose pose goes over the layers below it on the
/// bones of its mask, by the layer's weight (layer 0 is the base and always counts fully).
/// </summary>
public sealed class AnimatorControllerLayer
{
    public readonly string name;
    public float defaultWeight;
    public BoneMask mask = BoneMask.All;
    /// <summary>Whether behaviours get the inverse-kinematics message for this layer.</summary>
    public bool iKPass;
    public readonly List<AnimatorState> states = new();
    public AnimatorState? defaultState;
    /// <summary>Transitions tested from whatever state the layer is in (never into the state it is already in).</summary>
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();

    public AnimatorControllerLayer(string name) { this.name = name; }

    public AnimatorState AddState(string stateName, Motion? motion)
    {
        var s = new AnimatorState(stateName, motion) { index = states.Count };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }
}

/// <summary>
/// An animation set (the "controller"): parameters and layers of state machines. It is an asset:
/// many animators may run the same set, each with its own parameter values and states.
/// </summary>
public sealed class AnimationSet
{
    public readonly string name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public AnimationSet(string name) { this.name = name; }

    public AnimationSet AddFloat(string n, float value = 0f) => Add(n, AnimatorControllerParameterType.Float, p => p.defaultFloat = value);
    public AnimationSet AddBool(string n, bool value = false) => Add(n, AnimatorControllerParameterType.Bool, p => p.defaultBool = value);
    public AnimationSet AddInt(string n, int value = 0) => Add(n, AnimatorControllerParameterType.Int, p => p.defaultInt = value);
    public AnimationSet AddTrigger(string n) => Add(n, AnimatorControllerParameterType.Trigger, static _ => { });

    private AnimationSet Add(string n, AnimatorControllerParameterType type, Action<AnimatorControllerParameter> init)
    {
        if (_index.ContainsKey(n)) throw new ArgumentException($"Parameter {n} already exists in {name}.");
        var p = new AnimatorControllerParameter { name = n, type = type };
        init(p);
        _index[n] = parameters.Count;
        parameters.Add(p);
        return this;
    }

    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f, BoneMask? mask = null)
    {
        var l = new AnimatorControllerLayer(layerName)
        {
            defaultWeight = weight, mask = mask ?? BoneMask.All, iKPass = layers.Count == 0,
        };
        layers.Add(l);
        return l;
    }

    /// <summary>The index of a parameter, or −1.</summary>
    public int IndexOf(string parameterName) => _index.TryGetValue(parameterName, out int i) ? i : -1;

    /// <summary>Resolves the parameter names used by conditions and blends (done when an animator takes the set).</summary>
    internal void Prepare()
    {
        foreach (var l in layers)
        {
            for (int i = 0; i < l.states.Count; i++)
            {
                var s = l.states[i];
                s.index = i;
                if (s.motion is BlendTree1D bt) bt.parameterIndex = IndexOf(bt.parameter);
                foreach (var t in s.transitions) Resolve(t);
            }
            foreach (var t in l.anyStateTransitions) Resolve(t);
        }
    }

    private void Resolve(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions) c.index = IndexOf(c.parameter);
    }
}
