/*
 * Connects recycling views to Lua item functions through pooled records that scripts hold by
 * integer handle. Each init method checks the view, takes a record, stores the view in it and then
 * initialises the view with the record's delegate. ReleaseHandle runs the record's Clear by way of
 * ClearData, whereas a player reset empties the cache without passing it.
 */
using Brindor.Objects.Caches;
using Lua.CallWraps.ScrollLists;
using Ostrik;
using Ostrik.ListViews;
using Tolva;

namespace Lua.CallWraps;

/// <summary>Recycling list, grid and staggered grid views whose items a Lua function provides (the providers do not receive the handle).</summary>
public static class ScrollListUtil
{
    /// <summary>
    /// Shared by the three record types, so ReleaseHandle needs only the number and not the kind of
    /// view.
    /// </summary>
    private static readonly DataCacheTypeMap<CallDataBase> s_cache = new(int.MaxValue, 8, 64);

    static ScrollListUtil() => Player.Resetting += s_cache.Clear;

    /// <summary>0 for a missing view.</summary>
    public static int InitListView(LoopListView? listView, int itemTotalCount, LuaFunction? luaCallback, LuaTable? state, LoopViewInitParam? initParam)
    {
        // The view is tested first, so a dead one uses up no record. A null luaCallback is not
        // refused and still gets a handle.
        if (!OstrikObject.IsAlive(listView) || CallDataBase.Take<CallData_List>(s_cache, luaCallback, state, out var handle) is not { } data)
            return 0;
        // Stored before the init call, so the record already knows its view if items are requested
        // during that call.
        data._listView = listView;
        listView!.InitListView(itemTotalCount, data._onGetItem, initParam);
        return handle;
    }

    public static int InitGridView(LoopGridView? gridView, int itemTotalCount, LuaFunction? luaCallback, LuaTable? state, GridViewSettingParam? settingParam, LoopViewInitParam? initParam)
    {
        // Also gives 0 when the cache has no handle left, and the grid is then not initialised.
        if (!OstrikObject.IsAlive(gridView) || CallDataBase.Take<CallData_Grid>(s_cache, luaCallback, state, out var handle) is not { } data)
            return 0;
        data._gridView = gridView;
        gridView!.InitGridView(itemTotalCount, data._onGetItem, settingParam, initParam);
        return handle;
    }

    public static int InitStaggerGridView(LoopStaggeredGridView? gridView, int itemTotalCount, StaggeredGridLayoutParam? layoutParam, LuaFunction? luaCallback, LuaTable? state, LoopViewInitParam? initParam)
    {
        if (!OstrikObject.IsAlive(gridView) || CallDataBase.Take<CallData_StaggeredGrid>(s_cache, luaCallback, state, out var handle) is not { } data)
            return 0;
        data._gridView = gridView;
        gridView!.InitListView(itemTotalCount, layoutParam, data._onGetItem, initParam);
        return handle;
    }

    /// <summary>Ends a provider; an unknown handle is reported as a bug.</summary>
    public static void ReleaseHandle(int handle) => s_cache.ReleaseLoadDataByHandleId(handle, CallDataBase.ClearData);
}
