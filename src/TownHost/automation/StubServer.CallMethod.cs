using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>"call_method": public methods of elements, their components, classes and objects answered earlier.</summary>
public sealed partial class StubServer
{
    private readonly ObjectHandleTable _handles = new();
    private readonly Dictionary<string, Type> _classes = new(StringComparer.Ordinal);

    /// <summary>The game's main code module, where class names are looked up first.</summary>
    public static Assembly mainModule { get; set; } = typeof(StubServer).Assembly;

    private object? CallMethod(Dictionary<string, object?> args)
    {
        var kwargs = Required<Dictionary<string, object?>>(args, "kwargs");
        var methodName = Required<string>(args, "method");
        var callArgs = Required<List<object?>>(args, "args");

        object? target;
        Type type;
        if (args.GetValueOrDefault("elem_id") is { } elemId)
        {
            target = ResolveElement(elemId as int? ?? throw new ActionError($"parameter elem_id must be an integer, got {elemId.GetType().Name}"));
            type = target.GetType();
        }
        else
        {
            var className = Kwarg(kwargs, "class_name") ?? throw new ActionError("either elem_id or class_name should be specified");
            type = FindClass(className) ?? throw new ActionError($"class_name={className} not found");
            target = null;
            if (kwargs.GetValueOrDefault("object_id") is { } objectId)
            {
                var handle = objectId as int? ?? throw new ActionError($"object_id must be an integer, got {objectId.GetType().Name}");
                target = _handles.Resolve(handle) ?? throw new ActionError($"object_id={handle} is invalid");
                type = target.GetType();
            }
        }

        if (Kwarg(kwargs, "component") is { } componentName)
        {
            var componentType = FindClass(componentName);
            var element = target as Scenoid ?? (target as Component)?.scenoid;
            target = componentType is null ? null : element?.GetComponent(componentType);
            if (target is null)
                throw new ActionError($"component={componentName} not found");
            type = target.GetType();
        }

        var method = FindMethod(type, methodName, target is null, callArgs, out var bound)
            ?? throw new ActionError($"method={methodName} not found for {(object?)target ?? type}");
        object? result;
        try
        {
            result = method.Invoke(method.IsStatic ? null : target, bound);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw new ActionError($"call_method failed:{inner.Message}{inner.StackTrace}");
        }
        catch (Exception e) when (e is ArgumentException or TargetException or TargetParameterCountException or MemberAccessException or InvalidOperationException or NotSupportedException)
        {
            throw new ActionError($"call_method failed:{e.Message}{e.StackTrace}");
        }
        return Answer(result);
    }

    private static string? Kwarg(Dictionary<string, object?> kwargs, string key) => kwargs.GetValueOrDefault(key) switch
    {
        null => null,
        string s => s,
        var other => throw new ActionError($"{key} must be a string, got {other.GetType().Name}"),
    };

    /// <summary>A class by name: in the game's main code module first, then by the plain name among the loaded assemblies.</summary>
    internal Type? FindClass(string name)
    {
        if (_classes.TryGetValue(name, out var known))
            return known;
        Type? type;
        try
        {
            type = mainModule.GetType(name, throwOnError: false) ?? Type.GetType(name, throwOnError: false) ?? FindLoadedType(name);
        }
        catch (Exception e) when (e is ArgumentException or System.IO.IOException or BadImageFormatException or TypeLoadException)
        {
            type = null;
        }
        if (type is not null)
            _classes[name] = type;
        return type;
    }

    /// <summary>
    /// The public method of that name whose parameters take the arguments (numbers widen to the parameter's number
    /// type, missing trailing arguments take their defaults). When no overload takes them, the first one is
    /// returned with the arguments as they are, so that the call fails with the reflection's own reason.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name, bool isStatic, List<object?> args, out object?[] bound)
    {
        var flags = BindingFlags.Public | BindingFlags.Static | (isStatic ? 0 : BindingFlags.Instance);
        MethodInfo? first = null;
        MethodInfo? best = null;
        var bestScore = -1;
        bound = Array.Empty<object?>();
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.ContainsGenericParameters)
                continue;
            first ??= m;
            // The overload whose parameters fit the arguments best wins: Abs(int) over Abs(float) for 3.
            if (TryBind(m.GetParameters(), args, out var candidate, out var score) && score > bestScore)
            {
                best = m;
                bestScore = score;
                bound = candidate;
            }
        }
        if (best is not null)
            return best;
        bound = args.ToArray();
        return first;
    }

    /// <summary>Binds the arguments to the parameters; the higher the score, the closer the parameter types fit.</summary>
    private static bool TryBind(ParameterInfo[] parameters, List<object?> args, out object?[] bound, out int score)
    {
        bound = new object?[parameters.Length];
        score = 0;
        if (args.Count > parameters.Length)
            return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (i < args.Count)
            {
                if (!TryConvert(args[i], p.ParameterType, out bound[i], out var fit))
                    return false;
                score += fit;
            }
            else if (p.HasDefaultValue)
            {
                bound[i] = p.DefaultValue;
            }
            else
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Converts a JSON value for a parameter; the fit is 3 for its exact type, 2 for a converted number or enum, 1 for a wider type or null.</summary>
    private static bool TryConvert(object? value, Type type, out object? converted, out int fit)
    {
        converted = value;
        fit = 1;
        if (type.IsByRef || type.IsPointer)
            return false;
        if (value is null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value.GetType() == target)
        {
            fit = 3;
            return true;
        }
        fit = 2;
        if (target.IsEnum)
        {
            if (value is string name)
                return Enum.TryParse(target, name, ignoreCase: false, out converted);
            if (value is int or long)
            {
                converted = Enum.ToObject(target, value);
                return true;
            }
            return false;
        }
        if (value is (int or long or ulong or double) && IsNumberType(target))
        {
            // Whole parameters take only whole values; everything else widens.
            if (value is double d && target != typeof(float) && target != typeof(double) && target != typeof(decimal) && Math.Floor(d) != d)
                return false;
            try
            {
                converted = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        fit = 1;
        return target.IsInstanceOfType(value);
    }

    private static bool IsNumberType(Type t) => Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    /// <summary>
    /// Plain JSON values come back as they are; anything else as its type name and a handle. Maps and lists are
    /// copied to JSON here, on the main thread, so the socket thread never reads game state.
    /// </summary>
    private Dictionary<string, object?> Answer(object? value)
    {
        if (value is null or bool or short or ushort or int or uint or long or ulong or string or IDictionary or IList)
        {
            if (value is IDictionary or IList)
            {
                try
                {
                    value = StubJson.Parse(StubJson.Write(value));
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    throw new ActionError($"call_method failed:{e.Message}{e.StackTrace}");
                }
            }
            return new Dictionary<string, object?>(StringComparer.Ordinal) { ["type"] = "basic", ["value"] = value };
        }
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["type"] = value.GetType().FullName,
            ["value"] = _handles.Add(value),
        };
    }
}
