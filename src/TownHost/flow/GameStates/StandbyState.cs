namespace Controllers.GameStates;

/// <summary>A state that does nothing but can be moved to.</summary>
public class StandbyState : GameState
{
}
