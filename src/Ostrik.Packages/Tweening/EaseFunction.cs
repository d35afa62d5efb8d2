namespace Ostrik.Tweening;

/// <summary>A custom ease: maps the elapsed share of a loop (0 to 1) to the share of the change applied.</summary>
public delegate float EaseFunction(float time);
