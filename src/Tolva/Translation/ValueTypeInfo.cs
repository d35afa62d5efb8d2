namespace Tolva.Translation;

/// <summary>The by-value id of <typeparamref name="T"/>; 0 when it crosses as a host object.</summary>
internal static class ValueTypeInfo<T>
{
    // Set once when the type is registered; read on every push and read of a T.
    internal static int Id;
}
