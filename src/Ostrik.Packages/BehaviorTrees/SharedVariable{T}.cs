using System.Text.Json;

namespace Ostrik.BehaviorTrees;

/// <summary>A shared variable of one value type. Tasks read and write <see cref="Value"/> without boxing.</summary>
public abstract class SharedVariable<T> : SharedVariable
{
    private T _value = default!;

    public T Value
    {
        get => _value;
        set => _value = value;
    }

    public sealed override System.Type ValueType => typeof(T);

    public sealed override object? GetValue() => _value;

    public sealed override void SetValue(object? value)
    {
        switch (value)
        {
            case T typed:
                _value = typed;
                return;
            case null:
                _value = default!;
                return;
        }
        if (TryConvert(value, out var converted))
        {
            _value = converted;
            return;
        }
        Debug.LogErrorFormat("#BT# Variable {0} holds a {1}; a {2} does not fit.", name, typeof(T).Name, value.GetType().Name);
    }

    /// <summary>Converts a value of another type (a script's number, say); false when it does not convert.</summary>
    protected virtual bool TryConvert(object value, out T result)
    {
        result = default!;
        return false;
    }

    // References cannot be written in a document: only null fits.
    protected internal override bool ReadValue(JsonElement value)
    {
        _value = default!;
        return value.ValueKind == JsonValueKind.Null;
    }

    protected internal override void WriteValue(Utf8JsonWriter writer) => writer.WriteNullValue();
}
