using System;
using Ostrik.ListViews;

namespace Lua.CallWraps.ScrollLists;

/// <summary>A Lua item provider of a recycling grid: f(gridView, itemIndex, row, column), after the state when given.</summary>
public sealed class CallData_Grid : CallDataBase
{
    public readonly Func<LoopGridView, int, int, int, LoopListItem?> _onGetItem;
    public LoopGridView? _gridView;

    public CallData_Grid() => _onGetItem = state_callback;

    private LoopListItem? state_callback(LoopGridView view, int index, int row, int column) =>
        FuncLua<LoopGridView, int, int, int, LoopListItem>(view, index, row, column);

    public override void Clear()
    {
        _gridView?.ClearItemProvider();
        _gridView = null;
        base.Clear();
    }
}
