using Ostrik;
using Ostrik.BehaviorTrees;

namespace Lua.CallWraps.BTreeEvents;

/// <summary>A subscription to a named event of a behaviour tree; the subclasses say with how many arguments.</summary>
public abstract class CallData : CallDataBase
{
    public BehaviorTree? bt_behavior;
    public string? bt_event;
    public bool registered;

    /// <summary>Moves the subscription to <paramref name="eventName"/> of <paramref name="behavior"/>.</summary>
    public virtual void Listen(BehaviorTree behavior, string eventName)
    {
        UnregisterNamed();
        bt_behavior = behavior;
        bt_event = eventName;
        RegisterOn(behavior, eventName);
        registered = true;
    }

    public override void Clear()
    {
        UnregisterNamed();
        bt_behavior = null;
        bt_event = null;
        base.Clear();
    }

    protected abstract void RegisterOn(BehaviorTree behavior, string eventName);

    protected abstract void UnregisterFrom(BehaviorTree behavior, string eventName);

    /// <summary>The tree's name as the package reports it; empty once the behaviour is gone.</summary>
    protected string treeName => OstrikObject.IsAlive(bt_behavior) ? bt_behavior!.TreeName : string.Empty;

    /// <summary>Takes the delegate off the named event it is registered for, if the tree still exists.</summary>
    protected void UnregisterNamed()
    {
        if (registered && OstrikObject.IsAlive(bt_behavior) && bt_event is not null)
            UnregisterFrom(bt_behavior!, bt_event);
        registered = false;
    }
}
