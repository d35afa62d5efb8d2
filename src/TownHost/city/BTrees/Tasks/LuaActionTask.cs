using Ostrik.BehaviorTrees;
using Tolva;

namespace AIs.BTs.Tasks;

/// <summary>
/// An action node whose body is a Lua table handed out by the actor that runs the tree (an <see cref="ILuaGetter"/> on its scene object). When the task awakes it asks the provider's <see cref="getFuncName"/> for the table of its display
/// name, calls its "OnAwake" and keeps its "OnUpdate" and "GetUtility"; "OnStart" and "OnEnd" are looked up on
/// each call. Without a provider or a table the node fails. When the tree completes the table is let go.
/// </summary>
public class LuaActionTask : ActionTask
{
    /// <summary>The provider function that hands out task tables.</summary>
    public string getFuncName = "getBTreeTask";

    // Values for the script to read and write; the task itself does not use them.
    public SharedInt intValue = new();
    public SharedFloat floatValue = new();
    public SharedScenoid gameObjValue = new();
    public SharedObject uObjValue = new();

    private readonly LuaTaskBody _body = new();

    /// <summary>This task's Lua table; null before it awakes, without a provider or table, and after the tree completed.</summary>
    public LuaTable? taskTable => _body.TaskTable;

    public override void OnAwake() => _body.Awake(this, getFuncName);

    public override void OnStart() => _body.Start();

    public override TaskStatus OnUpdate() => _body.Update();

    public override void OnEnd() => _body.End();

    public override float GetUtility() => _body.GetUtility();

    public override void OnBehaviorComplete() => _body.Release();

    public override void OnReset() => _body.Reset();
}
