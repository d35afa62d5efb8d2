using System;
using Ostrik;
using Tolva.Binding;

namespace Brindor.Utils;

/// <summary>
/// The transform accessors of <see cref="TransformUtil"/> on a scene object (the operations it marks for this
/// group, forwarded by the bridge's generator), plus component helpers.
/// </summary>
[Forwarders(typeof(TransformUtil), Group, typeof(Scenoid), nameof(T))]
public static partial class EntityUtil
{
    /// <summary>The name of this class's group of <see cref="TransformUtil"/> operations.</summary>
    public const string Group = "Entity";

    private static Transform? T(Scenoid? e) => OstrikObject.IsAlive(e) ? e!.transform : null;

    public static void SetUniformScale(Scenoid? e, float s) => TransformUtil.SetLocalScale(T(e), s, s, s);

    public static Scenoid? GetParentEntity(Scenoid? e) => TransformUtil.GetParentTransform(T(e))?.scenoid;

    public static Component? AddComponent(Scenoid? e, Type type) => OstrikObject.IsAlive(e) ? e!.AddComponent(type) : null;

    public static Component? GetOrAddComponent(Scenoid? e, Type type)
    {
        if (!OstrikObject.IsAlive(e))
            return null;
        return e!.GetComponent(type) ?? e.AddComponent(type);
    }

    public static T? GetOrAddComponent<T>(Scenoid? e)
        where T : Component => (T?)GetOrAddComponent(e, typeof(T));

    /// <summary>Colours the object's own copy of its mesh renderer's material (nothing without one).</summary>
    public static void SetColor(Scenoid? e, float r, float g, float b, float a)
    {
        if (!OstrikObject.IsAlive(e) || e!.GetComponent<MeshRenderer>() is not { } mr)
            return;
        mr.material.color = new Color(r, g, b, a);
    }
}
