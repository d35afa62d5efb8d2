/*
 * Converts values between C# and slots of the Lua stack. Push and TryGet choose a branch from
 * typeof(T) and fall back on PushAny and TryGetObject, which decide from the run-time type or a
 * Type argument. Userdata come in two forms: one stands for an index into the environment's
 * Translator, the other holds a header with a type id followed by the struct's own bytes. The Try
 * methods report a misfit as false; Check and the Self methods turn it into a
 * LuaArgumentException, Get into a LuaException. MatchLevel scores how well a value fits a type
 * without handing back a converted value.
 */
using System;
using System.Buffers;
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Text;
using static Tolva.Native.LuaNative;

namespace Tolva.Translation;

/// <summary>
/// Moving values between the Lua stack and C#. The generic forms are specialised by the JIT for each value
/// type, so numbers, booleans and by-value structs cross without boxing; strings cross as UTF-8.
/// Used by the generated bindings; scripts never see it.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaStack
{
    /// <summary>
    /// Room for 170 characters at the worst case of 3 bytes each (510 bytes); from 171 characters
    /// on, PushString rents a buffer.
    /// </summary>
    private const int StackStringBytes = 512;
    /// <summary>
    /// Shared boxes, so reading a boolean as object allocates nothing.
    /// </summary>
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    // Pushing

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        // For a value type the JIT keeps just the matching branch. Unsafe.As reinterprets the
        // value without boxing, so each typeof test must name exactly the type that its cast
        // reads.
        if (typeof(T) == typeof(double))
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float))
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int))
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long))
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint))
            lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short))
            lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort))
            lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte))
            lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte))
            lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(char))
            lua_pushinteger(L, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(ulong))
            PushUInt64(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(decimal))
            lua_pushnumber(L, (double)Unsafe.As<T, decimal>(ref value));
        else if (typeof(T).IsValueType && typeof(T).IsEnum)
            lua_pushinteger(L, EnumToInt64(value));
        else if (typeof(T).IsValueType && ValueTypeInfo<T>.Id != 0)
            PushValueStruct(L, ref value, ValueTypeInfo<T>.Id);
        else if (typeof(T) == typeof(string))
            PushString(L, Unsafe.As<T, string?>(ref value));
        else if (HostObject<T>.IsPlain && value is not null)
            LuaEnv.FromState(L).Translator.PushObject(L, value);
        else
            PushAny(L, value);
    }

    /// <summary>
    /// Whether every value of the class <typeparamref name="T"/> crosses as a host object: none of the types that
    /// <see cref="PushAny"/> treats apart (strings, arrays, references, delegates, boxed values) can be one.
    /// </summary>
    private static class HostObject<T>
    {
        /// <summary>
        /// Interfaces, object and ValueType are excluded because a variable of those types can hold
        /// a boxed struct, a string or a delegate, which must go through PushAny. Push also sends
        /// null there, where it becomes nil.
        /// </summary>
        internal static readonly bool IsPlain = !typeof(T).IsValueType && !typeof(T).IsInterface && typeof(T) != typeof(object)
            && typeof(T) != typeof(string) && !typeof(Array).IsAssignableFrom(typeof(T)) && !typeof(ValueType).IsAssignableFrom(typeof(T))
            && !typeof(LuaBase).IsAssignableFrom(typeof(T)) && !typeof(Delegate).IsAssignableFrom(typeof(T));
    }

    /// <summary>The number of arguments of the running call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => lua_gettop(L);

    private static void PushUInt64(nint L, ulong v)
    {
        // Lua integers are signed 64-bit. A value above 9223372036854775807 goes over as a float,
        // which keeps about 53 bits of precision.
        if (v <= long.MaxValue)
            lua_pushinteger(L, (long)v);
        else
            lua_pushnumber(L, v);
    }

    private static long EnumToInt64<T>(T value)
    {
        // GetTypeCode on an enum type gives the code of its underlying type, so the read has the
        // enum's real width and sign. A ulong enum keeps its bits, so values above long.MaxValue
        // come out negative. An int enum takes the last arm.
        return Type.GetTypeCode(typeof(T)) switch
        {
            TypeCode.Byte => Unsafe.As<T, byte>(ref value),
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
            TypeCode.Int16 => Unsafe.As<T, short>(ref value),
            TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
            TypeCode.Int64 or TypeCode.UInt64 => Unsafe.As<T, long>(ref value),
            _ => Unsafe.As<T, int>(ref value),
        };
    }

    private static void PushValueStruct<T>(nint L, ref T value, int id)
    {
        // The block is the header plus the struct's bytes: the magic at offset 0, the type id at
        // offset 4, the payload at ValueHeader. Readers recognise the userdata by that header, so
        // this layout must match UserdataLayout and PushBoxedValue.
        var size = Unsafe.SizeOf<T>();
        var p = (byte*)lua_newuserdata(L, (nuint)(UserdataLayout.ValueHeader + size));
        ((uint*)p)[0] = UserdataLayout.ValueMagic;
        ((int*)p)[1] = id;
        // Written unaligned because the address after the header need not meet the alignment of T.
        Unsafe.WriteUnaligned(p + UserdataLayout.ValueHeader, value);
        LuaEnv.FromState(L).Types.PushValueMetatable(L, id);
        // Takes the metatable off the stack again, leaving the new userdata on top as the one
        // pushed value.
        lua_setmetatable(L, -2);
    }

    internal static void PushBoxedValue(nint L, object boxed, LuaValueTypes.Entry entry)
    {
        // The same layout as PushValueStruct, but the size and the copying come from the entry
        // because the type is known only at run time. Values pushed either way must read back
        // alike.
        var p = (byte*)lua_newuserdata(L, (nuint)(UserdataLayout.ValueHeader + entry.Size));
        ((uint*)p)[0] = UserdataLayout.ValueMagic;
        ((int*)p)[1] = entry.Id;
        entry.Write(boxed, p + UserdataLayout.ValueHeader);
        LuaEnv.FromState(L).Types.PushValueMetatable(L, entry.Id);
        lua_setmetatable(L, -2);
    }

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            // A null string becomes nil, not an empty string; TryGetString maps nil back to null.
            lua_pushnil(L);
            return;
        }
        PushString(L, s.AsSpan());
    }

    public static void PushString(nint L, ReadOnlySpan<char> s)
    {
        // A UTF-16 code unit takes at most 3 bytes in UTF-8, so this test proves that the stack
        // buffer is large enough without counting the bytes first.
        if (s.Length * 3 <= StackStringBytes)
        {
            var buffer = stackalloc byte[StackStringBytes];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, StackStringBytes));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var count = Encoding.UTF8.GetByteCount(s);
        // Rent may return a longer array than asked for, so the push below uses the number of
        // bytes written, not the array's length.
        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
                lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            // lua_pushlstring makes its own copy, so the buffer can go back to the pool as soon as
            // the push is over, and also when encoding throws.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // The bytes go over unencoded with an explicit length, so zeros inside them are kept. Lua
        // copies them, and the pin has to last only for this call.
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes any value by its run-time type.</summary>
    public static void PushAny(nint L, object? o)
    {
        // The order matters: the special cases come first, and whatever is left goes over as a
        // registered struct or a host object. An array other than byte[] therefore becomes a host
        // object, not a Lua table.
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case LuaBase r:
                r.PushTo(L);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            // A char crosses as its code, not as text: 'A' arrives in Lua as the integer 65.
            case uint or short or ushort or byte or sbyte or char:
                lua_pushinteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                PushUInt64(L, ul);
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case nint p:
                lua_pushlightuserdata(L, (void*)p);
                return;
            // A delegate made from a Lua function goes back as that function, so the script sees
            // its own value. When the function is no longer valid or does not belong to this
            // state, the delegate goes over as a host object instead.
            case Delegate d when LuaDelegates.TryGetFunction(d, out var function) && function.BelongsTo(L):
                function.PushTo(L);
                return;
        }
        var type = o.GetType();
        // A registered struct is copied into a userdata. One that is not registered goes to
        // PushObject as its box, which is the form SelfStruct unboxes.
        if (type.IsValueType && LuaValueTypes.Find(type) is { } entry)
        {
            PushBoxedValue(L, o, entry);
            return;
        }
        LuaEnv.FromState(L).Translator.PushObject(L, o);
    }

    // Reading

    public static string TypeName(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            // Names the C# type, so an error message says which host class was passed. Userdata
            // that gives no object falls through to plain "userdata".
            var o = GetObjectOrValue(L, idx);
            if (o is not null)
                return o.GetType().Name;
        }
        // Tells apart the two kinds of Lua number: 3 is "integer", 3.0 is "number".
        if (t == LUA_TNUMBER)
            return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return t switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "light userdata",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TTHREAD => "thread",
            _ => "userdata",
        };
    }

    /// <summary>The argument at <paramref name="idx"/> as <typeparamref name="T"/>, or a bad-argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(nint L, int idx)
    {
        // The exception is created in BadArgument, which is not inlined, so the code copied into
        // each binding stays small.
        if (!TryGet(L, idx, out T value))
            throw BadArgument(L, idx, typeof(T));
        return value;
    }

    /// <summary>The optional argument at <paramref name="idx"/>: the default when the script passed fewer arguments.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Opt<T>(nint L, int idx, int top, T defaultValue) => idx > top ? defaultValue : Check<T>(L, idx);

    /// <summary>A result of a Lua call as <typeparamref name="T"/>; nil gives the default.</summary>
    public static T Get<T>(nint L, int idx)
    {
        // TryGet runs first because nil is a valid string, class reference, nullable or boolean.
        // For other types nil then gives the default, so Get<int> of nil is 0. A slot that does
        // not exist is not nil and throws for int.
        if (TryGet(L, idx, out T value))
            return value;
        if (lua_type(L, idx) == LUA_TNIL)
            return default!;
        throw new LuaException($"cannot convert a Lua {TypeName(L, idx)} to {typeof(T).Name}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException BadArgument(nint L, int idx, Type expected) =>
        new($"bad argument #{idx} ({FriendlyName(expected)} expected, got {TypeName(L, idx)})");

    /// <summary>
    /// Uses Lua's words in messages to script writers where a C# type has a counterpart; other
    /// types keep their C# name.
    /// </summary>
    internal static string FriendlyName(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
            || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(char))
            return "integer";
        if (t == typeof(bool))
            return "boolean";
        if (t == typeof(string))
            return "string";
        if (t == typeof(LuaTable))
            return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
            return "function";
        return t.Name;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet<T>(nint L, int idx, out T value)
    {
        // The typeof tests resolve per T as in Push. When the result is false the value must not
        // be used: some branches leave a converted leftover in it rather than the default.
        if (typeof(T) == typeof(double))
        {
            var ok = TryGetDouble(L, idx, out var d);
            value = Unsafe.As<double, T>(ref d);
            return ok;
        }
        if (typeof(T) == typeof(float))
        {
            var ok = TryGetDouble(L, idx, out var d);
            var f = (float)d;
            value = Unsafe.As<float, T>(ref f);
            return ok;
        }
        if (typeof(T) == typeof(int))
        {
            // The range is checked on the long: 2147483648 gives false, although the cast below
            // still runs and wraps to a negative number.
            var ok = TryGetInt64(L, idx, out var l) && l is >= int.MinValue and <= int.MaxValue;
            var i = (int)l;
            value = Unsafe.As<int, T>(ref i);
            return ok;
        }
        if (typeof(T) == typeof(long))
        {
            var ok = TryGetInt64(L, idx, out var l);
            value = Unsafe.As<long, T>(ref l);
            return ok;
        }
        if (typeof(T) == typeof(bool))
        {
            var t = lua_type(L, idx);
            var b = lua_toboolean(L, idx) != 0;
            value = Unsafe.As<bool, T>(ref b);
            // Nil and a missing argument count as false, so a script may leave out a flag. Other
            // types are refused rather than judged by Lua's truthiness, under which 0 would be
            // true. TryGetObject is stricter and refuses nil for bool.
            return t is LUA_TBOOLEAN or LUA_TNIL or LUA_TNONE;
        }
        // The primitives not handled above, such as byte, short, uint, ulong and char.
        if (typeof(T).IsValueType && typeof(T).IsPrimitive)
            return TryGetSmallInteger(L, idx, out value);
        if (typeof(T).IsValueType && typeof(T).IsEnum)
            return TryGetEnum(L, idx, out value);
        if (typeof(T).IsValueType && ValueTypeInfo<T>.Id != 0)
        {
            // The ids must be equal, so a userdata holding a different struct is refused. The
            // payload is copied out, and changing the result does not change the script's value;
            // SelfStruct and SelfValue give a reference for that.
            if (UserdataLayout.ValueTypeId(L, idx, out var payload) == ValueTypeInfo<T>.Id)
            {
                value = Unsafe.ReadUnaligned<T>(payload);
                return true;
            }
            value = default!;
            return false;
        }
        if (typeof(T) == typeof(string))
        {
            var ok = TryGetString(L, idx, out var s);
            value = Unsafe.As<string?, T>(ref s);
            return ok;
        }
        // Shortcut for host objects: one index lookup and a type test. If the value is not an
        // object userdata, or its object is not a T, the general path below decides.
        if (!typeof(T).IsValueType && UserdataLayout.ObjectIndex(L, idx) is var index and >= 0
            && LuaEnv.FromState(L).Translator.Get(index) is T fast)
        {
            value = fast;
            return true;
        }
        var okAny = TryGetObject(L, idx, typeof(T), out var o);
        // The result can be true with a null object, when nil was read as a reference or nullable
        // type; the cast then gives null.
        value = okAny ? (T)o! : default!;
        return okAny;
    }

    private static bool TryGetSmallInteger<T>(nint L, int idx, out T value)
    {
        value = default!;
        if (!TryGetInt64(L, idx, out var l))
            return false;
        try
        {
            // ChangeType checks the range: 200 fits a byte, while 300 or -1 overflows and is
            // reported as false, so the caller can raise a bad-argument error.
            value = (T)Convert.ChangeType(l, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool TryGetEnum<T>(nint L, int idx, out T value)
    {
        // Enums share the rules of TryGetObject: a string is parsed as a member name, a number is
        // taken as the value.
        var ok = TryGetObject(L, idx, typeof(T), out var o);
        value = ok ? (T)o! : default!;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetDouble(nint L, int idx, out double value)
    {
        // The type is tested first because lua_tonumberx would also convert a string such as "10";
        // here only real numbers pass.
        if (lua_type(L, idx) != LUA_TNUMBER)
        {
            value = 0;
            return false;
        }
        value = lua_tonumberx(L, idx, null);
        return true;
    }

    /// <summary>Integers, and floats with an exact integer value (as Lua's own conversions do).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetInt64(nint L, int idx, out long value)
    {
        // As in TryGetDouble, a numeric string is refused before Lua can convert it.
        if (lua_type(L, idx) != LUA_TNUMBER)
        {
            value = 0;
            return false;
        }
        int isnum;
        // A float passes only when it has an exact 64-bit integer value: 3.0 gives 3, while 3.5
        // clears isnum and the result is false.
        value = lua_tointegerx(L, idx, &isnum);
        return isnum != 0;
    }

    public static bool TryGetString(nint L, int idx, out string? value)
    {
        var t = lua_type(L, idx);
        // Nil and a missing argument succeed with null, so a caller that needs text must test for
        // null itself.
        if (t is LUA_TNIL or LUA_TNONE)
        {
            value = null;
            return true;
        }
        if (t is not (LUA_TSTRING or LUA_TNUMBER))
        {
            value = null;
            return false;
        }
        value = ReadString(L, idx);
        return true;
    }

    /// <summary>The string at <paramref name="idx"/> (numbers are converted in place, as Lua does).</summary>
    public static string ReadString(nint L, int idx)
    {
        nuint len;
        // Converting a number changes the stack slot itself into a string, so this must not be
        // used on a key during a lua_next traversal. Values that are neither string nor number
        // give a null pointer, returned as an empty string. A length beyond int.MaxValue throws.
        var p = lua_tolstring(L, idx, &len);
        return p is null ? string.Empty : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// The span points into Lua's own memory. It is valid only while the string stays on the stack
    /// or is otherwise reachable from Lua; copy it, as TryGetObject does, before popping the value.
    /// </summary>
    public static ReadOnlySpan<byte> ReadBytes(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p is null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The results of a protected call made at <paramref name="top"/> (above its message handler), boxed; the stack goes back to <paramref name="top"/>.</summary>
    internal static object?[] PopResults(nint L, int top)
    {
        // The message handler sits at top + 1 and the results start at top + 2. With top 3 and a
        // current height of 6 there are two results, at 5 and 6.
        var n = lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        try
        {
            for (var i = 0; i < n; i++)
                results[i] = GetAny(L, top + 2 + i);
        }
        finally
        {
            // Removes the results and the handler together, also when a conversion throws, so the
            // caller's stack stays balanced.
            lua_settop(L, top);
        }
        return results;
    }

    /// <summary>The host object or by-value struct (boxed) in a userdata of this bridge, or null.</summary>
    public static object? GetObjectOrValue(nint L, int idx)
    {
        // The two userdata forms exclude each other: an index of 0 or more means a host object,
        // and otherwise the type id is tried.
        var index = UserdataLayout.ObjectIndex(L, idx);
        if (index >= 0)
            return LuaEnv.FromState(L).Translator.Get(index);
        var id = UserdataLayout.ValueTypeId(L, idx, out var payload);
        // Valid ids start at 1, since 0 marks an unregistered type. The box is a copy, so changes
        // to it do not reach the Lua value.
        return id > 0 ? LuaValueTypes.Get(id).Box(payload) : null;
    }

    /// <summary>Any Lua value as its natural C# value (integers as long, floats as double, tables and functions as references).</summary>
    public static object? GetAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? s_true : s_false;
            case LUA_TNUMBER:
                // The two kinds stay apart: 3 becomes a long and 3.0 a double, so code that
                // unboxes the result must expect either.
                if (lua_isinteger(L, idx) != 0)
                    return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ReadString(L, idx);
            case LUA_TTABLE:
                return new LuaTable(LuaEnv.FromState(L), L, idx);
            case LUA_TFUNCTION:
                return new LuaFunction(LuaEnv.FromState(L), L, idx);
            case LUA_TUSERDATA:
                return GetObjectOrValue(L, idx);
            case LUA_TLIGHTUSERDATA:
                return (nint)lua_touserdata(L, idx);
            default:
                // Coroutines end up here and read as null.
                return null;
        }
    }

    /// <summary>The value at <paramref name="idx"/> converted to <paramref name="type"/>; false when it does not fit.</summary>
    public static bool TryGetObject(nint L, int idx, Type type, out object? value)
    {
        value = null;
        var t = lua_type(L, idx);
        // Anything is accepted as object, so this returns true even where GetAny gives null.
        if (type == typeof(object))
        {
            value = GetAny(L, idx);
            return true;
        }
        // Nil fits reference types and Nullable, with value left null; for a plain struct or
        // number it is a misfit.
        if (t is LUA_TNIL or LUA_TNONE)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        var underlying = Nullable.GetUnderlyingType(type);
        // A boxed Nullable<int> is simply a boxed int, so converting to the underlying type is
        // enough.
        if (underlying is not null)
            type = underlying;
        if (type.IsEnum)
        {
            // The name is matched with its case. A number below is converted by ToObject without
            // testing that a member with that value is defined.
            if (t == LUA_TSTRING)
                return Enum.TryParse(type, ReadString(L, idx), false, out value);
            if (!TryGetInt64(L, idx, out var l))
                return false;
            value = Enum.ToObject(type, l);
            return true;
        }
        if (type.IsPrimitive || type == typeof(decimal))
            return TryGetPrimitive(L, idx, type, out value);
        if (type == typeof(string))
        {
            var ok = TryGetString(L, idx, out var s);
            value = s;
            return ok;
        }
        if (type == typeof(byte[]))
        {
            // Only strings give a byte array; a number is refused, although ReadBytes would
            // convert it to text.
            if (t != LUA_TSTRING)
                return false;
            value = ReadBytes(L, idx).ToArray();
            return true;
        }
        switch (t)
        {
            case LUA_TTABLE:
                // Holds for LuaTable and its base types. Other types, such as collections, are
                // left to the table conversions.
                if (type.IsAssignableFrom(typeof(LuaTable)))
                {
                    value = new LuaTable(LuaEnv.FromState(L), L, idx);
                    return true;
                }
                return LuaTableConversions.TryConvert(L, idx, type, out value);
            case LUA_TFUNCTION:
                if (type.IsAssignableFrom(typeof(LuaFunction)))
                {
                    value = new LuaFunction(LuaEnv.FromState(L), L, idx);
                    return true;
                }
                // The bare base classes have no Invoke method and so no signature to build from;
                // LuaDelegates.Create would throw for them.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    value = LuaDelegates.Get(LuaEnv.FromState(L), L, idx, type);
                    return true;
                }
                return false;
            case LUA_TUSERDATA:
                var o = GetObjectOrValue(L, idx);
                if (o is not null && type.IsInstanceOfType(o))
                {
                    value = o;
                    return true;
                }
                return false;
            case LUA_TLIGHTUSERDATA:
                if (type == typeof(nint))
                {
                    value = (nint)lua_touserdata(L, idx);
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    private static bool TryGetPrimitive(nint L, int idx, Type type, out object? value)
    {
        value = null;
        if (type == typeof(bool))
        {
            // Strict here: only a real boolean passes, with no truthiness.
            if (lua_type(L, idx) != LUA_TBOOLEAN)
                return false;
            value = lua_toboolean(L, idx) != 0 ? s_true : s_false;
            return true;
        }
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            if (!TryGetDouble(L, idx, out var d))
                return false;
            // Each arm is boxed as its own type, which matters because the caller unboxes to
            // exactly the requested type.
            value = type == typeof(double) ? d : type == typeof(float) ? (float)d : (decimal)d;
            return true;
        }
        // A native integer stands for a pointer here, so it is read from light userdata and not
        // from a Lua number.
        if (type == typeof(nint))
        {
            if (lua_type(L, idx) != LUA_TLIGHTUSERDATA)
                return false;
            value = (nint)lua_touserdata(L, idx);
            return true;
        }
        if (!TryGetInt64(L, idx, out var l))
            return false;
        try
        {
            // Range-checked as in TryGetSmallInteger: 70000 for a short overflows and gives false.
            value = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>How well the value at <paramref name="idx"/> fits <paramref name="type"/>: 0 not at all, 1 by conversion, 2 exactly.</summary>
    public static int MatchLevel(nint L, int idx, Type type)
    {
        var t = lua_type(L, idx);
        // A ref or out parameter is scored by the type it refers to.
        if (type.IsByRef)
            type = type.GetElementType()!;
        // Object takes anything but never scores 2, so a candidate with the exact type ranks above
        // it.
        if (type == typeof(object))
            return 1;
        var nullable = Nullable.GetUnderlyingType(type);
        // Nil can score only 1, because it does not single out one reference or nullable type.
        if (t is LUA_TNIL or LUA_TNONE)
            return !type.IsValueType || nullable is not null ? 1 : 0;
        if (nullable is not null)
            type = nullable;
        switch (t)
        {
            case LUA_TBOOLEAN:
                return type == typeof(bool) ? 2 : 0;
            case LUA_TNUMBER:
                // The kind of number decides between integer and float candidates: 3 scores 2 for
                // long and 1 for double; 3.0 scores 2 for double and 1 for long; 3.5 scores 0 for
                // long.
                var isInt = lua_isinteger(L, idx) != 0;
                if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
                    return isInt ? 1 : 2;
                if (type.IsEnum || (type.IsPrimitive && type != typeof(bool) && type != typeof(nint) && type != typeof(nuint)))
                {
                    if (isInt)
                        return 2;
                    return TryGetInt64(L, idx, out _) ? 1 : 0;
                }
                return type == typeof(string) ? 1 : 0;
            case LUA_TSTRING:
                if (type == typeof(string))
                    return 2;
                // Strings also convert to byte arrays and to enums by name. The text is not parsed
                // here, so a score of 1 for an enum does not promise that the name exists.
                return type == typeof(byte[]) || type.IsEnum ? 1 : 0;
            case LUA_TTABLE:
                if (type == typeof(LuaTable))
                    return 2;
                // Judged from the target type alone; the table's contents are not looked at, so
                // the conversion itself can still fail.
                return LuaTableConversions.CanConvert(type) ? 1 : 0;
            case LUA_TFUNCTION:
                return type == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate)) ? 2 : 0;
            case LUA_TUSERDATA:
                var id = UserdataLayout.ValueTypeId(L, idx, out _);
                // By-value structs need the exact type, so there is no middle score.
                if (id > 0)
                    return LuaValueTypes.Get(id).Type == type ? 2 : 0;
                var o = GetObjectOrValue(L, idx);
                if (o is null)
                    return 0;
                // The object's own class scores 2, a base class or interface 1, so the most
                // specific candidate ranks first.
                if (o.GetType() == type)
                    return 2;
                return type.IsInstanceOfType(o) ? 1 : 0;
            case LUA_TLIGHTUSERDATA:
                return type == typeof(nint) ? 2 : 0;
            default:
                return 0;
        }
    }

    // Self of an instance member

    /// <summary>The host object at <paramref name="idx"/> (the receiver of an instance call), or a bad-self error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(nint L, int idx)
        where T : class
    {
        // The type test also rejects an index for which the Translator returns null, so a receiver
        // is never null.
        var index = UserdataLayout.ObjectIndex(L, idx);
        if (index >= 0 && LuaEnv.FromState(L).Translator.Get(index) is T self)
            return self;
        throw BadSelf(L, idx, typeof(T));
    }

    // Apart from the receivers' fast paths, which every host call runs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException BadSelf(nint L, int idx, Type expected) =>
        new($"bad self ({expected.Name} expected, got {TypeName(L, idx)})");

    /// <summary>
    /// The struct receiver at <paramref name="idx"/> by reference: into the userdata for a by-value struct, into
    /// the box for a boxed one, so mutating members change the script's value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T SelfStruct<T>(nint L, int idx)
        where T : struct
    {
        // Testing Id against 0 keeps an unregistered T off this path. The reference points into
        // the userdata's memory, so the userdata must stay reachable from Lua while it is in use.
        if (ValueTypeInfo<T>.Id != 0 && UserdataLayout.ValueTypeId(L, idx, out var payload) == ValueTypeInfo<T>.Id)
            return ref Unsafe.AsRef<T>(payload);
        var index = UserdataLayout.ObjectIndex(L, idx);
        // The test comes before Unbox so that a wrong type gives the bad-self error and not an
        // InvalidCastException. Unbox returns a reference into the box that the Translator holds,
        // so writes persist there.
        if (index >= 0 && LuaEnv.FromState(L).Translator.Get(index) is T)
            return ref Unsafe.Unbox<T>(LuaEnv.FromState(L).Translator.Get(index)!);
        throw BadSelf(L, idx, typeof(T));
    }

    /// <summary>A reference into the by-value struct at <paramref name="idx"/>: writes go to the Lua value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T SelfValue<T>(nint L, int idx)
        where T : unmanaged
    {
        var id = UserdataLayout.ValueTypeId(L, idx, out var payload);
        // Without the first test, an id of 0 would match an unregistered T, whose Id is also 0.
        // Unlike SelfStruct, there is no fallback to a boxed struct, so such a receiver gives the
        // bad-self error.
        if (id <= 0 || id != ValueTypeInfo<T>.Id)
            throw BadSelf(L, idx, typeof(T));
        return ref *(T*)payload;
    }
}
