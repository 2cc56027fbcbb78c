/*
 * Copies a tree of scene objects in two passes. CopyTree first builds the objects, transforms and
 * components and records each original with its copy in a map; CopyFields then fills in the
 * components' fields, with CloneValue and Rebind using the map to redirect references. FieldsOf
 * chooses the fields by reflection and caches them per type. The work runs between
 * World.BeginDefer and World.EndDefer, and the map is handed to callers who need to find the copy
 * of a given original.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ember;

/// <summary>Marks a non-public field as authored state, copied when its object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Copies a live object tree. Authored state (public fields, [SerializeField] fields, public
/// settable auto-properties, [Serializable] records in them) is copied; references into the
/// original tree are redirected into the copy; assets (meshes, materials, templates) are shared.
/// Other private state keeps the values a fresh component starts with.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Read and written only under its own lock. The cached arrays are shared by later clones, so
    /// they must not be changed.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    internal static GameObject Clone(GameObject original, Transform? parent) => Clone(original, parent, out _);

    internal static GameObject Clone(GameObject original, Transform? parent, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot instantiate a destroyed object");
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Paired with EndDefer in the finally block, so the deferral ends even when a constructor
        // or setter throws during the copy.
        World.BeginDefer();
        try
        {
            var copy = CopyTree(original, map);
            // Fields wait until the whole tree exists, because a component near the root may refer
            // to a child that is built last. Transforms are left out, as CopyTransform has already
            // handled them.
            foreach (var (from, to) in map.ToArray())
                if (from is Component fc && to is Component tc && from is not Transform) CopyFields(fc, tc, map);
            copy.transform.SetParent(parent, false);
            if (parent == null)
            {
                // A top-level copy keeps the original's world pose.
                copy.transform.localPosition = original.transform.position;
                // Scale is not replaced, so the copy keeps the original's local scale.
                copy.transform.localRotation = original.transform.rotation;
            }
            return copy;
        }
        finally
        {
            World.EndDefer();
        }
    }

    /// <summary>
    /// Builds one object and then its children, recursively. Destroyed components and children are
    /// skipped and get no map entry.
    /// </summary>
    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = src.transform is RectTransform ? GameObject.CreateUI(src.name) : new GameObject(src.name);
        dst.layer = src.layer;
        dst.tag = src.tag;
        dst.SetActiveSelfRaw(src.activeSelf);
        map[src] = dst;
        // The new object already has its transform, so it is mapped here and not added in the
        // component loop.
        map[src.transform] = dst.transform;
        CopyTransform(src.transform, dst.transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = dst.AddComponent(c.GetType());
            // Set by hand because FieldsOf stops below Behaviour and so never picks up its enabled
            // flag.
            if (nc is Behaviour nb && c is Behaviour ob) nb.enabled = ob.enabled;
            map[c] = nc;
        }
        foreach (var child in src.transform.childList)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child.gameObject, map);
            cc.transform.SetParent(dst.transform, false);
        }
        return dst;
    }

    static void CopyTransform(Transform s, Transform d)
    {
        // Rect transforms take their position through anchors, pivot, size and anchored position;
        // localPosition is copied only in the other case. Rotation and scale are copied for both.
        if (s is RectTransform rs && d is RectTransform rd)
        {
            rd.anchorMin = rs.anchorMin;
            rd.anchorMax = rs.anchorMax;
            rd.pivot = rs.pivot;
            rd.sizeDelta = rs.sizeDelta;
            rd.anchoredPosition3D = rs.anchoredPosition3D;
        }
        else d.localPosition = s.localPosition;
        d.localRotation = s.localRotation;
        d.localScale = s.localScale;
    }

    /// <summary>
    /// Writes the fields directly, so property setters and their side effects do not run on the
    /// copy.
    /// </summary>
    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection does not return a base type's private fields from a derived type, so each
            // level is read in turn. The walk stops at the engine's base types, whose fields, such
            // as the owner and the routine list, belong to one instance.
            for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields keep what the copy's own constructor gave them.
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)) || IsPublicAutoProperty(k, f)) list.Add(f);
                }
            }
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }

    static bool IsPublicAutoProperty(Type owner, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField")) return false;
        // The property name sits between the angle brackets: "<loop>k__BackingField" gives "loop".
        // A property without a public setter does not count as authored state.
        var prop = owner.GetProperty(f.Name[1..f.Name.IndexOf('>')], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return prop?.SetMethod is { IsPublic: true };
    }

    static object? CloneValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            // An object inside the copied tree is swapped for its copy; one outside it stays
            // shared.
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case string: return v;
            case Delegate d: return Rebind(d, map);
        }
        var t = v.GetType();
        // SetValue stores the boxed value by copy, so it needs no clone here.
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
            return copy;
        }
        // Only List<T> itself is rebuilt; other collection types fall through to the end and are
        // shared.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)v) list.Add(CloneValue(item, map));
            return list;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsGenericType && t.Namespace?.StartsWith("System") != true)
        {
            // A parameterless constructor, even a private one, runs so that skipped fields get
            // their starting values. Without one the object is made with no constructor call, and
            // skipped fields stay zero or null.
            var copy = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(t);
            // Unlike FieldsOf, this takes private fields too, marked or not: a serializable record
            // is copied whole, apart from its readonly and [NonSerialized] fields.
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute))) f.SetValue(copy, CloneValue(f.GetValue(v), map));
            return copy;
        }
        return v; // assets and other shared objects
    }

    /// <summary>
    /// Rebuilds the handler list one entry at a time. If one handler is on a child in the tree and
    /// another on an outside object, the copy calls the copied child and the same outside object.
    /// Static handlers have no target and are kept.
    /// </summary>
    static Delegate? Rebind(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var piece = part;
            if (part.Target is EngineObject target && map.TryGetValue(target, out var nt))
                piece = Delegate.CreateDelegate(part.GetType(), nt, part.Method);
            result = Delegate.Combine(result, piece);
        }
        return result;
    }
}
