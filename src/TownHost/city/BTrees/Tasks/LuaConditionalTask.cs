using Ostrik.BehaviorTrees;
using Tolva;

namespace AIs.BTs.Tasks;

/// <summary>
/// The conditional node of <see cref="LuaActionTask"/>: the same fields and the same calls into its Lua table
/// (both forward to one shared body, so they cannot drift apart). Being a conditional, a composite with a
/// conditional abort calls the table's "OnUpdate" again while a later branch runs.
/// </summary>
public class LuaConditionalTask : ConditionalTask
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
