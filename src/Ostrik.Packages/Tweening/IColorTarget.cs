namespace Ostrik.Tweening;

/// <summary>
/// Something with a colour that colour and fade tweens can animate (<see cref="ColorTweens"/>) and that
/// <see cref="TweenAnimation"/> finds on a scene object.
/// <para>
/// How a colour owner plugs in: a type of a layer above this package implements the interface (its
/// <c>color</c> property is all it takes). A type the package cannot extend, such as an engine graphic or
/// material, is tweened with <see cref="Tweens.To{TTarget}(TTarget, System.Func{TTarget, Color}, System.Action{TTarget, Color}, Color, float)"/>
/// and static accessors, best wrapped once in a DoColor/DoFade extension method of its own.
/// </para>
/// </summary>
public interface IColorTarget
{
    Color color { get; set; }
}
