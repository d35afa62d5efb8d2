namespace Controllers.GameEvents;

/// <summary>A host listener of a game event: (state given at subscription, the fired argument, the subscription handle).</summary>
public delegate void GameEventAction(object? state, object? arg, int handleId);
