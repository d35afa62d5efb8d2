/*
 * Gives callers that hold a scene object the same float-based access to its transform that
 * ComponentUtil gives for components. T turns the object into its transform, or null when it is
 * missing or destroyed, and nearly all methods pass that straight to TransformUtil. The component
 * helpers at the end use the scene object itself and check that it is alive first. Nothing is
 * stored between calls.
 */
using System;
using Ostrik;

namespace Brindor.Utils;

/// <summary>The transform accessors of <see cref="TransformUtil"/> on a scene object, plus component helpers.</summary>
public static class EntityUtil
{
    /// <summary>
    /// The one liveness check for all the forwarding methods below. A destroyed object can still be
    /// a non-null reference, so testing for null alone would let it through to the transform
    /// access.
    /// </summary>
    private static Transform? T(Scenoid? e) => OstrikObject.IsAlive(e) ? e!.transform : null;

    public static void GetPos(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetPos(T(e), out x, out y, out z);

    public static void SetPos(Scenoid? e, float x, float y, float z) => TransformUtil.SetPos(T(e), x, y, z);

    public static void GetLocalPos(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetLocalPos(T(e), out x, out y, out z);

    public static void SetLocalPos(Scenoid? e, float x, float y, float z) => TransformUtil.SetLocalPos(T(e), x, y, z);

    public static void GetRot(Scenoid? e, out float x, out float y, out float z, out float w) => TransformUtil.GetRot(T(e), out x, out y, out z, out w);

    public static void SetRot(Scenoid? e, float x, float y, float z, float w) => TransformUtil.SetRot(T(e), x, y, z, w);

    public static void GetLocalRot(Scenoid? e, out float x, out float y, out float z, out float w) => TransformUtil.GetLocalRot(T(e), out x, out y, out z, out w);

    public static void SetLocalRot(Scenoid? e, float x, float y, float z, float w) => TransformUtil.SetLocalRot(T(e), x, y, z, w);

    public static void GetEulerAngles(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetEulerAngles(T(e), out x, out y, out z);

    public static void SetEulerAngles(Scenoid? e, float x, float y, float z) => TransformUtil.SetEulerAngles(T(e), x, y, z);

    public static void GetLocalEulerAngles(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetLocalEulerAngles(T(e), out x, out y, out z);

    public static void SetLocalEulerAngles(Scenoid? e, float x, float y, float z) => TransformUtil.SetLocalEulerAngles(T(e), x, y, z);

    public static void GetRight(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetRight(T(e), out x, out y, out z);

    public static void GetUp(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetUp(T(e), out x, out y, out z);

    public static void GetForward(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetForward(T(e), out x, out y, out z);

    /// <summary>
    /// SetRight, SetUp and SetForward take a direction as three numbers, not angles; ComponentUtil
    /// has only the getters for these.
    /// </summary>
    public static void SetRight(Scenoid? e, float x, float y, float z) => TransformUtil.SetRight(T(e), x, y, z);

    public static void SetUp(Scenoid? e, float x, float y, float z) => TransformUtil.SetUp(T(e), x, y, z);

    public static void SetForward(Scenoid? e, float x, float y, float z) => TransformUtil.SetForward(T(e), x, y, z);

    public static void GetLocalScale(Scenoid? e, out float x, out float y, out float z) => TransformUtil.GetLocalScale(T(e), out x, out y, out z);

    public static void SetLocalScale(Scenoid? e, float x, float y, float z) => TransformUtil.SetLocalScale(T(e), x, y, z);

    /// <summary>
    /// Writes the same factor to x, y and z of the local scale, so 0.5 sets (0.5, 0.5, 0.5)
    /// whatever the scale was.
    /// </summary>
    public static void SetUniformScale(Scenoid? e, float s) => TransformUtil.SetLocalScale(T(e), s, s, s);

    public static Transform? GetParentTransform(Scenoid? e) => TransformUtil.GetParentTransform(T(e));

    /// <summary>
    /// Goes through the parent's transform to reach its scene object; when GetParentTransform gives
    /// null, the result is null too.
    /// </summary>
    public static Scenoid? GetParentEntity(Scenoid? e) => TransformUtil.GetParentTransform(T(e))?.scenoid;

    public static void SetParent(Scenoid? e, Scenoid? parent) => TransformUtil.SetParent(T(e), parent);

    public static void SetParent(Scenoid? e, Transform? parent) => TransformUtil.SetParent(T(e), parent);

    public static void SetParent(Scenoid? e, Component? parent) => TransformUtil.SetParent(T(e), parent);

    /// <summary>
    /// The caller decides here whether the world position is kept; the overloads above, without the
    /// flag, rely on TransformUtil's two-argument versions.
    /// </summary>
    public static void SetParent(Scenoid? e, Scenoid? parent, bool worldPositionStays) => TransformUtil.SetParent(T(e), parent, worldPositionStays);

    public static void SetParent(Scenoid? e, Transform? parent, bool worldPositionStays) => TransformUtil.SetParent(T(e), parent, worldPositionStays);

    public static void SetParent(Scenoid? e, Component? parent, bool worldPositionStays) => TransformUtil.SetParent(T(e), parent, worldPositionStays);

    public static bool GetActive(Scenoid? e) => TransformUtil.GetActive(T(e));

    public static void SetActive(Scenoid? e, bool active) => TransformUtil.SetActive(T(e), active);

    public static int GetEntityInstanceID(Scenoid? e) => TransformUtil.GetEntityInstanceID(T(e));

    public static string GetName(Scenoid? e) => TransformUtil.GetName(T(e));

    public static void SetName(Scenoid? e, string name) => TransformUtil.SetName(T(e), name);

    public static int GetChildCount(Scenoid? e) => TransformUtil.GetChildCount(T(e));

    public static void SetSiblingIndex(Scenoid? e, int index) => TransformUtil.SetSiblingIndex(T(e), index);

    public static void SetAsLastSibling(Scenoid? e) => TransformUtil.SetAsLastSibling(T(e));

    /// <summary>
    /// Asks for a new component on each call, even if one of that type is present; use
    /// GetOrAddComponent when one is enough. A missing or destroyed object gives null.
    /// </summary>
    public static Component? AddComponent(Scenoid? e, Type type) => OstrikObject.IsAlive(e) ? e!.AddComponent(type) : null;

    public static Component? GetOrAddComponent(Scenoid? e, Type type)
    {
        if (!OstrikObject.IsAlive(e))
            return null;
        // The lookup comes first and the add runs only when it finds nothing, so repeated calls
        // return the component already there instead of stacking copies.
        return e!.GetComponent(type) ?? e.AddComponent(type);
    }

    /// <summary>
    /// Uses the lookup above with typeof(T), so both forms follow the same rules; a null for a
    /// missing object passes through the cast unchanged.
    /// </summary>
    public static T? GetOrAddComponent<T>(Scenoid? e)
        where T : Component => (T?)GetOrAddComponent(e, typeof(T));

    /// <summary>Colours the object's own copy of its mesh renderer's material (nothing without one).</summary>
    public static void SetColor(Scenoid? e, float r, float g, float b, float a)
    {
        // One test covers both ways out, a dead object and an object without a MeshRenderer, and
        // the liveness check must stay first because GetComponent is called on the object. Only
        // the object itself is looked at, not its children.
        if (!OstrikObject.IsAlive(e) || e!.GetComponent<MeshRenderer>() is not { } mr)
            return;
        // Replaces the whole colour including alpha, so a caller that wants to keep the present
        // transparency must pass it in.
        mr.material.color = new Color(r, g, b, a);
    }
}
