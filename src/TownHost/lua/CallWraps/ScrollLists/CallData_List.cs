using System;
using Ostrik.ListViews;

namespace Lua.CallWraps.ScrollLists;

/// <summary>A Lua item provider of a recycling list: f(listView, itemIndex) or f(state, listView, itemIndex).</summary>
public sealed class CallData_List : CallDataBase
{
    public readonly Func<LoopListView, int, LoopListItem?> _onGetItem;
    public LoopListView? _listView;

    public CallData_List() => _onGetItem = state_callback;

    private LoopListItem? state_callback(LoopListView view, int index) => FuncLua<LoopListView, int, LoopListItem>(view, index);

    public override void Clear()
    {
        _listView?.ClearItemProvider();
        _listView = null;
        base.Clear();
    }
}
