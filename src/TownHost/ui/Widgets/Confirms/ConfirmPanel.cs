using System;
using System.Collections.Generic;
using Brindor.Memories.Pools;
using Ostrik;
using Ostrik.Events;
using Ostrik.UI;
using Tolva;

namespace UIs.Widgets.Confirms;

/// <summary>
/// The queued confirm box: requests wait in arrival order and only the oldest is shown. A request at the front
/// gets its texts on one frame, its layout fitted to the message on the next, and takes clicks from then on.
/// The panel's object is active exactly while requests are open.
/// </summary>
public class ConfirmPanel : ScriptBehaviour
{
    /// <summary>Root of the visible box; fitting the layout to the message stops here.</summary>
    public RectTransform? m_PopupRoot;

    public Text? m_TitleText;
    public Text? m_MessageText;
    public Text? m_OKText;
    public Text? m_CancelText;
    public Button? m_OKBtn;
    public Button? m_CancelBtn;

    /// <summary>The full-screen background behind the box; a click on it counts as Cancel where allowed.</summary>
    public Button? m_CancelBGBtn;

    /// <summary>[0] the message label's authored height; [i] the authored height of its i-th ancestor.</summary>
    public List<float> m_OriginHeights = new();

    private readonly Queue<int> _itemQueue = new(8);
    private readonly Dictionary<int, ConfirmItemData> _itemDatas = new(8);
    private readonly QueueObjectPool<ConfirmItemData> _itemDataPool = new(8, static () => new ConfirmItemData());
    private readonly string[] _defaultTexts = { "OK", "Cancel", "Alert" };
    private RectTransform? _parentMessageText;
    private int _genConfirmId;
    private float _okBtnPosX;
    private RectTransform? _okBtnRT;
    private OskAction? _onOK;
    private OskAction? _onCancel;
    private OskAction? _onCancelBG;

    /// <summary>The last id issued; tests move it to see the id wrap.</summary>
    internal int genConfirmId
    {
        get => _genConfirmId;
        set => _genConfirmId = value;
    }

    /// <summary>Requests not answered yet.</summary>
    public int OpenCount => _itemDatas.Count;

    protected override void Awake()
    {
        _defaultTexts[0] = m_OKText is not null ? m_OKText.text : "OK";
        _defaultTexts[1] = m_CancelText is not null ? m_CancelText.text : "Cancel";
        _defaultTexts[2] = m_TitleText is not null ? m_TitleText.text : "Alert";
        if (m_OKBtn is not null && m_OKBtn.transform is RectTransform okRect)
        {
            _okBtnRT = okRect;
            _okBtnPosX = okRect.anchoredPosition.x;
        }
    }

    protected override void Start()
    {
        if (_itemDatas.Count == 0)
            scenoid.SetActive(false);
    }

    protected override void OnEnable()
    {
        _onOK ??= onOKClick;
        _onCancel ??= onCancelClick;
        _onCancelBG ??= onCancelBGClick;
        m_OKBtn?.onClick.AddListener(_onOK);
        m_CancelBtn?.onClick.AddListener(_onCancel);
        m_CancelBGBtn?.onClick.AddListener(_onCancelBG);
    }

    protected override void OnDisable()
    {
        if (_onOK is not null)
            m_OKBtn?.onClick.RemoveListener(_onOK);
        if (_onCancel is not null)
            m_CancelBtn?.onClick.RemoveListener(_onCancel);
        if (_onCancelBG is not null)
            m_CancelBGBtn?.onClick.RemoveListener(_onCancelBG);
    }

    /// <summary>Queues a new request with Cancel shown and background cancel on; the box shows it when it reaches the front.</summary>
    public ConfirmItemData ShowConfirm(string? title, string? message, string? okText)
    {
        var item = _itemDataPool.GetObject()!;
        var id = nextConfirmId();
        item.confirmId = id;
        item.title = title ?? string.Empty;
        item.message = message ?? string.Empty;
        item.okText = okText ?? string.Empty;
        item.cancelText = string.Empty;
        item.showCancelBtn = true;
        item.muteBGCancelBtn = false;
        item.step = ConfirmItemData.StepQueued;
        item.released = false;
        _itemQueue.Enqueue(id);
        _itemDatas[id] = item;
        if (_itemDatas.Count == 1)
            scenoid.SetActive(true);
        return item;
    }

    // 1, 2, 3, ... and after the wrap through the negative numbers 1 again: 0 is never issued, nor an id still open.
    private int nextConfirmId()
    {
        do
        {
            _genConfirmId = unchecked(_genConfirmId + 1);
            if (_genConfirmId == 0)
                _genConfirmId = 1;
        }
        while (_itemDatas.ContainsKey(_genConfirmId));
        return _genConfirmId;
    }

    /// <summary>The open (not yet answered) request with this id, or null.</summary>
    public ConfirmItemData? GetConfirmData(int confirmId) =>
        _itemDatas.TryGetValue(confirmId, out var item) && item is { step: < ConfirmItemData.StepAnswered } ? item : null;

    protected override void Update()
    {
        if (_itemQueue.Count == 0)
            return;
        var id = _itemQueue.Peek();
        if (!_itemDatas.TryGetValue(id, out var item) || item is null)
        {
            _itemQueue.Dequeue();
            _itemDatas.Remove(id);
            return;
        }
        if (item.released)
        {
            answer(item, UIGeneric.RELEASE_Confirm_ID);
            return;
        }
        switch (item.step)
        {
            case ConfirmItemData.StepQueued:
                applyTexts(item);
                item.step = ConfirmItemData.StepTextsApplied;
                break;
            case ConfirmItemData.StepTextsApplied:
                fitMessageHeight();
                item.step = ConfirmItemData.StepShown;
                break;
        }
    }

    private void applyTexts(ConfirmItemData item)
    {
        if (m_TitleText is not null)
            m_TitleText.text = string.IsNullOrEmpty(item.title) ? _defaultTexts[2] : item.title;
        // A message that ends in a line break (the download question does) would show an empty last line.
        if (m_MessageText is not null && !string.IsNullOrEmpty(item.message))
            m_MessageText.text = item.message.TrimEnd('\r', '\n');
        if (m_OKText is not null)
            m_OKText.text = string.IsNullOrEmpty(item.okText) ? _defaultTexts[0] : item.okText;
        if (m_CancelText is not null)
            m_CancelText.text = string.IsNullOrEmpty(item.cancelText) ? _defaultTexts[1] : item.cancelText;
        if (m_CancelBtn is not null)
            m_CancelBtn.scenoid.SetActive(item.showCancelBtn);
        if (_okBtnRT is not null)
            _okBtnRT.anchoredPosition = new Vector2(item.showCancelBtn ? _okBtnPosX : 0f, _okBtnRT.anchoredPosition.y);
    }

    // The message label was sized to its text by the layout pass after the texts were applied; its ancestors up
    // to the popup root grow (or shrink) by as much as it did.
    private void fitMessageHeight()
    {
        if (m_MessageText is null)
            return;
        _parentMessageText ??= m_MessageText.transform.parent as RectTransform;
        if (_parentMessageText is null || m_OriginHeights.Count < 2)
            return;
        var growth = m_MessageText.rectTransform.rect.height - m_OriginHeights[0];
        Transform? node = m_MessageText.transform;
        for (var i = 1; node is not null && node != m_PopupRoot && i < m_OriginHeights.Count; i++)
        {
            if (node.parent is not RectTransform parent)
                break;
            parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_OriginHeights[i] + growth);
            node = parent;
        }
    }

    private ConfirmItemData? frontItem()
    {
        if (_itemQueue.Count == 0)
            return null;
        var id = _itemQueue.Peek();
        if (!_itemDatas.TryGetValue(id, out var item))
            return null;
        if (item is null)
            _itemDatas.Remove(id);
        return item;
    }

    private void onOKClick()
    {
        if (frontItem() is { step: ConfirmItemData.StepShown } item)
            answer(item, UIGeneric.OK_Confirm_ID);
    }

    private void onCancelClick()
    {
        if (frontItem() is { step: ConfirmItemData.StepShown, showCancelBtn: true } item)
            answer(item, UIGeneric.CANCEL_Confirm_ID);
    }

    private void onCancelBGClick()
    {
        if (frontItem() is { step: ConfirmItemData.StepShown, showCancelBtn: true, muteBGCancelBtn: false } item)
            answer(item, UIGeneric.CANCEL_Confirm_ID);
    }

    private void answer(ConfirmItemData item, int buttonIndex)
    {
        item.step = ConfirmItemData.StepAnswered;
        var id = item.confirmId;
        try
        {
            deliver(item, buttonIndex, id);
        }
        catch (Exception e)
        {
            // A failing receiver must not leave the box on screen with its queue stuck.
            Debug.LogException(e, this);
        }
        if (_itemQueue.Count > 0 && _itemQueue.Peek() == id)
            _itemQueue.Dequeue();
        _itemDatas.Remove(id);
        item.Reset();
        _itemDataPool.ReturnObject(item);
        if (_itemDatas.Count == 0)
            scenoid.SetActive(false);
    }

    private static void deliver(ConfirmItemData item, int buttonIndex, int id)
    {
        var awaiters = item.awaiters;
        try
        {
            if (item.luaCallback is { } lua)
            {
                if (item.cbState is LuaTable table)
                    lua.Call(table, buttonIndex, id);
                else if (item.cbState is not null)
                    lua.Call(item.cbState, buttonIndex, id);
                else
                    lua.Call(buttonIndex, id);
            }
            else
            {
                item.callback?.Invoke(item.cbState, buttonIndex, id);
            }
        }
        finally
        {
            awaiters?.Invoke(buttonIndex);
        }
    }
}
