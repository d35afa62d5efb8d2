namespace Tolva.Translation;

/// <summary>The by-value id of <typeparamref name="T"/>; 0 when it crosses as a host object.</summary>
public static class ValueTypeInfo<T>
{
    public static int Id;
}
