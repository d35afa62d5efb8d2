using System;
using System.Collections.Generic;
using Ostrik.Events;
using Ostrik.UI;

namespace Ostrik.ListViews;

/// <summary>
/// Common ground of the recycling views: a <see cref="ScrollRect"/> whose content holds only the items near
/// the viewport. Items come from named templates (<see cref="NewListViewItem"/>), asked for by an item
/// provider as they scroll into reach, and go back to their template's pool (deactivated, not destroyed) as
/// they leave it. Positions are measured from the start edge that <see cref="arrangeType"/> names.
/// </summary>
public abstract class LoopViewBase : UIBehaviour
{
    private const int MaxPasses = 8;

    /// <summary>The scroll rectangle that moves the items; empty means the one on this object.</summary>
    public ScrollRect? scrollRect;

    public ListArrangeType arrangeType = ListArrangeType.TopToBottom;

    /// <summary>Templates authored with the view; other names are looked up in the <see cref="TemplateLibrary"/>.</summary>
    public List<ListItemTemplate> itemTemplates = new();

    /// <summary>Space before the first item and after the last one, along the scroll axis.</summary>
    public float paddingStart;

    public float paddingEnd;

    private readonly List<LoopListItem> _shown = new();
    private readonly Dictionary<string, Stack<LoopListItem>> _pools = new(StringComparer.Ordinal);
    private LoopViewInitParam _initParam = LoopViewInitParam.Default;
    private OskAction<Vector2>? _onScroll;
    private int _endIndex = -1;
    private bool _updating;
    private bool _again;
    private bool _dirty;
    private float _lastScroll = float.NaN;
    private float _lastViewLength = float.NaN;

    /// <summary>True once an Init call has set the view up.</summary>
    public bool IsViewInitialized { get; private set; }

    /// <summary>The count given to the view; -1 for a view without a fixed end.</summary>
    public int ItemTotalCount { get; protected set; }

    public int ShownItemCount => _shown.Count;

    public RectTransform? ContainerTrans => scrollRect is not null ? scrollRect.content : null;

    protected LoopViewInitParam InitParam => _initParam;

    /// <summary>Shown items in index order.</summary>
    protected List<LoopListItem> Shown => _shown;

    /// <summary>The shown item at position <paramref name="index"/> among the shown ones (in index order), or null.</summary>
    public LoopListItem? GetShownItemByIndex(int index) => (uint)index < (uint)_shown.Count ? _shown[index] : null;

    /// <summary>The shown item of data row <paramref name="itemIndex"/>, or null when that row is not shown.</summary>
    public LoopListItem? GetShownItemByItemIndex(int itemIndex)
    {
        var i = ShownPosition(itemIndex);
        return i >= 0 ? _shown[i] : null;
    }

    /// <summary>
    /// An item made from the template named <paramref name="templateName"/>: a recycled one when its pool has
    /// one, else a new copy in the content. Null, with an error, when there is no such template.
    /// </summary>
    public LoopListItem? NewListViewItem(string templateName)
    {
        if (string.IsNullOrEmpty(templateName))
        {
            Debug.LogError($"List view '{name}': an item needs a template name.");
            return null;
        }
        if (_pools.TryGetValue(templateName, out var pool))
        {
            while (pool.Count > 0)
            {
                var recycled = pool.Pop();
                if (!IsAlive(recycled))
                    continue;
                recycled.scenoid.SetActive(true);
                return recycled;
            }
        }
        return CreateItem(templateName);
    }

    private LoopListItem? CreateItem(string templateName)
    {
        var content = ContainerTrans;
        if (content is null)
        {
            Debug.LogError($"List view '{name}' has no scroll content to hold items.");
            return null;
        }
        var template = FindTemplate(templateName);
        if (template is null)
        {
            Debug.LogError($"List view '{name}': no item template named '{templateName}'.");
            return null;
        }
        var clone = Instantiate(template, content, false);
        var item = clone.GetComponent<LoopListItem>() ?? clone.AddComponent<LoopListItem>();
        item.TemplateName = templateName;
        item.ParentView = this;
        item.ItemIndex = -1;
        if (!clone.activeSelf)
            clone.SetActive(true);
        return item;
    }

    private Scenoid? FindTemplate(string templateName)
    {
        for (var i = 0; i < itemTemplates.Count; i++)
        {
            var t = itemTemplates[i];
            if (t?.template is null || !IsAlive(t.template))
                continue;
            var n = string.IsNullOrEmpty(t.name) ? t.template.scenoid.name : t.name;
            if (string.Equals(n, templateName, StringComparison.Ordinal))
                return t.template.scenoid;
        }
        return TemplateLibrary.Get(templateName);
    }

    /// <summary>
    /// Common part of the Init calls: finds the scroll rectangle, turns the content's anchors to the start
    /// edge, recycles items of an earlier Init and makes the preload copies. False when there is no content.
    /// </summary>
    protected bool BeginInit(LoopViewInitParam? initParam)
    {
        if (scrollRect is null || !IsAlive(scrollRect))
            scrollRect = GetComponent<ScrollRect>();
        var content = ContainerTrans;
        if (content is null)
        {
            Debug.LogError($"List view '{name}' needs a ScrollRect with a content rectangle.");
            return false;
        }
        _initParam = initParam ?? LoopViewInitParam.Default;
        RecycleAll();
        PrepareContent(content);
        if (_onScroll is null)
        {
            _onScroll = _ => _dirty = true;
            scrollRect!.onValueChanged.AddListener(_onScroll);
        }
        for (var i = 0; i < itemTemplates.Count; i++)
        {
            var t = itemTemplates[i];
            if (t?.template is null || !IsAlive(t.template))
                continue;
            // Authored templates standing in the content are only patterns.
            if (t.template.transform.IsChildOf(content) && t.template.scenoid.activeSelf)
                t.template.scenoid.SetActive(false);
            Preload(string.IsNullOrEmpty(t.name) ? t.template.scenoid.name : t.name, t.preload);
        }
        IsViewInitialized = true;
        SetScrollOffset(0f);
        return true;
    }

    private void Preload(string templateName, int count)
    {
        _pools.TryGetValue(templateName, out var pool);
        for (var n = pool?.Count ?? 0; n < count; n++)
        {
            var item = CreateItem(templateName);
            if (item is null)
                return;
            Recycle(item);
            pool ??= _pools[templateName];
        }
    }

    private void PrepareContent(RectTransform content)
    {
        var axis = Axis;
        var cross = 1 - axis;
        var start = StartAnchor;
        var aMin = content.anchorMin;
        var aMax = content.anchorMax;
        var pivot = content.pivot;
        aMin[axis] = start;
        aMax[axis] = start;
        pivot[axis] = start;
        aMin[cross] = 0f;
        aMax[cross] = 1f;
        content.anchorMin = aMin;
        content.anchorMax = aMax;
        content.pivot = pivot;
        var size = content.sizeDelta;
        size[cross] = 0f;
        content.sizeDelta = size;
        var ap = content.anchoredPosition;
        ap[cross] = 0f;
        content.anchoredPosition = ap;
    }

    /// <summary>Gives an item back to its template's pool: deactivated, index -1, kept in the content.</summary>
    protected void Recycle(LoopListItem item)
    {
        item.ItemIndex = -1;
        if (!IsAlive(item))
            return;
        if (!_pools.TryGetValue(item.TemplateName, out var pool))
        {
            pool = new Stack<LoopListItem>();
            _pools[item.TemplateName] = pool;
        }
        item.scenoid.SetActive(false);
        pool.Push(item);
    }

    /// <summary>Recycles every shown item.</summary>
    protected void RecycleAll()
    {
        for (var i = _shown.Count - 1; i >= 0; i--)
            Recycle(_shown[i]);
        _shown.Clear();
    }

    /// <summary>Recycles the shown item at position <paramref name="shownPosition"/>.</summary>
    protected void RecycleShownAt(int shownPosition)
    {
        var item = _shown[shownPosition];
        _shown.RemoveAt(shownPosition);
        Recycle(item);
    }

    /// <summary>Where data row <paramref name="itemIndex"/> stands among the shown items, or -1.</summary>
    protected int ShownPosition(int itemIndex)
    {
        int lo = 0, hi = _shown.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var v = _shown[mid].ItemIndex;
            if (v == itemIndex)
                return mid;
            if (v < itemIndex)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return -1;
    }

    /// <summary>
    /// Takes an item the provider returned for row <paramref name="itemIndex"/> into the shown list. False for an
    /// item this view did not make (it is reported and left alone).
    /// </summary>
    protected bool AddShown(LoopListItem item, int itemIndex)
    {
        if (!IsAlive(item) || item.ParentView != this)
        {
            Debug.LogError($"List view '{name}': the item for row {itemIndex} was not made by this view's NewListViewItem; it is not shown.");
            return false;
        }
        item.ItemIndex = itemIndex;
        var at = _shown.Count;
        while (at > 0 && _shown[at - 1].ItemIndex > itemIndex)
            at--;
        _shown.Insert(at, item);
        return true;
    }

    /// <summary>Drops shown items that were destroyed from outside.</summary>
    protected void DropDestroyedShown()
    {
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(_shown[i]))
                _shown.RemoveAt(i);
        }
    }

    /// <summary>0 for views that scroll sideways, 1 for views that scroll up and down.</summary>
    protected int Axis => arrangeType is ListArrangeType.TopToBottom or ListArrangeType.BottomToTop ? 1 : 0;

    /// <summary>The start edge as an anchor value on the scroll axis (1 for top and right, 0 for bottom and left).</summary>
    protected float StartAnchor => arrangeType is ListArrangeType.TopToBottom or ListArrangeType.RightToLeft ? 1f : 0f;

    // +1 when positions grow against the axis (from the top or the right), -1 when with it.
    private float Direction => StartAnchor == 1f ? 1f : -1f;

    /// <summary>How far the content has been scrolled from its start, in content units.</summary>
    protected float ScrollOffset
    {
        get
        {
            var content = ContainerTrans;
            return content is null ? 0f : Direction * content.anchoredPosition[Axis];
        }
    }

    protected void SetScrollOffset(float offset)
    {
        var content = ContainerTrans;
        if (content is null)
            return;
        var ap = content.anchoredPosition;
        ap[Axis] = Direction * offset;
        if (ap != content.anchoredPosition)
            content.anchoredPosition = ap;
        scrollRect?.StopMovement();
        _dirty = true;
    }

    /// <summary>The viewport's length along the scroll axis.</summary>
    protected float ViewLength => scrollRect is null ? 0f : scrollRect.viewRect.rect.size[Axis];

    /// <summary>An item's length along the scroll axis.</summary>
    protected float LengthOf(LoopListItem item) => item.rectTransform.rect.size[Axis];

    protected void SetContentLength(float length)
    {
        var content = ContainerTrans;
        if (content is null)
            return;
        var size = content.sizeDelta;
        var axis = Axis;
        if (MathF.Abs(size[axis] - length) < 0.001f)
            return;
        size[axis] = length;
        content.sizeDelta = size;
    }

    /// <summary>Puts an item's near edge at <paramref name="distance"/> from the start edge; the cross axis is left alone.</summary>
    protected void PlaceAlong(LoopListItem item, float distance)
    {
        var rt = item.rectTransform;
        var axis = Axis;
        var start = StartAnchor;
        AnchorOnAxis(rt, axis, start);
        var ap = rt.anchoredPosition;
        var v = -Direction * distance;
        if (ap[axis] != v)
        {
            ap[axis] = v;
            rt.anchoredPosition = ap;
        }
    }

    /// <summary>Puts an item's cross-axis near edge at <paramref name="offset"/> from the left (scrolling up and down) or the top (scrolling sideways), with the given cross size.</summary>
    protected void PlaceAcross(LoopListItem item, float offset, float size)
    {
        var rt = item.rectTransform;
        var cross = 1 - Axis;
        var start = cross == 0 ? 0f : 1f;
        AnchorOnAxis(rt, cross, start);
        var sd = rt.sizeDelta;
        if (sd[cross] != size)
        {
            sd[cross] = size;
            rt.sizeDelta = sd;
        }
        var ap = rt.anchoredPosition;
        var v = cross == 0 ? offset : -offset;
        if (ap[cross] != v)
        {
            ap[cross] = v;
            rt.anchoredPosition = ap;
        }
    }

    private static void AnchorOnAxis(RectTransform rt, int axis, float anchor)
    {
        var aMin = rt.anchorMin;
        var aMax = rt.anchorMax;
        if (aMin[axis] != anchor || aMax[axis] != anchor)
        {
            aMin[axis] = anchor;
            aMax[axis] = anchor;
            rt.anchorMin = aMin;
            rt.anchorMax = aMax;
        }
        var pivot = rt.pivot;
        if (pivot[axis] != anchor)
        {
            pivot[axis] = anchor;
            rt.pivot = pivot;
        }
    }

    /// <summary>The reach of the view this pass: items within [lo, hi] are wanted, items outside [recycleLo, recycleHi] go.</summary>
    protected (float lo, float hi, float recycleLo, float recycleHi) Reach()
    {
        var s = ScrollOffset;
        var len = ViewLength;
        var create = MathF.Max(0f, _initParam.createDistance);
        var recycle = MathF.Max(create, _initParam.recycleDistance);
        return (s - create, s + len + create, s - recycle, s + len + recycle);
    }

    /// <summary>The length given to an item not measured yet.</summary>
    protected float DefaultItemLength()
    {
        if (_initParam.defaultItemSize > 0f)
            return _initParam.defaultItemSize;
        for (var i = 0; i < itemTemplates.Count; i++)
        {
            var t = itemTemplates[i];
            if (t?.template is not null && IsAlive(t.template))
                return MathF.Max(1f, t.template.rectTransform.rect.size[Axis]);
        }
        return 100f;
    }

    /// <summary>
    /// Changes the number of rows. With <paramref name="resetPos"/> the view scrolls back to its start;
    /// without, it keeps its position (the scroll rectangle brings it back inside if the view got shorter).
    /// Rows still in range keep their items; call <see cref="RefreshAllShownItem"/> to ask for them again.
    /// </summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        if (!IsViewInitialized)
            return;
        SetCount(itemCount);
        if (resetPos)
            SetScrollOffset(0f);
        Refill();
    }

    /// <summary>Takes a new row count (the view's own reading of a negative one).</summary>
    protected abstract void SetCount(int itemCount);

    /// <summary>Takes a count where a negative one leaves the end open, until the provider first returns nothing.</summary>
    protected void SetOpenEndedCount(int itemCount)
    {
        ItemTotalCount = itemCount < 0 ? -1 : itemCount;
        _endIndex = -1;
    }

    /// <summary>Marks the row where an open view ends (the first one the provider had no item for).</summary>
    protected void EndAt(int index) => _endIndex = index;

    /// <summary>The rows there are: the count, the known end of an open view, or <see cref="int.MaxValue"/> while that end is unknown.</summary>
    protected int EffectiveCount => ItemTotalCount >= 0 ? ItemTotalCount : _endIndex >= 0 ? _endIndex : int.MaxValue;

    /// <summary>Asks the provider again for every shown row.</summary>
    public void RefreshAllShownItem()
    {
        if (!IsViewInitialized)
            return;
        RecycleAll();
        Refill();
    }

    /// <summary>Asks the provider again for one row, if it is shown.</summary>
    public void RefreshItemByItemIndex(int itemIndex)
    {
        var at = ShownPosition(itemIndex);
        if (at < 0)
            return;
        RecycleShownAt(at);
        Refill();
    }

    /// <summary>One pass of making, placing and recycling items; returns true when sizes changed and another pass is needed.</summary>
    protected abstract bool Layout();

    /// <summary>Lays the items out now (again, while passes keep changing sizes); a call from inside an item provider waits for the running pass to finish.</summary>
    protected void Refill()
    {
        if (!IsViewInitialized)
            return;
        if (_updating)
        {
            _again = true;
            return;
        }
        _updating = true;
        try
        {
            for (var pass = 0; pass < MaxPasses; pass++)
            {
                _again = false;
                var changed = Layout();
                if (!changed && !_again)
                    break;
            }
        }
        finally
        {
            _updating = false;
        }
        _dirty = false;
        _lastScroll = ScrollOffset;
        _lastViewLength = ViewLength;
    }

    /// <summary>Asks for a layout pass at the end of this frame's updates.</summary>
    protected void MarkDirty() => _dirty = true;

    protected override void LateUpdate()
    {
        if (!IsViewInitialized)
            return;
        if (_dirty || ScrollOffset != _lastScroll || ViewLength != _lastViewLength)
            Refill();
    }

    protected override void OnDestroy()
    {
        if (_onScroll is not null && scrollRect is not null && IsAlive(scrollRect))
            scrollRect.onValueChanged.RemoveListener(_onScroll);
        _onScroll = null;
    }
}
