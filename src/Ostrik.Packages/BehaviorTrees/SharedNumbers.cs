/*
 * Widens a boxed number to double, so that SharedFloat and SharedInt can each narrow it to their
 * own type in TryConvert.
 */
namespace Ostrik.BehaviorTrees;

/// <summary>The numbers that number variables take from untyped setters (scripts pass longs and doubles).</summary>
internal static class SharedNumbers
{
    public static bool TryGetDouble(object value, out double result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l:
                // A double holds whole numbers exactly only up to 2^53, so a larger long may be
                // rounded.
                result = l;
                return true;
            case float f:
                result = f;
                return true;
            case double d:
                result = d;
                return true;
            case short s:
                result = s;
                return true;
            case byte b:
                result = b;
                return true;
            default:
                // Types not listed, such as decimal, uint or a numeric string, do not convert.
                result = 0;
                return false;
        }
    }
}
