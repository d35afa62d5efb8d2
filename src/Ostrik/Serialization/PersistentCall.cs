/*
 * Holds one stored listener and calls it by reflection. Invoke asks Bind for the method, Bind
 * searches the target's public instance methods through FindMethod and Accepts and caches a hit,
 * and Argument then builds the single value to pass. argumentKind steers both halves: which
 * parameter types are accepted and which argument field is read, so Accepts and Argument have to
 * stay in step.
 */
using System;
using System.Globalization;
using System.Reflection;

namespace Ostrik;

/// <summary>
/// A listener stored in content: a target object of the same document (by local id), a method name and an
/// optional fixed argument. In a document: <c>{ "target": { "$ref": 3 }, "method": "Play", "argument": 2 }</c>.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public OstrikObject? target;
    public string methodName = string.Empty;
    public PersistentArgumentKind argumentKind;
    public OstrikObject? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = string.Empty;
    public bool boolArgument;

    /// <summary>
    /// The cached lookup result, valid only for the target type held in _boundType.
    /// </summary>
    [NonSerialized]
    private MethodInfo? _method;

    [NonSerialized]
    private Type? _boundType;

    [NonSerialized]
    private bool _reported;

    /// <summary>Calls the method on the target; a missing target or method is logged once and skipped.</summary>
    public void Invoke(object? eventArgument, Type? eventArgumentType)
    {
        // A target that is not alive or an empty method name ends the call without a log; only a
        // failed lookup is logged, in Bind.
        if (!OstrikObject.IsAlive(target) || string.IsNullOrEmpty(methodName))
            return;
        var method = Bind(eventArgumentType);
        if (method is null)
            return;
        var parameters = method.GetParameters();
        // FindMethod returns only methods with no parameter or one, so looking at the first
        // parameter is enough.
        object?[]? args = parameters.Length == 0 ? null : new[] { Argument(parameters[0].ParameterType, eventArgument) };
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the listener threw, so the inner exception is logged. It is
            // not rethrown, which lets PersistentCallList go on to the next listener.
            Debug.LogException(e.InnerException ?? e, target);
        }
    }

    private object? Argument(Type parameterType, object? eventArgument) => argumentKind switch
    {
        PersistentArgumentKind.Object => objectArgument,
        PersistentArgumentKind.Int => Number(parameterType, intArgument),
        PersistentArgumentKind.Float => Number(parameterType, floatArgument),
        PersistentArgumentKind.String => stringArgument,
        PersistentArgumentKind.Bool => boolArgument,
        _ => eventArgument,
    };

    /// <summary>
    /// Both int and float convert to double without loss, so one method serves both kinds. An int
    /// parameter gets the value cut towards zero: 2.9 becomes 2.
    /// </summary>
    private static object Number(Type parameterType, double value)
    {
        if (parameterType == typeof(int))
            return (int)value;
        if (parameterType == typeof(double))
            return value;
        return (float)value;
    }

    private MethodInfo? Bind(Type? eventArgumentType)
    {
        var type = target!.GetType();
        // The cache is compared by target type alone, so changing methodName or argumentKind after
        // a successful bind does not cause a new search. A failed search is repeated on each call,
        // and _reported keeps it from being logged again.
        if (_method is not null && _boundType == type)
            return _method;
        _boundType = type;
        _method = FindMethod(type, eventArgumentType);
        if (_method is null && !_reported)
        {
            _reported = true;
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Persistent listener: {0} has no public method {1} taking {2}.", type.FullName, methodName, ArgumentText(eventArgumentType)));
        }
        return _method;
    }

    private string ArgumentText(Type? eventArgumentType) => argumentKind switch
    {
        PersistentArgumentKind.Void => "no argument",
        PersistentArgumentKind.EventDefined => eventArgumentType is null ? "no argument" : eventArgumentType.Name + " or no argument",
        _ => argumentKind.ToString(),
    };

    private MethodInfo? FindMethod(Type type, Type? eventArgumentType)
    {
        // A fitting one-parameter overload is returned at once; the parameterless one is only
        // remembered, so it serves as the fallback wherever it comes in the list.
        MethodInfo? noArgs = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != methodName || m.IsGenericMethodDefinition)
                continue;
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                noArgs = m;
                continue;
            }
            if (ps.Length != 1)
                continue;
            if (Accepts(ps[0].ParameterType, eventArgumentType))
                return m;
        }
        // A fixed argument needs a parameter to receive it, so with kind Int a method without
        // parameters does not count as a match.
        return argumentKind is PersistentArgumentKind.Void or PersistentArgumentKind.EventDefined ? noArgs : null;
    }

    /// <summary>
    /// Int and Float accept the same three types because Number converts to each of them. A null
    /// object argument fits a parameter of reference type. Void accepts no parameter, which leaves
    /// it to the parameterless fallback.
    /// </summary>
    private bool Accepts(Type parameter, Type? eventArgumentType) => argumentKind switch
    {
        PersistentArgumentKind.Object => objectArgument is null ? !parameter.IsValueType : parameter.IsInstanceOfType(objectArgument),
        PersistentArgumentKind.Int or PersistentArgumentKind.Float => parameter == typeof(int) || parameter == typeof(float) || parameter == typeof(double),
        PersistentArgumentKind.String => parameter == typeof(string),
        PersistentArgumentKind.Bool => parameter == typeof(bool),
        PersistentArgumentKind.EventDefined => eventArgumentType is not null && parameter.IsAssignableFrom(eventArgumentType),
        _ => false,
    };
}
