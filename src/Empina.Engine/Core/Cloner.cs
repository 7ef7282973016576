/*
 * Copies a game object with its children and components in two passes. CopyTree first builds the
 * whole new hierarchy and records each source object, transform and component with its copy in a
 * map; RemapFields then walks the copied components and uses that map to redirect their
 * references. The second pass has to wait for the first, since a field may point to something
 * copied later. Only then is the new root parented, placed, named and switched on. The reflected
 * field lists are cached per type under a lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Empina.Engine.Core;

/// <summary>
/// Copies an object hierarchy with its components. References that point inside the copied
/// hierarchy are redirected to the copies; references outside it (assets, scene objects) are kept.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var world = World.Current;
        // Given a component, the whole object that owns it is copied, and the matching component
        // of the copy is returned at the end.
        GameObject srcRoot = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("Only objects and components can be copied.");

        // Keys are compared by identity, so two distinct objects never share an entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var target = world.TargetScene ?? world.ActiveScene;
        // Build the copy while its root is inactive so nothing wakes before the references are fixed.
        var copyRoot = CopyTree(srcRoot, null, map, target);
        bool wantActive = srcRoot.activeSelf;
        // Written directly, so no deactivation is announced. It also makes the later
        // SetActive(true) a real change; if the source root was off, that call returns at once and
        // the copy stays off.
        copyRoot._activeSelf = false;
        foreach (var (src, dst) in map.ToArray())
            if (src is Component && dst is Component c && c is not Transform) RemapFields(c, map);

        var tr = copyRoot.transform;
        if (parent != null) tr.SetParent(parent, false);
        // Set after parenting, so a pose given by the caller replaces the one copied from the
        // source.
        if (position.HasValue) tr.position = position.Value;
        if (rotation.HasValue) tr.rotation = rotation.Value;
        copyRoot.name = srcRoot.name + "(Clone)";
        copyRoot.SetActive(wantActive);
        if (wantActive && copyRoot.activeSelf && !copyRoot.activeInHierarchy) copyRoot.RefreshActiveInHierarchy();

        if (original is GameObject) return (T)(EngineObject)copyRoot;
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, Scene target)
    {
        var srcT = src.transform;
        // Uses the runtime type, so a transform subclass stays that subclass in the copy.
        var t = (Transform)Activator.CreateInstance(srcT.GetType())!;
        CopyTransformState(srcT, t);
        var go = new GameObject(src.name, t, target) { tag = src.tag, layer = src.layer };
        go._activeSelf = src._activeSelf;
        // The constructor may have marked the object active. Clearing the flag lets the final
        // activation see a change on each object and report it to the world.
        go._activeInHierarchy = false;
        if (parent != null)
        {
            // The constructor registered the new object as a root of the target scene; a child
            // must leave that list before it is linked under its parent.
            target.RemoveRoot(go);
            t._parent = parent;
            parent._children.Add(t);
        }
        map[src] = go;
        map[srcT] = t;
        foreach (var c in src._components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = c.ShallowCopy();
            copy.Attach(go);
            // Added to the list directly and not through AttachComponent, which would report the
            // component to the world before its references are redirected.
            go._components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in srcT._children) CopyTree(child.gameObject, t, map, target);
        return go;
    }

    private static void CopyTransformState(Transform src, Transform dst)
    {
        dst.localPosition = src.localPosition;
        dst.localRotation = src.localRotation;
        dst.localScale = src.localScale;
        src.CopyExtraStateTo(dst);
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Private fields of base classes are not returned by reflection on a subclass, so each
            // level is read by itself. The walk stops at the engine base classes, whose state is
            // handled by ShallowCopy and OnCopied.
            for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(EngineObject); k = k.BaseType)
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly || NeedsRemap(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Arrays count as IList, so an int[] field gets its own copy. Types in System namespaces are
    /// not plain data: a Vector3 holds nothing to redirect.
    /// </summary>
    private static bool NeedsRemap(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || typeof(IList).IsAssignableFrom(t) || IsPlainData(t);

    /// <summary>Serializable classes and structs are per-instance data and are copied deeply.</summary>
    private static bool IsPlainData(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System") != true) ||
        (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System") != true);

    private static void RemapFields(object obj, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(obj.GetType()))
        {
            // Readonly fields are replaced too (reflection may write them): a readonly list left as it
            // is would be shared with the original and still point into the original's hierarchy.
            var v = f.GetValue(obj);
            var nv = Remap(v, f.FieldType, map, 0);
            // A struct comes back as the same box with changed contents, so comparing references
            // would miss the change; value types are therefore written back regardless.
            if (!ReferenceEquals(v, nv) || f.FieldType.IsValueType) f.SetValue(obj, nv);
        }
    }

    private static object? Remap(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        // Each step into an element or nested field adds one to depth. Levels 0 to 8 are processed
        // and level 9 is returned as it is, which also ends the recursion when plain data refers
        // back to itself.
        if (v == null || depth > 8) return v;
        switch (v)
        {
            case EngineObject eo:
                // An object missing from the map lies outside the copied hierarchy, so the
                // reference is kept.
                return map.TryGetValue(eo, out var m) ? m : eo;
            case string:
                return v;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // Elements with nothing to redirect, such as int, need only a shallow array copy.
                if (!NeedsRemap(et)) return arr.Clone();
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), et, map, depth + 1), i);
                return copy;
            }
            // Matches List<T> itself, not classes derived from it.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = v.GetType().GetGenericArguments()[0];
                // With the original's room, not just its count: a list kept for use during play (a collider's
                // touching pairs) must not start empty and grow on its copy's first touches.
                int room = v.GetType().GetProperty("Capacity")?.GetValue(v) is int c ? Math.Max(c, list.Count) : list.Count;
                var copy = (IList)Activator.CreateInstance(v.GetType(), room)!;
                foreach (var item in list) copy.Add(NeedsRemap(et) ? Remap(item, et, map, depth + 1) : item);
                return copy;
            }
        }
        var t = v.GetType();
        if (IsPlainData(t))
        {
            // A struct is already a separate boxed copy here, while a class instance must be
            // duplicated first, or the writes below would change the original's data.
            object copy = t.IsValueType ? v : MemberwiseCopy(v);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!NeedsRemap(f.FieldType) && !f.FieldType.IsArray) continue;
                f.SetValue(copy, Remap(f.GetValue(copy), f.FieldType, map, depth + 1));
            }
            return copy;
        }
        // Other values, such as numbers and delegates, are passed on unchanged; a copied delegate
        // field still calls the same target.
        return v;
    }

    /// <summary>
    /// MemberwiseClone is protected, so reflection is needed to call it on an arbitrary object. It
    /// runs no constructor.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object MemberwiseCopy(object o) => CloneMethod.Invoke(o, null)!;
}
