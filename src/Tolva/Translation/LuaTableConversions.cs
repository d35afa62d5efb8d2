/*
 * Turns a Lua table on the stack into a host value of a requested type. TryConvert copies arrays,
 * lists and dictionaries entry by entry through LuaStack.TryGetObject, and one entry that doesn't
 * convert fails the whole table with a null value. For an interface it wraps the table in a
 * LuaTableProxy instead, whose Invoke goes back to the live table on each call, so later changes
 * in Lua show through there but not in the copies.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using static Tolva.Native.LuaNative;

namespace Tolva.Translation;

/// <summary>Lua tables given where a host member expects an array, a list, a dictionary or an interface.</summary>
internal static class LuaTableConversions
{
    /// <summary>
    /// Judges the type alone, without a table, and has to list the same cases as the branches of
    /// TryConvert.
    /// </summary>
    internal static bool CanConvert(Type type) =>
        type.IsArray || type.IsInterface || type == typeof(Type)
        || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    internal static bool TryConvert(nint L, int idx, Type type, out object? value)
    {
        value = null;
        // The loops below push values, after which a relative index such as -1 would name the
        // pushed element and not the table.
        idx = lua_absindex(L, idx);
        if (type == typeof(Type))
        {
            value = LuaEnv.FromState(L).Types.TypeOfClass(L, idx);
            return value is not null;
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var n = (int)lua_rawlen(L, idx);
            var array = Array.CreateInstance(element, n);
            for (var i = 0; i < n; i++)
            {
                // Lua sequences start at 1 and the array at 0, so slot 0 takes key 1.
                lua_rawgeti(L, idx, i + 1);
                var ok = LuaStack.TryGetObject(L, -1, element, out var e);
                lua_pop(L, 1);
                if (!ok)
                    return false;
                array.SetValue(e, i);
            }
            value = array;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var n = (int)lua_rawlen(L, idx);
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                var ok = LuaStack.TryGetObject(L, -1, element, out var e);
                lua_pop(L, 1);
                if (!ok)
                    return false;
                list.Add(e);
            }
            value = list;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var map = (IDictionary)Activator.CreateInstance(type)!;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // lua_next needs the original key to find the following one, and reading a number
                // key as a string can change it in place, so a copy is converted. The stack is now
                // key, value, copy: the copy at -1, the value at -2.
                lua_pushvalue(L, -2);
                object? k = null;
                object? v = null;
                var ok = LuaStack.TryGetObject(L, -1, args[0], out k) && k is not null && LuaStack.TryGetObject(L, -2, args[1], out v);
                // Drops the copy and the value but leaves the key for the next lua_next; a failed
                // entry must pop that key too.
                lua_pop(L, 2);
                if (!ok)
                {
                    lua_pop(L, 1);
                    return false;
                }
                map[k!] = v;
            }
            value = map;
            return true;
        }
        if (type.IsInterface)
        {
            // Members are not checked here, so a missing function shows only when it is called.
            // IList<int> also ends up here, since only List<> itself is copied.
            value = LuaTableProxy.Create(type, new LuaTable(LuaEnv.FromState(L), L, idx));
            return true;
        }
        return false;
    }
}

/// <summary>
/// A Lua table implementing a host interface: a method calls the table's function of that name with the
/// table first; a property reads or writes the table's field of that name.
/// </summary>
public class LuaTableProxy : DispatchProxy
{
    public LuaTable Table { get; private set; } = null!;

    internal static object Create(Type interfaceType, LuaTable table)
    {
        // Two Type arguments select DispatchProxy's own Create, which builds the object without a
        // table; Table must be set before any member is used.
        var proxy = Create(interfaceType, typeof(LuaTableProxy));
        ((LuaTableProxy)proxy).Table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        args ??= Array.Empty<object?>();
        var name = targetMethod.Name;
        // get_Count reads the field "Count". An indexer's getter carries an argument, so it falls
        // through to a function named "get_Item".
        if (targetMethod.IsSpecialName && name.StartsWith("get_", StringComparison.Ordinal) && args.Length == 0)
            return Convert(Table.Get<object?>(name[4..]), targetMethod.ReturnType);
        if (targetMethod.IsSpecialName && name.StartsWith("set_", StringComparison.Ordinal) && args.Length == 1)
        {
            Table.Set(name[4..], args[0]);
            return null;
        }
        var f = Table.Get<LuaFunction?>(name);
        if (f is null)
            throw new LuaException($"the Lua table has no function '{name}' for {targetMethod.DeclaringType?.Name}.{name}");
        using (f)
            return f.CallBoxed(args, targetMethod.ReturnType, Table);
    }

    private static object? Convert(object? value, Type type)
    {
        if (type == typeof(void))
            return null;
        if (value is null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value))
            return value;
        // ChangeType rejects nullable targets, hence the underlying type. For an int, 3.0 gives 3
        // and 2.5 rounds to the even 2.
        return System.Convert.ChangeType(value, Nullable.GetUnderlyingType(type) ?? type, System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string ToString() => "LuaTableProxy";
}
