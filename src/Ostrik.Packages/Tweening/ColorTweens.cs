namespace Ostrik.Tweening;

/// <summary>Colour and fade tweens of an <see cref="IColorTarget"/>, which is the tween's target.</summary>
public static class ColorTweens
{
    public static Tweener<Color> DoColor(this IColorTarget target, Color endValue, float duration) =>
        Tweens.OfTarget(target, static t => t.color, static (t, c) => t.color = c, endValue, duration);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener<float> DoFade(this IColorTarget target, float endValue, float duration) =>
        Tweens.OfTarget(target, static t => t.color.a, static (t, a) => t.color = WithAlpha(t.color, a), endValue, duration);

    private static Color WithAlpha(Color c, float alpha)
    {
        c.a = alpha;
        return c;
    }
}
