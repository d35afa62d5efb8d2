namespace Ostrik.BehaviorTrees;

/// <summary>A scene-object reference. Tasks read an unset one as their owner's scene object where that makes sense (<see cref="TreeTask.GetDefaultScenoid"/>).</summary>
public sealed class SharedScenoid : SharedVariable<Scenoid?>
{
    public static implicit operator SharedScenoid(Scenoid? value) => new() { Value = value };
}
