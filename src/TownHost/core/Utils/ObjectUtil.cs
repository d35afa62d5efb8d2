using Ostrik;

namespace Brindor.Utils;

public static class ObjectUtil
{
    /// <summary>True for a missing or destroyed engine object.</summary>
    public static bool IsNull(OstrikObject? o) => !OstrikObject.IsAlive(o);

    /// <summary>The transform itself, a component's transform or a scene object's transform; null otherwise.</summary>
    public static Transform? GetTransform(object? o) => o switch
    {
        Transform t when OstrikObject.IsAlive(t) => t,
        Component c when OstrikObject.IsAlive(c) => c.transform,
        Scenoid s when OstrikObject.IsAlive(s) => s.transform,
        _ => null,
    };
}
