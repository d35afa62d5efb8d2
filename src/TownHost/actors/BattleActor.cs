namespace Actors;

/// <summary>A logic actor of a battle scene: everything is the logic actor's.</summary>
public class BattleActor : LogicActor
{
}
