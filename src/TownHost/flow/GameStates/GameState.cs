using System.Threading.Tasks;
using Ostrik;
using Ostrik.Addressables;

namespace Controllers.GameStates;

/// <summary>
/// A top-level game state: a component on its own child of the state machine, named after the state.
/// Its optional loading screen and scene are addressable references set in the scene.
/// </summary>
public class GameState : ScriptBehaviour
{
    /// <summary>Written by the machine.</summary>
    public StateStatus status;

    /// <summary>Loading screen shown while this state is entered; an empty reference means none.</summary>
    public AssetReference loadingTemplate = new();

    /// <summary>Scene that replaces the loaded scenes when this state is entered; an empty reference means none.</summary>
    public AssetReference stateScene = new();

    public string stateName => scenoid.name;

    /// <summary>The state's own entry; the base waits 0.4 seconds of game time.</summary>
    public virtual Task EnterState() => Awaitable.WaitForSecondsAsync(0.4f);

    public virtual void ExitState()
    {
    }

    public virtual void TickState()
    {
    }

    public virtual void LateTickState()
    {
    }
}
