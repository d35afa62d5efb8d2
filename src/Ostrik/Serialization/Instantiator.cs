/*
 * Copies live objects in two passes that share one map from each original to its clone. CloneTree
 * first builds the objects, transforms and components and fills the map; CopyFields then copies
 * the saved fields through CopyValue, which looks references up in that map. Waking is suspended
 * until fields, placement and parent are set, so no clone wakes half filled. Other engine objects
 * take the shorter CloneAsset path, with an empty map and no waking.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Ostrik;

/// <summary>
/// Clones a scene object (or a component's scene object) with its whole subtree. Saved fields are copied;
/// references into the cloned subtree are redirected to the clones, references outside it are kept;
/// [Serializable] records, lists and arrays are copied deeply. The clone wakes once it is complete.
/// </summary>
internal static class Instantiator
{
    internal static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : OstrikObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!OstrikObject.IsAlive(original))
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        Scenoid sourceRoot;
        switch (original)
        {
            case Scenoid s:
                sourceRoot = s;
                break;
            case Component c:
                sourceRoot = c.scenoid;
                break;
            default:
                return CloneAsset(original);
        }

        // Keyed by identity, and filled completely before any field is copied. A field on the
        // first component can therefore point to a child cloned last and still be redirected.
        var map = new Dictionary<OstrikObject, OstrikObject>(ReferenceEqualityComparer.Instance);
        Scenoid clone;
        World.SuspendWake();
        try
        {
            clone = CloneTree(sourceRoot, map);
            foreach (var (src, dst) in map)
            {
                // Transforms are in the map so that references to them resolve, but CloneTree has
                // already set their values.
                if (src is Component sc && dst is Component dc && src is not Transform)
                    CopyFields(sc, dc, map);
            }
            clone.name = sourceRoot.name + "(Clone)";
            var t = clone.transform;
            var st = sourceRoot.transform;
            // With a parent and worldPositionStays false this is skipped, so the local values
            // CloneTree copied apply under the new parent: local (1, 0, 0) stays (1, 0, 0) there.
            if (parent is null || worldPositionStays)
            {
                // The clone starts where the original stands in the world.
                t.SetPositionAndRotation(st.position, st.rotation);
                t.localScale = st.lossyScale;
            }
            if (parent is not null)
                t.SetParent(parent, worldPositionStays);
            // Applied after parenting, so an explicit position or rotation is in world space and
            // overrides the placement above.
            if (position is not null)
                t.position = position.Value;
            if (rotation is not null)
                t.rotation = rotation.Value;
        }
        finally
        {
            World.ResumeWake();
        }
        // Runs only when the copy succeeded; an exception above still resumes waking but leaves
        // through the finally block.
        World.WakeHierarchy(clone);
        // A caller that passed a component gets its counterpart on the clone, not the scene
        // object.
        return original is Scenoid ? (T)(OstrikObject)clone : (T)map[original];
    }

    private static T CloneAsset<T>(T original)
        where T : OstrikObject
    {
        // Needs a public parameterless constructor. As the map is empty, engine objects the asset
        // refers to are shared with the copy, not cloned.
        var copy = (T)Activator.CreateInstance(original.GetType())!;
        CopyFields(original, copy, new Dictionary<OstrikObject, OstrikObject>(ReferenceEqualityComparer.Instance));
        copy.name = original.name + "(Clone)";
        return copy;
    }

    private static Scenoid CloneTree(Scenoid source, Dictionary<OstrikObject, OstrikObject> map)
    {
        var isRect = source.transform is RectTransform;
        var copy = new Scenoid(source.name, isRect)
        {
            tag = source.tag,
            layer = source.layer,
            hideFlags = source.hideFlags,
        };
        copy.SetActiveSelfRaw(source.activeSelf);
        World.RefreshActive(copy);
        map[source] = copy;
        var st = source.transform;
        var ct = copy.transform;
        map[st] = ct;
        ct.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        ct.localScale = st.localScale;
        if (st is RectTransform srt && ct is RectTransform crt)
            srt.CopyLayoutTo(crt);
        foreach (var c in source._components)
        {
            // The new scene object already has its own transform, so adding another is avoided;
            // components already destroyed are left behind.
            if (c is Transform || c._destroyed)
                continue;
            var cc = copy.AddComponent(c.GetType());
            if (c is Behaviour b && cc is Behaviour cb)
                cb.enabled = b.enabled;
            map[c] = cc;
        }
        foreach (var child in st._children)
        {
            var childCopy = CloneTree(child.scenoid, map);
            // Passing false keeps the child's local placement, which the recursive call has just
            // copied.
            childCopy.transform.SetParent(ct, false);
        }
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<OstrikObject, OstrikObject> map)
    {
        foreach (var f in SerializedFields.Of(source.GetType()))
        {
            // State declared on these base classes belongs to the clone itself; CloneTree has
            // already carried over the enabled flag.
            if (f.DeclaringType == typeof(Behaviour) || f.DeclaringType == typeof(Component))
                continue;
            var copied = CopyValue(f.GetValue(source), map);
            if (!ReferenceEquals(copied, Skip))
                f.SetValue(target, copied);
        }
    }

    // Marks a value that is not saved state: the clone keeps what its constructor gave it.
    private static readonly object Skip = new();

    private static object? CopyValue(object? value, Dictionary<OstrikObject, OstrikObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case OstrikObject o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
            return value;
        if (type.IsArray)
        {
            var array = (Array)value;
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // An element that is not saved state becomes null rather than being dropped, so the
            // others keep their index.
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(Unskip(CopyValue(array.GetValue(i), map)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
                copy.Add(Unskip(CopyValue(item, map)));
            return copy;
        }
        if (type.IsValueType && !SerializedFields.IsInlineRecord(type))
            return value;
        if (SerializedFields.IsInlineRecord(type))
        {
            var copy = NewRecord(type);
            // Records are not entered in the map, so two fields sharing one record end up with
            // separate copies. For a struct, the fields are written into its boxed copy.
            CopyFields(value, copy, map);
            return copy;
        }
        return Skip;
    }

    private static object? Unskip(object? value) => ReferenceEquals(value, Skip) ? null : value;

    private static object NewRecord(Type type)
    {
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return Activator.CreateInstance(type, nonPublic: true)!;
        // No constructor or field initialiser runs here, so fields that CopyFields does not set
        // stay zero or null.
        return System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
    }
}
