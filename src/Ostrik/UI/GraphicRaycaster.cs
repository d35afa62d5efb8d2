/*
 * Turns a pointer's screen position into results for the canvas on the same object. Raycast checks
 * the canvas and camera once, then walks the canvas's draw list from its end, rejecting on flags
 * and clipping before it does the geometric tests. Each graphic that passes adds a result to the
 * caller's list, which is neither cleared nor sorted here. Without a camera the distance is 0 and
 * facing is not tested.
 */
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Finds the graphics of its canvas under a pointer (raycast targets only, clipping respected).</summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    public bool ignoreReversedGraphics = true;
    public BlockingObjects blockingObjects = BlockingObjects.None;
    public int blockingMask = -1;

    private Canvas? _canvas;

    /// <summary>
    /// The cached canvas is looked up again once it has been destroyed; while none is found, each
    /// read searches again.
    /// </summary>
    public Canvas? canvas => _canvas is not null && IsAlive(_canvas) ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.renderCamera;

    public override int sortOrderPriority => canvas is { } c && c.drawsAsOverlay ? c.sortingOrder : base.sortOrderPriority;

    public override int renderOrderPriority => canvas is { } c && c.drawsAsOverlay ? c.orderInRoot : base.renderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled || !c.isRenderRoot)
            return;
        var cam = eventCamera;
        var pos = eventData.position;
        if (cam is not null && !cam.pixelRect.Contains(pos))
            return;
        if (c.effectiveRenderMode == RenderMode.WorldSpace && cam is null)
            return;
        var list = c.drawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            var g = item.graphic;
            if (!g.raycastTarget || g.culled || !g.isActiveAndEnabled || g.depth < 0)
                continue;
            if (item.clipped && !item.clipRect.Contains(pos))
                continue;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, pos, cam, out var world))
                continue;
            var local = g.rectTransform.InverseTransformPoint(world);
            var r = g.rectTransform.rect;
            if (local.x < r.xMin || local.x > r.xMax || local.y < r.yMin || local.y > r.yMax)
                continue;
            // A graphic seen exactly edge-on has a dot product of 0 and is skipped along with
            // those facing away.
            if (ignoreReversedGraphics && cam is not null && Vector3.Dot(cam.transform.forward, g.transform.forward) <= 0f)
                continue;
            if (!g.Raycast(pos, cam))
                continue;
            // Depth along the view direction, not straight-line distance: a point 4 ahead and 3 to
            // the side gives 4, not 5.
            var distance = cam is null ? 0f : Vector3.Dot(world - cam.transform.position, cam.transform.forward);
            // The index is read before the add, so it equals the slot the result takes, counting
            // results already in the list.
            resultAppendList.Add(new RaycastResult
            {
                scenoid = g.scenoid,
                module = this,
                distance = distance,
                screenPosition = pos,
                worldPosition = world,
                worldNormal = g.transform.forward * -1f,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = c.sortingOrder,
            });
        }
    }
}
