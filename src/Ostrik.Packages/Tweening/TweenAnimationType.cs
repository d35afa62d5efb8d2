namespace Ostrik.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates. The numbers are stable: content stores them.</summary>
public enum TweenAnimationType
{
    LocalMove = 0,
    AnchorPos = 1,
    LocalScale = 2,
    LocalRotate = 3,
    Color = 4,
    Fade = 5,
}
