namespace Ostrik.BehaviorTrees;

/// <summary>Any engine object: an asset, a component, a scene object.</summary>
public sealed class SharedObject : SharedVariable<OstrikObject?>
{
    public static implicit operator SharedObject(OstrikObject? value) => new() { Value = value };
}
