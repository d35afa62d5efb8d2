namespace Ostrik.Tweening;

/// <summary>A callback of one of a tween's callback slots.</summary>
public delegate void TweenCallback();
