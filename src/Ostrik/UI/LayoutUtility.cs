/*
 * Answers layout size queries by scanning the components on an element's scenoid. The width and
 * height getters each pass a selector to GetLayoutProperty, which does the scan; preferred sizes
 * are also raised to the minimum. TakesPartInLayout is a separate check on whether a child is to
 * be placed at all. Nothing is cached, so each call scans again.
 */
using System;

namespace Ostrik.UI;

/// <summary>Reads the layout sizes of an element: the highest-priority component that sets a value wins.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components:
    /// minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        var best = defaultValue;
        var bestPriority = int.MinValue;
        var components = rect.scenoid._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || (components[i] is Behaviour b && !b.isActiveAndEnabled))
                continue;
            var priority = e.layoutPriority;
            if (priority < bestPriority)
                continue;
            var value = property(e);
            // A negative value means "not set". Skipping it before bestPriority is raised lets a
            // lower-priority component still supply the value.
            if (value < 0f)
                continue;
            // A higher priority replaces the value even with a smaller one; on a tie the larger
            // value wins. Priorities 1, 0, 1 with values 30, 50, 40 give 40.
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (value > best)
            {
                best = value;
            }
        }
        return best;
    }

    /// <summary>Whether a layout group should place this child.</summary>
    internal static bool TakesPartInLayout(Transform t)
    {
        if (t is not RectTransform || !t.scenoid.activeInHierarchy)
            return false;
        var components = t.scenoid._components;
        for (var i = 0; i < components.Count; i++)
        {
            // One ignorer is enough to exclude the child, but a Behaviour that is not active and
            // enabled has no say.
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && (components[i] is not Behaviour b || b.isActiveAndEnabled))
                return false;
        }
        return true;
    }
}
