namespace Ostrik;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows <see cref="Time.timeScale"/>.</summary>
    Normal = 0,

    /// <summary>Real time: plays on while the game is paused.</summary>
    UnscaledTime = 2,
}
