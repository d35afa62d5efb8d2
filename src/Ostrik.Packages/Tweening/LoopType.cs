namespace Ostrik.Tweening;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play again.</summary>
    Restart = 0,

    /// <summary>Play back to the start, then forwards again, and so on.</summary>
    Yoyo = 1,

    /// <summary>Play again from where the loop ended, adding the change once more.</summary>
    Incremental = 2,
}
