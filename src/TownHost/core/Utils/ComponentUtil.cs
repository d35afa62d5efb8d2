/*
 * Lets callers that hold a component read and write its transform as plain floats, names and
 * flags. Most methods resolve the component to a transform through T and pass the result, which
 * may be null, to the TransformUtil method of the same purpose. The combined x, z and Euler y
 * methods and the blocker lookup work on the transform here and test for null themselves. The
 * enabled flag and AddComponent skip the transform, as they concern the component itself or its
 * scene object. The class keeps no state between calls.
 */
using System;
using Ostrik;
using Ostrik.UI;

namespace Brindor.Utils;

/// <summary>The transform accessors of <see cref="TransformUtil"/> on a component (a transform is used directly).</summary>
public static class ComponentUtil
{
    /// <summary>
    /// A destroyed component comes back as a plain null, because GetTransform checks IsAlive in
    /// each of its cases. That is why the methods below need only "is null" and no liveness test of
    /// their own.
    /// </summary>
    private static Transform? T(Component? c) => ObjectUtil.GetTransform(c);

    public static void GetPos(Component? c, out float x, out float y, out float z) => TransformUtil.GetPos(T(c), out x, out y, out z);

    public static void SetPos(Component? c, float x, float y, float z) => TransformUtil.SetPos(T(c), x, y, z);

    public static void GetLocalPos(Component? c, out float x, out float y, out float z) => TransformUtil.GetLocalPos(T(c), out x, out y, out z);

    public static void SetLocalPos(Component? c, float x, float y, float z) => TransformUtil.SetLocalPos(T(c), x, y, z);

    /// <summary>
    /// Four numbers, so this is the rotation itself and not angles; x, y, z and w must be handed
    /// back to SetRot in the same order.
    /// </summary>
    public static void GetRot(Component? c, out float x, out float y, out float z, out float w) => TransformUtil.GetRot(T(c), out x, out y, out z, out w);

    public static void SetRot(Component? c, float x, float y, float z, float w) => TransformUtil.SetRot(T(c), x, y, z, w);

    public static void GetLocalRot(Component? c, out float x, out float y, out float z, out float w) => TransformUtil.GetLocalRot(T(c), out x, out y, out z, out w);

    public static void SetLocalRot(Component? c, float x, float y, float z, float w) => TransformUtil.SetLocalRot(T(c), x, y, z, w);

    public static void GetEulerAngles(Component? c, out float x, out float y, out float z) => TransformUtil.GetEulerAngles(T(c), out x, out y, out z);

    public static void SetEulerAngles(Component? c, float x, float y, float z) => TransformUtil.SetEulerAngles(T(c), x, y, z);

    public static void GetLocalEulerAngles(Component? c, out float x, out float y, out float z) => TransformUtil.GetLocalEulerAngles(T(c), out x, out y, out z);

    public static void SetLocalEulerAngles(Component? c, float x, float y, float z) => TransformUtil.SetLocalEulerAngles(T(c), x, y, z);

    public static void GetRight(Component? c, out float x, out float y, out float z) => TransformUtil.GetRight(T(c), out x, out y, out z);

    public static void GetUp(Component? c, out float x, out float y, out float z) => TransformUtil.GetUp(T(c), out x, out y, out z);

    public static void GetForward(Component? c, out float x, out float y, out float z) => TransformUtil.GetForward(T(c), out x, out y, out z);

    public static void GetLocalScale(Component? c, out float x, out float y, out float z) => TransformUtil.GetLocalScale(T(c), out x, out y, out z);

    public static void SetLocalScale(Component? c, float x, float y, float z) => TransformUtil.SetLocalScale(T(c), x, y, z);

    /// <summary>
    /// One factor goes to all three local axes: 2 sets (2, 2, 2), replacing whatever proportions
    /// the scale had before.
    /// </summary>
    public static void SetUniformScale(Component? c, float s) => TransformUtil.SetLocalScale(T(c), s, s, s);

    public static Transform? GetParentTransform(Component? c) => TransformUtil.GetParentTransform(T(c));

    public static void SetParent(Component? c, Scenoid? parent) => TransformUtil.SetParent(T(c), parent);

    public static void SetParent(Component? c, Transform? parent) => TransformUtil.SetParent(T(c), parent);

    public static void SetParent(Component? c, Component? parent) => TransformUtil.SetParent(T(c), parent);

    /// <summary>
    /// The overloads with worldPositionStays pass the flag on unchanged; those without it leave the
    /// choice to TransformUtil's two-argument overloads.
    /// </summary>
    public static void SetParent(Component? c, Scenoid? parent, bool worldPositionStays) => TransformUtil.SetParent(T(c), parent, worldPositionStays);

    public static void SetParent(Component? c, Transform? parent, bool worldPositionStays) => TransformUtil.SetParent(T(c), parent, worldPositionStays);

    public static void SetParent(Component? c, Component? parent, bool worldPositionStays) => TransformUtil.SetParent(T(c), parent, worldPositionStays);

    public static bool GetActive(Component? c) => TransformUtil.GetActive(T(c));

    public static void SetActive(Component? c, bool active) => TransformUtil.SetActive(T(c), active);

    /// <summary>The enabled flag of a behaviour; false for other components.</summary>
    public static bool GetEnable(Component? c) => c is Behaviour b && OstrikObject.IsAlive(b) && b.enabled;

    /// <summary>
    /// Switches this one component, whereas SetActive goes through the transform. A component that
    /// is missing, destroyed or not a Behaviour is left alone without an error.
    /// </summary>
    public static void SetEnable(Component? c, bool enable)
    {
        if (c is Behaviour b && OstrikObject.IsAlive(b))
            b.enabled = enable;
    }

    public static int GetEntityInstanceID(Component? c) => TransformUtil.GetEntityInstanceID(T(c));

    public static string GetName(Component? c) => TransformUtil.GetName(T(c));

    public static void SetName(Component? c, string name) => TransformUtil.SetName(T(c), name);

    public static int GetChildCount(Component? c) => TransformUtil.GetChildCount(T(c));

    /// <summary>
    /// Adds to the scene object that owns the component, with no look for an existing one of that
    /// type; EntityUtil.GetOrAddComponent does that check. Gives null when the component is missing
    /// or destroyed.
    /// </summary>
    public static Component? AddComponent(Component? c, Type type) => OstrikObject.IsAlive(c) ? c!.scenoid.AddComponent(type) : null;

    /// <summary>World x and z; false and zeros when the component is missing.</summary>
    public static bool GetPosXZ(Component? c, out float x, out float z)
    {
        var t = T(c);
        // Zeros are also a valid position, so only the returned flag tells a missing component
        // from one standing at the origin.
        if (t is null)
        {
            x = z = 0f;
            return false;
        }
        var p = t.position;
        x = p.x;
        z = p.z;
        return true;
    }

    /// <summary>Sets world x and z, keeping y.</summary>
    public static void SetPosXZ(Component? c, float x, float z)
    {
        var t = T(c);
        if (t is null)
            return;
        // The position is read first because it is written back as a whole: from (1, 5, 2), a call
        // with x 3 and z 4 gives (3, 5, 4).
        var p = t.position;
        t.position = new Vector3(x, p.y, z);
    }

    /// <summary>
    /// World x, z and heading in one call, in the order SetPosXZEulerY takes them. A missing
    /// component gives three zeros and false.
    /// </summary>
    public static bool GetPosXZEulerY(Component? c, out float x, out float z, out float eulerY)
    {
        var t = T(c);
        if (t is null)
        {
            x = z = eulerY = 0f;
            return false;
        }
        var p = t.position;
        x = p.x;
        z = p.z;
        eulerY = t.eulerAngles.y;
        return true;
    }

    /// <summary>Sets world x and z (keeping y) and the Euler y angle (keeping x and z) in one step.</summary>
    public static void SetPosXZEulerY(Component? c, float x, float z, float eulerY)
    {
        var t = T(c);
        if (t is null)
            return;
        // Both old values are read before the single write, as y and the other two angles come
        // from them. At (1, 5, 2) with angles (10, 20, 30), a call with 3, 4 and 90 writes (3, 5,
        // 4) and (10, 90, 30).
        var p = t.position;
        var e = t.eulerAngles;
        t.SetPositionAndRotation(new Vector3(x, p.y, z), Quaternion.Euler(e.x, eulerY, e.z));
    }

    /// <summary>The same as <see cref="SetPosXZEulerY"/> on the local position and local Euler angles.</summary>
    public static void SetLocalPosXZEulerY(Component? c, float x, float z, float eulerY)
    {
        var t = T(c);
        if (t is null)
            return;
        // Here the kept y and the kept angles are the local ones, so they stay relative to the
        // parent.
        var p = t.localPosition;
        var e = t.localEulerAngles;
        t.SetLocalPositionAndRotation(new Vector3(x, p.y, z), Quaternion.Euler(e.x, eulerY, e.z));
    }

    /// <summary>The button of the direct child named "Blocker" (a panel's click-outside area), or null.</summary>
    public static Button? GetBlockerBtn(Component? c)
    {
        var t = T(c);
        if (t is null)
            return null;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            // The name must match exactly, and the first match by child index ends the search: if
            // that child has no button, later children of the same name are not tried. Deeper
            // descendants are not searched.
            if (child.name == "Blocker")
                return child.GetComponent<Button>();
        }
        return null;
    }
}
