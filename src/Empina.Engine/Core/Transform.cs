/*
 * Stores an object's position, rotation and scale relative to its parent and works out world
 * values on demand by going up the parent chain. Nothing world-space is cached, so moving a parent
 * shows in its descendants at the next read, and deep chains cost more. World setters convert
 * their value back into the local fields. SetParent keeps the links consistent: a child stands in
 * its parent's list, an object without a parent in the roots of its scene.
 */
using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Core;

/// <summary>Pose of an object relative to its parent. Every object has exactly one.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalized on write, since the inverses and vector rotations below rely on a unit quaternion
    /// and repeated products would drift from it.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int GetSiblingIndex() => _parent == null ? gameObject.RootIndex : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Roots are ordered by their scene, so the call does nothing for them.
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Clamped after the removal: with four siblings three remain, so int.MaxValue becomes 3
        // and appends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first: the local rotation, then the parent's.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = _localScale;
            // Multiplies axis by axis and ignores rotations, so the skew from a turned child under
            // an unevenly scaled parent is not expressed.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(_localRotation); set => localRotation = Rotation.Euler(value); }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Rotation.LookRotation(value); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotation, then offset, and then the same in the parent. With scale 2, no
        // rotation and position x = 1, a local x of 3 becomes 7.
        Vector3 r = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent == null ? r : _parent.TransformPoint(r);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint from the outermost ancestor inwards. In the same example, x = 7
        // becomes (7 - 1) / 2 = 3.
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        Vector3 r = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(r.X, _localScale.X), Div(r.Y, _localScale.Y), Div(r.Z, _localScale.Z));
    }

    /// <summary>
    /// Applies rotation only, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Subtracting the transformed origin cancels the offsets and leaves rotation and scale.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.Zero);

    /// <summary>
    /// An axis scaled to zero gives 0 instead of infinity or NaN, and the coordinate along it is
    /// lost.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>World matrix in the row-vector convention of System.Numerics (v · M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Matrix4x4 m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
            // With row vectors the left matrix applies first, so the parent's goes on the right.
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion q) { position = p; rotation = q; }
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion q) { _localPosition = p; localRotation = q; }

    /// <summary>
    /// A local move is turned but not scaled, so its length counts in world units.
    /// </summary>
    public void Translate(Vector3 d, bool worldSpace = false) => position += worldSpace ? d : TransformDirection(d);

    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        Quaternion q = Rotation.Euler(eulers);
        // On the left, q turns about the world axes after the current rotation; on the right,
        // about the object's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (worldSpace) rotation = Rotation.AngleAxis(degrees, axis) * rotation;
        else localRotation = _localRotation * Rotation.AngleAxis(degrees, axis);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotation.AngleAxis(degrees, axis);
        // Turns the offset from the pivot: around x = 1, an object at x = 3 turned 180 degrees
        // about Y has its offset go from 2 to -2 and ends at x = -1.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 d = target - position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation
        // stays.
        if (d.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything changes, so a refused call leaves the hierarchy as it was. A
        // loop in the chain would keep the walks up to the root from ending. The object itself as
        // parent is refused too.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {name} under its own descendant.");

        // Read while the old parent is still linked, because these getters depend on it.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        var go = gameObject;
        if (_parent != null) _parent._children.Remove(this);
        else go.scene?.RemoveRoot(go);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            go.MoveToScene(newParent.gameObject.scene);
        }
        else
        {
            (go.scene ?? World.Current.ActiveScene).AddRoot(go);
        }

        if (worldPositionStays)
        {
            // These setters now convert against the new parent.
            position = wp; rotation = wr;
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scaled by 4 gives a local scale of 0.5.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Comes last, because a change of active state can run behaviours' own code, which should
        // find links and pose complete.
        go.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Each part between slashes names a direct child of the previous match, and the first child of
    /// that name is taken without trying later ones of the same name.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t!._children.Count; i++)
                if (t._children[i].gameObject.name == part) { next = t._children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.gameObject.name == childName) return c;
            // The whole subtree of one child is searched before the next sibling, so a deep match
            // can win over a shallower one further on.
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Copies state that subclasses add (rect transforms) onto a fresh copy.</summary>
    internal virtual void CopyExtraStateTo(Transform copy) { }

    public void DetachChildren()
    {
        // Goes backwards because SetParent removes each child from this list. World poses are
        // kept.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }
}
