/*
 * Gives tweens one set of arithmetic over float, Vector2, Vector3 and Color. ValueMath.For picks
 * the implementation by type argument, and callers then work through the abstract ValueMath<T>.
 * Evaluate scales a change, such as Subtract yields, and adds it to the start. The implementations
 * hold no state.
 */
using System;

namespace Ostrik.Tweening;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal abstract class ValueMath<T>
    where T : struct
{
    /// <summary>start + change × progress; progress may leave 0..1 (overshooting eases, incremental loops).</summary>
    public abstract T Evaluate(T start, T change, float progress);

    public abstract T Add(T a, T b);

    /// <summary>
    /// Order matters: end minus start is the change that brings Evaluate to end at progress 1,
    /// within float rounding.
    /// </summary>
    public abstract T Subtract(T a, T b);
}

internal static class ValueMath
{
    public static ValueMath<T> For<T>()
        where T : struct
    {
        // A further value type needs its own branch here as well as a class; without one the call
        // throws.
        object math = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Vector3) ? new Vector3Math()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");
        // The compiler sees no conversion from ValueMath<float> to ValueMath<T>, hence the detour
        // through object; a branch paired with the wrong class would fail here at run time.
        return (ValueMath<T>)math;
    }

    private sealed class FloatMath : ValueMath<float>
    {
        /// <summary>
        /// Unclamped: start 2, change 4, progress 1.25 gives 7.
        /// </summary>
        public override float Evaluate(float start, float change, float progress) => start + change * progress;

        public override float Add(float a, float b) => a + b;

        public override float Subtract(float a, float b) => a - b;
    }

    private sealed class Vector2Math : ValueMath<Vector2>
    {
        public override Vector2 Evaluate(Vector2 start, Vector2 change, float progress) =>
            new(start.x + change.x * progress, start.y + change.y * progress);

        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;

        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    }

    private sealed class Vector3Math : ValueMath<Vector3>
    {
        public override Vector3 Evaluate(Vector3 start, Vector3 change, float progress) =>
            new(start.x + change.x * progress, start.y + change.y * progress, start.z + change.z * progress);

        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    }

    private sealed class ColorMath : ValueMath<Color>
    {
        /// <summary>
        /// Alpha moves like the other channels; one falling from 1 to 0.25 has change -0.75 and
        /// passes 0.625 halfway.
        /// </summary>
        public override Color Evaluate(Color start, Color change, float progress) =>
            new(start.r + change.r * progress, start.g + change.g * progress, start.b + change.b * progress, start.a + change.a * progress);

        public override Color Add(Color a, Color b) => a + b;

        public override Color Subtract(Color a, Color b) => a - b;
    }
}
