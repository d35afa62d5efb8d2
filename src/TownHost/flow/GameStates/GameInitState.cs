namespace Controllers.GameStates;

/// <summary>
/// The state the machine creates and enters by itself. For now its entry is the base one;
/// the start-up of crash reporting, the publisher SDK and analytics comes with the boot flow.
/// </summary>
public class GameInitState : GameState
{
}
