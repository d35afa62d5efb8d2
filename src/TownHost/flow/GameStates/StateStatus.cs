namespace Controllers.GameStates;

public enum StateStatus
{
    /// <summary>Not current, or left.</summary>
    Idle = 0,

    /// <summary>Being entered: its entry task is running.</summary>
    Enter = 1,

    /// <summary>Current and running; ticked every frame.</summary>
    Tick = 2,

    /// <summary>Being left.</summary>
    Exit = 3,
}
