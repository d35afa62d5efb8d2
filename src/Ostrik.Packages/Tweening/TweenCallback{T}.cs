namespace Ostrik.Tweening;

/// <summary>A tween callback with a value, such as the index of the waypoint a path tween reached.</summary>
public delegate void TweenCallback<in T>(T value);
