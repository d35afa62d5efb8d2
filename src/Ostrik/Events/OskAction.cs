namespace Ostrik.Events;

/// <summary>A listener of an <see cref="OstrikEvent"/>.</summary>
public delegate void OskAction();
