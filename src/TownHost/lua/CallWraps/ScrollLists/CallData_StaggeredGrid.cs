using System;
using Ostrik.ListViews;

namespace Lua.CallWraps.ScrollLists;

/// <summary>A Lua item provider of a staggered grid: f(gridView, itemIndex) or f(state, gridView, itemIndex).</summary>
public sealed class CallData_StaggeredGrid : CallDataBase
{
    public readonly Func<LoopStaggeredGridView, int, LoopListItem?> _onGetItem;
    public LoopStaggeredGridView? _gridView;

    public CallData_StaggeredGrid() => _onGetItem = state_callback;

    private LoopListItem? state_callback(LoopStaggeredGridView view, int index) => FuncLua<LoopStaggeredGridView, int, LoopListItem>(view, index);

    public override void Clear()
    {
        _gridView?.ClearItemProvider();
        _gridView = null;
        base.Clear();
    }
}
