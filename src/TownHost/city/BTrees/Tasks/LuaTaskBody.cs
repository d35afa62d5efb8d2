using Ostrik;
using Ostrik.BehaviorTrees;
using Tolva;

namespace AIs.BTs.Tasks;

/// <summary>
/// What the two script tasks share: the table provider found on the task's scene object, the task's Lua table
/// and its cached "OnUpdate" and "GetUtility". Every call passes the table itself as the only argument.
/// </summary>
internal sealed class LuaTaskBody
{
    private Scenoid? _lastScenoid;
    private ILuaGetter? _luaGetter;
    private LuaTable? _taskTable;
    private LuaFunction? _taskUpdate;
    private LuaFunction? _taskGetUtility;

    public LuaTable? TaskTable => _taskTable;

    public void Awake(TreeTask task, string funcName)
    {
        var current = task.scenoid;
        if (!ReferenceEquals(current, _lastScenoid))
        {
            _lastScenoid = current;
            _luaGetter = current?.GetComponent<ILuaGetter>();
        }
        // Awoken again without a completion in between (the tree moved to another behaviour): drop the old table.
        Release();
        var table = _luaGetter?.GetLuaTable(funcName, task.DisplayName, task);
        if (table is null || !table.IsValid)
            return;
        _taskTable = table;
        CallIfPresent("OnAwake");
        _taskUpdate = table.Get<LuaFunction?>("OnUpdate");
        _taskGetUtility = table.Get<LuaFunction?>("GetUtility");
    }

    public void Start() => CallIfPresent("OnStart");

    public void End() => CallIfPresent("OnEnd");

    /// <summary>The table's "OnUpdate" result (1 Failure, 2 Success, 3 Running; anything else fails); without the function, Success with a table.</summary>
    public TaskStatus Update()
    {
        if (_taskUpdate is null || _taskTable is null)
            return _taskTable is null ? TaskStatus.Failure : TaskStatus.Success;
        var result = _taskUpdate.Func<LuaTable, double>(_taskTable);
        return result switch
        {
            1 => TaskStatus.Failure,
            2 => TaskStatus.Success,
            3 => TaskStatus.Running,
            _ => TaskStatus.Failure,
        };
    }

    public float GetUtility() =>
        _taskGetUtility is null || _taskTable is null ? 0f : (float)_taskGetUtility.Func<LuaTable, double>(_taskTable);

    /// <summary>Lets go of the table and the cached functions; the task fails until it awakes again.</summary>
    public void Release()
    {
        Dispose(_taskUpdate);
        Dispose(_taskGetUtility);
        Dispose(_taskTable);
        _taskUpdate = null;
        _taskGetUtility = null;
        _taskTable = null;
    }

    public void Reset()
    {
        _luaGetter = null;
        _lastScenoid = null;
    }

    // Looked up at every call, so a script may change its start and end; no reference is made for the call.
    // When the game quits, the scripts' environment closes before the scene's trees stop: a table whose
    // environment has gone has nothing left to start or end.
    private void CallIfPresent(string name)
    {
        if (_taskTable is { IsValid: true } table)
            table.CallMethodIfPresent(name);
    }

    private static void Dispose(LuaBase? reference)
    {
        if (reference is not null && reference.IsValid)
            reference.Dispose();
    }
}
