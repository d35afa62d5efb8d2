/*
 * Describes a listener stored as target, method name and mode, and turns it into a real call.
 * Invoke checks the call state and the target, then picks the delegate type for the mode; Bind
 * finds the method by reflection once and keeps the delegate, so later calls skip the search.
 * Object mode goes through InvokeObject instead, which keeps the method and calls it by
 * reflection. A method that cannot be found is skipped with one warning.
 */
using System;
using System.Reflection;

namespace Ostrik.Events;

/// <summary>What a persistent listener passes to its method.</summary>
public enum PersistentListenerMode
{
    /// <summary>The event's own arguments.</summary>
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}

/// <summary>
/// Invoke tests only for Off; the other two values run alike there.
/// </summary>
public enum OstrikEventCallState
{
    Off = 0,
    EditorAndRuntime = 1,
    RuntimeOnly = 2,
}

/// <summary>The fixed argument of a persistent listener.</summary>
[Serializable]
public sealed class ArgumentCache
{
    /// <summary>
    /// Invoke reads only the field that matches the call's mode; the others are ignored.
    /// </summary>
    public OstrikObject? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = string.Empty;
    public bool boolArgument;
}

/// <summary>A listener saved with the content: a method, by name, on a target object.</summary>
[Serializable]
public sealed class PersistentCall
{
    public OstrikObject? target;
    public string methodName = string.Empty;
    public PersistentListenerMode mode = PersistentListenerMode.Void;
    public ArgumentCache arguments = new();
    public OstrikEventCallState callState = OstrikEventCallState.RuntimeOnly;

    /// <summary>
    /// Parameter lists handed to FindMethod, shared by all calls so that binding allocates none;
    /// they must not be changed.
    /// </summary>
    private static readonly Type[] IntArgs = { typeof(int) };
    private static readonly Type[] FloatArgs = { typeof(float) };
    private static readonly Type[] StringArgs = { typeof(string) };
    private static readonly Type[] BoolArgs = { typeof(bool) };

    /// <summary>
    /// Dropped when the target changes and replaced by Bind when another delegate type is asked
    /// for. The method name is not part of either check.
    /// </summary>
    [NonSerialized]
    private Delegate? _cached;

    /// <summary>
    /// Used by Object mode only. Its method may take any type derived from OstrikObject, so no one
    /// delegate type fits them all.
    /// </summary>
    [NonSerialized]
    private MethodInfo? _objectMethod;

    [NonSerialized]
    private object? _cachedTarget;

    /// <summary>
    /// Never cleared, so an instance warns at most once, even if its target changes later.
    /// </summary>
    [NonSerialized]
    private bool _reported;

    /// <summary>Runs the call; <paramref name="invokeDynamic"/> handles the event-defined mode.</summary>
    internal void Invoke<TDelegate>(Action<TDelegate>? invokeDynamic)
        where TDelegate : Delegate
    {
        if (callState == OstrikEventCallState.Off || !OstrikObject.IsAlive(target))
            return;
        // An instance delegate is bound to the old target, so keeping it would call the wrong
        // object.
        if (!ReferenceEquals(_cachedTarget, target))
        {
            _cached = null;
            _objectMethod = null;
            _cachedTarget = target;
        }
        switch (mode)
        {
            case PersistentListenerMode.Void:
                ((OskAction?)Bind(typeof(OskAction), Type.EmptyTypes))?.Invoke();
                break;
            case PersistentListenerMode.Int:
                ((OskAction<int>?)Bind(typeof(OskAction<int>), IntArgs))?.Invoke(arguments.intArgument);
                break;
            case PersistentListenerMode.Float:
                ((OskAction<float>?)Bind(typeof(OskAction<float>), FloatArgs))?.Invoke(arguments.floatArgument);
                break;
            case PersistentListenerMode.String:
                ((OskAction<string>?)Bind(typeof(OskAction<string>), StringArgs))?.Invoke(arguments.stringArgument);
                break;
            case PersistentListenerMode.Bool:
                ((OskAction<bool>?)Bind(typeof(OskAction<bool>), BoolArgs))?.Invoke(arguments.boolArgument);
                break;
            case PersistentListenerMode.Object:
                InvokeObject();
                break;
            // Event-defined mode. With no invokeDynamic there are no event arguments to pass on,
            // and nothing runs.
            default:
                if (invokeDynamic is not null)
                {
                    // The cached delegate is tried first because DelegateParameters reflects and
                    // allocates on each call.
                    var d = _cached as TDelegate ?? (TDelegate?)Bind(typeof(TDelegate), DelegateParameters(typeof(TDelegate)));
                    if (d is not null)
                        invokeDynamic(d);
                }
                break;
        }
    }

    /// <summary>
    /// Reads the signature from the delegate's Invoke method: OskAction&lt;int, string&gt; gives
    /// int and string.
    /// </summary>
    private static Type[] DelegateParameters(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        var types = new Type[ps.Length];
        for (var i = 0; i < ps.Length; i++)
            types[i] = ps[i].ParameterType;
        return types;
    }

    /// <summary>
    /// Returns null when nothing fits, which the callers treat as skip. A failure is not cached, so
    /// the search runs again on the next call.
    /// </summary>
    private Delegate? Bind(Type delegateType, Type[] parameters)
    {
        if (_cached is not null && _cached.GetType() == delegateType)
            return _cached;
        var method = FindMethod(parameters);
        if (method is null)
            return null;
        // The default binder may pick a method whose parameter only accepts a wider type, such as
        // long for int. CreateDelegate refuses that with an ArgumentException, which counts as not
        // found.
        try
        {
            _cached = method.IsStatic ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);
        }
        catch (ArgumentException)
        {
            ReportMissing();
            return null;
        }
        return _cached;
    }

    private void InvokeObject()
    {
        _objectMethod ??= FindObjectMethod();
        if (_objectMethod is null)
            return;
        var arg = arguments.objectArgument;
        // An argument of the wrong type is passed as null, since reflection would throw on the
        // mismatch.
        if (arg is not null && !_objectMethod.GetParameters()[0].ParameterType.IsInstanceOfType(arg))
            arg = null;
        // Reflection wraps whatever the method throws in a TargetInvocationException;
        // OstrikEventBase logs the inner exception when one reaches it.
        _objectMethod.Invoke(_objectMethod.IsStatic ? null : target, new object?[] { arg });
    }

    private MethodInfo? FindObjectMethod()
    {
        // The first method with the right name and one OstrikObject-derived parameter wins,
        // whatever the type of the stored argument.
        foreach (var m in target!.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != methodName)
                continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && typeof(OstrikObject).IsAssignableFrom(ps[0].ParameterType))
                return m;
        }
        ReportMissing();
        return null;
    }

    private MethodInfo? FindMethod(Type[] parameters)
    {
        var flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks up one class at a time, because a lookup on the derived type alone would miss
        // private methods of its base classes. The most derived match wins.
        for (var t = target!.GetType(); t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, flags | BindingFlags.DeclaredOnly, null, parameters, null);
            // A method that returns a value does not fit the void delegates, so it is passed over
            // and the search goes on.
            if (m is not null && m.ReturnType == typeof(void))
                return m;
            // Property setters are saved by their property name.
            var p = t.GetProperty(methodName, flags | BindingFlags.DeclaredOnly);
            // With the name "volume" and a float argument, this finds the setter of a float
            // property called volume. The types must be identical; no conversion is tried.
            if (p?.SetMethod is not null && parameters.Length == 1 && p.PropertyType == parameters[0])
                return p.SetMethod;
        }
        ReportMissing();
        return null;
    }

    private void ReportMissing()
    {
        if (_reported)
            return;
        _reported = true;
        Debug.LogWarning($"Persistent listener {target?.GetType().Name}.{methodName} ({mode}) was not found; it is skipped.");
    }
}
