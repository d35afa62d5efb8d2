namespace UIs.Widgets.Confirms;

/// <summary>Receives the answer to a confirm request: the state given with the callback, the button index (see <see cref="UIGeneric"/>) and the request's id.</summary>
public delegate void ConfirmCallback(object? state, int buttonIndex, int confirmId);
