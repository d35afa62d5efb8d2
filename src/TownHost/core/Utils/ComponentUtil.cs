using System;
using Ostrik;
using Ostrik.UI;
using Tolva.Binding;

namespace Brindor.Utils;

/// <summary>
/// The transform accessors of <see cref="TransformUtil"/> on a component, a transform being used directly (the
/// operations it marks for this group, forwarded by the bridge's generator), plus the enabled flag and the
/// position helpers of the town's actors.
/// </summary>
[Forwarders(typeof(TransformUtil), Group, typeof(Component), nameof(T))]
public static partial class ComponentUtil
{
    /// <summary>The name of this class's group of <see cref="TransformUtil"/> operations.</summary>
    public const string Group = "Component";

    private static Transform? T(Component? c) => ObjectUtil.GetTransform(c);

    public static void SetUniformScale(Component? c, float s) => TransformUtil.SetLocalScale(T(c), s, s, s);

    /// <summary>The enabled flag of a behaviour; false for other components.</summary>
    public static bool GetEnable(Component? c) => c is Behaviour b && OstrikObject.IsAlive(b) && b.enabled;

    public static void SetEnable(Component? c, bool enable)
    {
        if (c is Behaviour b && OstrikObject.IsAlive(b))
            b.enabled = enable;
    }

    public static Component? AddComponent(Component? c, Type type) => OstrikObject.IsAlive(c) ? c!.scenoid.AddComponent(type) : null;

    /// <summary>World x and z; false and zeros when the component is missing.</summary>
    public static bool GetPosXZ(Component? c, out float x, out float z)
    {
        var t = T(c);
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
        var p = t.position;
        t.position = new Vector3(x, p.y, z);
    }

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
            if (child.name == "Blocker")
                return child.GetComponent<Button>();
        }
        return null;
    }
}
