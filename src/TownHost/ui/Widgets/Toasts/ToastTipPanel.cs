using System;
using System.Collections.Generic;
using Brindor.Memories.Pools;
using Ostrik;
using Ostrik.ListViews;

namespace UIs.Widgets.Toasts;

/// <summary>
/// A stack of toast tips in a recycling list view, newest first. Each stays <see cref="m_MessageLife"/> real
/// seconds; expired ones leave one per frame, oldest first, and the panel deactivates itself once empty.
/// </summary>
public class ToastTipPanel : ScriptBehaviour
{
    /// <summary>The list of toasts; empty means the first list view among the panel's children.</summary>
    public LoopListView? m_LoopListView;

    public string m_ItemAssetName = "ToastTipItem";

    /// <summary>Seconds a toast stays.</summary>
    public float m_MessageLife = 4f;

    private readonly List<ToastItemData> _itemDatas = new(8);
    private readonly QueueObjectPool<ToastItemData> _itemDataPool = new(8, static () => new ToastItemData());
    private readonly HashSet<ToastTipItem> _delayFitSizeItems = new();
    private readonly List<ToastTipItem> _fitting = new(8);
    private Func<LoopListView, int, LoopListItem?>? _onGetItemByIndex;
    private bool _started;

    /// <summary>Toasts shown, newest first.</summary>
    public IReadOnlyList<ToastItemData> Items => _itemDatas;

    /// <summary>The panel's list view while it exists.</summary>
    public LoopListView? ListView => m_LoopListView is not null && IsAlive(m_LoopListView) ? m_LoopListView : null;

    /// <summary>
    /// Adds a toast, or, when the text equals the oldest toast shown, restarts that one's time instead of adding a
    /// row.
    /// </summary>
    public virtual void ShowMessage(string? msg)
    {
        msg ??= string.Empty;
        ToastItemData chosen;
        if (_itemDatas.Count > 0 && string.Equals(_itemDatas[^1].message, msg, StringComparison.Ordinal))
        {
            chosen = _itemDatas[^1];
        }
        else
        {
            chosen = _itemDataPool.GetObject()!;
            chosen.message = msg;
            _itemDatas.Insert(0, chosen);
        }
        chosen.showLifeTime = m_MessageLife;
        chosen.showTimeStamp = Time.realtimeSinceStartup;
        if (_started)
        {
            refreshList();
            if (_itemDatas.Count > 1)
                return;
        }
        scenoid.SetActive(true);
    }

    /// <summary>Asks for <paramref name="item"/>'s size to be fitted to its text in the panel's next update.</summary>
    public void DelayFitSizeDelta(ToastTipItem item)
    {
        if (item is not null)
            _delayFitSizeItems.Add(item);
    }

    protected override void Start()
    {
        if (m_LoopListView is null)
            m_LoopListView = GetComponentInChildren<LoopListView>(true);
        if (ListView is { } list)
        {
            _onGetItemByIndex ??= OnGetItemByIndex;
            list.InitListView(-1, _onGetItemByIndex);
            if (_itemDatas.Count > 0)
                refreshList();
        }
        _started = true;
    }

    protected override void Update()
    {
        if (_itemDatas.Count == 0)
        {
            scenoid.SetActive(false);
            return;
        }
        // Toasts expire with or without a list view to show them, so a panel missing its list cannot fill up.
        var oldest = _itemDatas[^1];
        if (oldest.showTimeStamp + oldest.showLifeTime < Time.realtimeSinceStartup)
        {
            _itemDatas.RemoveAt(_itemDatas.Count - 1);
            _itemDataPool.ReturnObject(oldest);
            refreshList();
        }
        if (_delayFitSizeItems.Count == 0)
            return;
        // Fitting tells the list view, which may show items again and queue them anew: those wait for the next frame.
        _fitting.Clear();
        _fitting.AddRange(_delayFitSizeItems);
        _delayFitSizeItems.Clear();
        for (var i = 0; i < _fitting.Count; i++)
        {
            if (IsAlive(_fitting[i]))
                _fitting[i].FitSizeDelta();
        }
        _fitting.Clear();
    }

    private void refreshList()
    {
        if (ListView is not { } list)
            return;
        list.SetListItemCount(_itemDatas.Count, false);
        list.RefreshAllShownItem();
    }

    /// <summary>The list view's item provider: the item of toast <paramref name="index"/>, set up on its first use.</summary>
    public LoopListItem? OnGetItemByIndex(LoopListView listView, int index)
    {
        if (index < 0 || index >= _itemDatas.Count || listView is null || listView != m_LoopListView)
            return null;
        var item = listView.NewListViewItem(m_ItemAssetName);
        if (item is null)
            return null;
        var tip = item.GetComponent<ToastTipItem>();
        if (tip is null)
            return item;
        if (!item.IsInitialized)
        {
            tip.Init(this);
            item.IsInitialized = true;
        }
        tip.SetItemData(_itemDatas[index], index);
        return item;
    }

    protected override void OnDestroy()
    {
        _itemDatas.Clear();
        _started = false;
    }
}
