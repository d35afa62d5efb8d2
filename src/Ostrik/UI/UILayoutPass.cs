/*
 * Runs the UI's frame work in an order where each step uses the results of the one before: root
 * canvases are sized, controllers set rectangles, dirty graphics rebuild, and draw lists are
 * collected. Run drives all of it, while ForceRebuildLayoutImmediate does only the controller step
 * for one subtree. Both fill the shared scratch list s_sorted and hand it to RunSorted.
 * BuildDrawLists then walks the hierarchy below each render root, passing clip rectangles down and
 * writing depth and culling onto the graphics.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>
/// The UI's per-frame work after LateUpdate: canvas scaling and root placement, layout controllers (deepest
/// first), mesh rebuilds, and each canvas's draw list in hierarchy order with its clip rectangles.
/// </summary>
public static class UILayoutPass
{
    /// <summary>
    /// Holds each controller once. Inactive ones may stay registered; they are filtered out
    /// whenever the list is used.
    /// </summary>
    private static readonly List<UIBehaviour> s_controllers = new();
    private static readonly List<(UIBehaviour c, int depth)> s_sorted = new();
    private static readonly List<Canvas> s_renderRoots = new();
    /// <summary>
    /// Deeper objects come first, so children have their sizes before a parent arranges them. The
    /// instance ID settles ties, since List.Sort does not keep the order of equal items.
    /// </summary>
    private static readonly Comparison<(UIBehaviour c, int depth)> s_byDepth = static (a, b) =>
        a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.c.GetInstanceID().CompareTo(b.c.GetInstanceID());

    /// <summary>
    /// Canvases with equal sorting order fall back to orderInRoot, which BuildDrawLists sets to the
    /// instance ID before sorting.
    /// </summary>
    private static readonly Comparison<Canvas> s_byOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.orderInRoot.CompareTo(b.orderInRoot);

    static UILayoutPass()
    {
        // Static lists outlive the objects they point to, so a player reset has to empty them.
        Player.Resetting += static () =>
        {
            s_controllers.Clear();
            s_renderRoots.Clear();
        };
    }

    /// <summary>Canvases with their own draw list, in draw order (lowest sorting order first). Valid after the pass.</summary>
    public static IReadOnlyList<Canvas> RenderRoots => s_renderRoots;

    internal static void RegisterController(UIBehaviour controller)
    {
        // A second entry would run the controller twice per pass, and UnregisterController removes
        // only one.
        if (!s_controllers.Contains(controller))
            s_controllers.Add(controller);
    }

    internal static void UnregisterController(UIBehaviour controller) => s_controllers.Remove(controller);

    /// <summary>Runs the whole pass; the player calls it every frame before drawing.</summary>
    public static void Run()
    {
        UpdateRootCanvases();
        RunControllers();
        Graphic.RebuildDirty();
        BuildDrawLists();
    }

    /// <summary>Scales and places every root canvas for the screen as it is now.</summary>
    internal static void UpdateRootCanvases()
    {
        var canvases = Canvas.All.Items;
        for (var i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            if (c.isRootCanvas)
                c.UpdateRootSize();
        }
    }

    private static void RunControllers()
    {
        s_sorted.Clear();
        for (var i = 0; i < s_controllers.Count; i++)
        {
            var c = s_controllers[i];
            if (c.isActiveAndEnabled)
                s_sorted.Add((c, Depth(c.transform)));
        }
        RunSorted();
    }

    /// <summary>
    /// Runs the layout controllers (size fitters, layout groups) of <paramref name="layoutRoot"/> and everything
    /// below it now, deepest first, for code that must read a size before the frame's layout pass.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        // Collects as RunControllers does, but only within the subtree. Graphics and draw lists
        // are not updated here and wait for Run.
        s_sorted.Clear();
        for (var i = 0; i < s_controllers.Count; i++)
        {
            var c = s_controllers[i];
            if (c.isActiveAndEnabled && c.transform.IsChildOf(layoutRoot))
                s_sorted.Add((c, Depth(c.transform)));
        }
        RunSorted();
    }

    private static void RunSorted()
    {
        s_sorted.Sort(s_byDepth);
        for (var i = 0; i < s_sorted.Count; i++)
        {
            // Whatever is registered must also implement ILayoutController.
            var controller = (ILayoutController)s_sorted[i].c;
            try
            {
                // Width goes first because a height can depend on it, as Text.preferredHeight does
                // when it wraps. An exception is logged, and the remaining controllers still run.
                controller.SetLayoutHorizontal();
                controller.SetLayoutVertical();
            }
            catch (Exception e)
            {
                Debug.LogException(e, s_sorted[i].c);
            }
        }
    }

    /// <summary>
    /// Counts the ancestors, so a transform without a parent has depth 0.
    /// </summary>
    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t._parent; p is not null; p = p._parent)
            d++;
        return d;
    }

    private static void BuildDrawLists()
    {
        s_renderRoots.Clear();
        var canvases = Canvas.All.Items;
        for (var i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            // Cleared before the render root check, so a canvas that has stopped being one keeps
            // no old items.
            c.drawList.Clear();
            if (!c.isRenderRoot)
                continue;
            c.orderInRoot = c.GetInstanceID();
            s_renderRoots.Add(c);
        }
        s_renderRoots.Sort(s_byOrder);
        foreach (var root in s_renderRoots)
        {
            var cam = root.renderCamera;
            var depth = 0;
            Walk(root.transform, root, cam, default, false, ref depth);
        }
    }

    /// <summary>
    /// Adds an object's graphics before those of its children, so children come later in the list.
    /// The clip is passed by value and affects only the subtree, whereas depth is passed by
    /// reference and keeps counting across siblings.
    /// </summary>
    private static void Walk(Transform t, Canvas root, Camera? cam, Rect clip, bool clipped, ref int depth)
    {
        var s = t.scenoid;
        if (!s.activeInHierarchy)
            return;
        // A nested canvas with its own sorting is left out together with its subtree. The root is
        // exempt, or a root that overrides sorting would end its own walk at once.
        if (t != root.transform)
        {
            var nested = s.GetComponent<Canvas>();
            if (nested is not null && nested.isActiveAndEnabled && nested.overrideSorting)
                return;
        }
        var components = s._components;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        // Masks are looked up in a separate loop first, because a mask may come after its graphic
        // in the component list.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Mask m when m.isActiveAndEnabled:
                    mask = m;
                    break;
                case RectMask2D rm when rm.isActiveAndEnabled:
                    rectMask = rm;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.isActiveAndEnabled)
                continue;
            var hidden = mask is not null && !mask.showMaskGraphic && mask.graphic == g;
            g.depth = depth++;
            g.renderRoot = root;
            // Tests against the clip inherited from ancestors, not this object's own mask. A
            // culled graphic still gets its depth and its place in the list.
            g.culled = clipped && !RectTransformUtility.ScreenBounds(g.rectTransform, cam).Overlaps(clip);
            root.drawList.Add(new UIDrawItem { graphic = g, clipRect = clip, clipped = clipped, hidden = hidden });
        }
        if (mask is not null || rectMask is not null)
        {
            // Applied after the object's own graphics were added, so a mask clips only its
            // descendants. With both kinds present, the RectMask2D supplies the rectangle.
            var own = rectMask is not null ? rectMask.GetScreenClip(cam) : RectTransformUtility.ScreenBounds(mask!.rectTransform, cam);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        var children = t._children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], root, cam, clip, clipped, ref depth);
    }

    /// <summary>
    /// Rectangles that do not meet give zero size instead of a negative one: x ranges 0 to 10 and
    /// 20 to 30 yield xMin 20 and xMax 20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
