/*
 * Binds methods, constructors, fields, properties and events at run time and calls them from Lua.
 * A ReflectionMember is registered with Add, which returns its id; closures carry that id as an
 * upvalue and share the single native function Dispatch, which looks the member up and calls
 * Invoke. An Invoke typically resolves the receiver with GetTarget, reads arguments by signature,
 * runs the member and pushes results. The static helpers are shared by the member classes below.
 * The member list is guarded by a lock and only grows, so an id stays valid once given out.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tolva.Native;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva.Binding;

/// <summary>
/// Members bound by reflection, for every type without a generated binding. Invocation goes through
/// delegates compiled once per member; every member has an id that its closures carry as their upvalue.
/// </summary>
internal static unsafe class ReflectionMembers
{
    private static readonly object s_gate = new();
    /// <summary>
    /// The null at index 0 makes real ids start at 1, because LuaMember uses 0 for a generated
    /// function or a missing setter.
    /// </summary>
    private static readonly List<ReflectionMember> s_members = new() { null! };

    internal static readonly nint Dispatcher = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatch;

    /// <summary>
    /// The id is the list index, so entries must never be removed or reordered: closures already in
    /// Lua would reach the wrong member.
    /// </summary>
    internal static int Add(ReflectionMember member)
    {
        lock (s_gate)
        {
            s_members.Add(member);
            return s_members.Count - 1;
        }
    }

    internal static ReflectionMember Get(int id)
    {
        // Reads take the lock too, since an Add on another thread may be replacing the list's
        // storage.
        lock (s_gate)
            return s_members[id];
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(nint L)
    {
        var env = LuaEnv.Enter(L, out var saved);
        // Declared outside the try so the handler can put the member's name in the message. It is
        // still null when the lookup itself failed. LuaCallbacks.Guarded would need the name
        // before the lookup.
        ReflectionMember? member = null;
        try
        {
            member = Get((int)lua_tointegerx(L, LuaShim.UpvalueIndex(1), null));
            return member.Invoke(L);
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e, member?.Name);
        }
        finally
        {
            env.Exit(saved);
        }
    }

    /// <summary>The receiver of an instance member, boxed; by-value structs are copied out and written back after the call.</summary>
    internal static object GetTarget(nint L, Type declaringType, out byte* valuePayload, out LuaValueTypes.Entry? valueEntry)
    {
        valuePayload = null;
        valueEntry = null;
        var index = UserdataLayout.ObjectIndex(L, 1);
        if (index >= 0)
        {
            var o = LuaEnv.FromState(L).Translator.Get(index);
            // A missing object or one of another type falls through to the bad self error at the
            // end.
            if (o is not null && declaringType.IsInstanceOfType(o))
                return o;
        }
        else
        {
            var id = UserdataLayout.ValueTypeId(L, 1, out var payload);
            if (id > 0)
            {
                var entry = LuaValueTypes.Get(id);
                if (declaringType.IsAssignableFrom(entry.Type))
                {
                    // Both out values are set only for a struct stored by value. A non-null entry
                    // tells the caller to write the box back to this address, otherwise changes
                    // made by the member would stay in the temporary box.
                    valuePayload = payload;
                    valueEntry = entry;
                    return entry.Box(payload);
                }
            }
        }
        throw new LuaArgumentException($"bad self ({declaringType.Name} expected, got {LuaStack.TypeName(L, 1)})");
    }

    /// <summary>
    /// Filters out what cannot pass through an object array or be chosen from Lua: open generics,
    /// whose type arguments are unknown, and pointers and by-ref-like types such as Span, which
    /// cannot be boxed.
    /// </summary>
    internal static bool IsBindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters)
            return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer))
            return false;
        foreach (var p in m.GetParameters())
        {
            // A ref or out parameter is itself allowed; the type it refers to is what gets
            // checked.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsByRefLike || t.IsPointer || t.IsFunctionPointer)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Describes the parameters for overload scoring and argument reading. By-ref is tested first,
    /// and params before optional, so a parameter gets the first kind that applies.
    /// </summary>
    internal static LuaParam[] Signature(MethodBase m)
    {
        var ps = m.GetParameters();
        var sig = new LuaParam[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var t = p.ParameterType;
            // Only out parameters have IsOut, so an in parameter counts as Ref: it takes a Lua
            // argument and its value is also returned.
            if (t.IsByRef)
                sig[i] = new LuaParam(t.GetElementType()!, p.IsOut ? LuaParamKind.Out : LuaParamKind.Ref);
            else if (i == ps.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
                sig[i] = new LuaParam(t.GetElementType()!, LuaParamKind.Params);
            else if (p.IsOptional || p.HasDefaultValue)
                sig[i] = new LuaParam(t, LuaParamKind.Optional);
            else
                sig[i] = new LuaParam(t);
        }
        return sig;
    }

    /// <summary>Reads the Lua arguments for <paramref name="m"/> starting at <paramref name="first"/>.</summary>
    internal static object?[] ReadArguments(nint L, MethodBase m, LuaParam[] sig, int first, int top)
    {
        var ps = m.GetParameters();
        var args = ps.Length == 0 ? Array.Empty<object?>() : new object?[ps.Length];
        // Counts Lua arguments separately from parameters, as out parameters consume none. For
        // (int a, out int b, int c) called with two values, a reads first and c reads first + 1.
        var arg = first;
        for (var i = 0; i < ps.Length; i++)
        {
            var p = sig[i];
            switch (p.Kind)
            {
                case LuaParamKind.Out:
                    // A boxed zero and not null for value types, since the compiled call unboxes
                    // this slot before the method runs.
                    args[i] = DefaultOf(p.Type);
                    continue;
                case LuaParamKind.Params:
                    // With arg 3 and top 5 this is 3; with nothing left it is 0 and the method
                    // gets an empty array. The clamp keeps a negative length away from
                    // CreateInstance.
                    var count = Math.Max(0, top - arg + 1);
                    var array = Array.CreateInstance(p.Type, count);
                    for (var k = 0; k < count; k++, arg++)
                    {
                        if (!LuaStack.TryGetObject(L, arg, p.Type, out var element))
                            throw LuaStack.BadArgument(L, arg, p.Type);
                        array.SetValue(element, k);
                    }
                    args[i] = array;
                    continue;
                case LuaParamKind.Optional when arg > top:
                    args[i] = DefaultValue(ps[i]);
                    continue;
            }
            // A null for a plain value type is refused here, where the argument's position is
            // known, instead of failing later when the slot is unboxed.
            if (!LuaStack.TryGetObject(L, arg, p.Type, out var value) || (value is null && p.Type.IsValueType && Nullable.GetUnderlyingType(p.Type) is null))
                throw LuaStack.BadArgument(L, arg, p.Type);
            args[i] = value;
            arg++;
        }
        // Arguments beyond the last parameter are ignored here. Only overload scoring rejects
        // them, so a lone method accepts extra ones.
        return args;
    }

    private static object? DefaultValue(ParameterInfo p)
    {
        var t = p.ParameterType;
        // Metadata records default(SomeStruct) as null, so null has to become a zeroed struct for
        // value types.
        if (!p.HasDefaultValue || p.DefaultValue is null || p.DefaultValue == DBNull.Value || p.DefaultValue == Type.Missing)
            return DefaultOf(t);
        var underlying = Nullable.GetUnderlyingType(t) ?? t;
        // The default of a nullable enum can come back as a bare number, which could not be
        // unboxed as the enum; ToObject gives it the right type.
        return underlying.IsEnum ? Enum.ToObject(underlying, p.DefaultValue) : p.DefaultValue;
    }

    /// <summary>
    /// Zeroes the value without running a constructor, even if the struct declares a parameterless
    /// one.
    /// </summary>
    internal static object? DefaultOf(Type t) => t.IsValueType ? RuntimeHelpers.GetUninitializedObject(t) : null;

    /// <summary>
    /// Pushes the return value or new instance first, then by-ref parameters in declaration order.
    /// A call to bool TryGetValue(key, out value) therefore gives Lua two results, and a void
    /// method without by-ref parameters gives none.
    /// </summary>
    internal static int PushResults(nint L, MethodBase m, object? result, object?[] args)
    {
        var count = 0;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void))
        {
            LuaStack.PushAny(L, result);
            count++;
        }
        else if (m is ConstructorInfo)
        {
            LuaStack.PushAny(L, result);
            count++;
        }
        var ps = m.GetParameters();
        for (var i = 0; i < ps.Length; i++)
        {
            if (!ps[i].ParameterType.IsByRef)
                continue;
            // The invocation has already stored the parameter's final value back into this slot.
            LuaStack.PushAny(L, args[i]);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Builds a delegate that unpacks the argument array and calls the method directly. For bool
    /// TryGetValue(key, out value) it copies args[1] to a local, calls with that local, stores the
    /// local back in args[1] and returns the boxed bool.
    /// </summary>
    internal static Func<object?, object?[], object?> Compile(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var ps = m.GetParameters();
        var locals = new List<ParameterExpression>();
        var before = new List<Expression>();
        var after = new List<Expression>();
        var callArgs = new Expression[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            var slot = Expression.ArrayAccess(args, Expression.Constant(i));
            if (t.IsByRef)
            {
                var element = t.GetElementType()!;
                // A by-ref argument needs a variable of the exact type; an object array element
                // only holds a boxed value. The local is filled before the call and copied back
                // after it.
                var local = Expression.Variable(element);
                locals.Add(local);
                before.Add(Expression.Assign(local, Expression.Convert(slot, element)));
                after.Add(Expression.Assign(slot, Expression.Convert(local, typeof(object))));
                callArgs[i] = local;
            }
            else
            {
                callArgs[i] = Expression.Convert(slot, t);
            }
        }
        Expression? instance = null;
        if (!m.IsStatic)
        {
            var declaring = m.DeclaringType!;
            // Unbox refers to the struct inside the box, so a method that changes its fields
            // changes target itself. Convert would make a copy and the caller would write back an
            // unchanged value.
            instance = declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);
        }
        Expression call = Expression.Call(instance, m, callArgs);
        var result = Expression.Variable(typeof(object), "result");
        locals.Add(result);
        var body = new List<Expression>(before);
        // A void call leaves result at null, which is what the block then returns.
        body.Add(m.ReturnType == typeof(void) ? call : Expression.Assign(result, Expression.Convert(call, typeof(object))));
        body.AddRange(after);
        body.Add(result);
        return Expression.Lambda<Func<object?, object?[], object?>>(Expression.Block(locals, body), target, args).Compile();
    }
}

internal abstract class ReflectionMember
{
    protected ReflectionMember(string name)
    {
        Name = name;
    }

    /// <summary>"Type.Member", for error messages.</summary>
    public string Name { get; }

    /// <summary>Runs the member on the Lua arguments; pushes the results and returns their count.</summary>
    public abstract int Invoke(nint L);
}

/// <summary>
/// Holds the overloads of one method name on a type. The three arrays run in parallel: the index
/// chosen from the signatures also picks the method and its invoker.
/// </summary>
internal sealed unsafe class MethodGroupMember : ReflectionMember
{
    private readonly Type _declaringType;
    private readonly MethodInfo[] _methods;
    private readonly LuaParam[][] _signatures;
    /// <summary>
    /// Filled on the first call of an overload, so methods that scripts never call cost no
    /// compilation.
    /// </summary>
    private readonly Func<object?, object?[], object?>?[] _invokers;
    private readonly bool _isStatic;

    internal MethodGroupMember(Type declaringType, string name, MethodInfo[] methods, bool isStatic)
        : base(declaringType.Name + "." + name)
    {
        _declaringType = declaringType;
        _methods = methods;
        _isStatic = isStatic;
        _signatures = methods.Select(ReflectionMembers.Signature).ToArray();
        _invokers = new Func<object?, object?[], object?>?[methods.Length];
    }

    public override int Invoke(nint L)
    {
        var top = lua_gettop(L);
        var first = _isStatic ? 1 : 2;
        object? target = null;
        byte* payload = null;
        LuaValueTypes.Entry? entry = null;
        // Done before overload selection, so a wrong receiver is reported as such and not as an
        // argument mismatch.
        if (!_isStatic)
            target = ReflectionMembers.GetTarget(L, _declaringType, out payload, out entry);
        // A lone method skips scoring, so a mismatch surfaces in ReadArguments, which names the
        // offending argument instead of reporting that no overload matches.
        var which = _methods.Length == 1 ? 0 : LuaOverloads.Select(L, first, top, _signatures);
        if (which < 0)
            throw new LuaArgumentException("no overload matches the arguments");
        var method = _methods[which];
        var args = ReflectionMembers.ReadArguments(L, method, _signatures[which], first, top);
        // Two threads may both compile here; either delegate does the same work, so no lock is
        // needed.
        var invoker = _invokers[which] ??= ReflectionMembers.Compile(method);
        var result = invoker(target, args);
        // Stores the changed box back into the Lua value. If the method throws, this is skipped
        // and the Lua value keeps its old contents.
        if (entry is not null)
            entry.Write(target!, payload);
        return ReflectionMembers.PushResults(L, method, result, args);
    }
}

/// <summary>
/// Creates instances when a class table is called. The class table sits at index 1, so constructor
/// arguments start at index 2. For an open generic type the arguments are types and the result is a
/// class table, not an object.
/// </summary>
internal sealed class ConstructorMember : ReflectionMember
{
    private readonly Type _type;
    private readonly ConstructorInfo[] _constructors;
    private readonly LuaParam[][] _signatures;

    internal ConstructorMember(Type type)
        : base(type.Name)
    {
        _type = type;
        _constructors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(ReflectionMembers.IsBindable).ToArray();
        _signatures = _constructors.Select(ReflectionMembers.Signature).ToArray();
    }

    public override int Invoke(nint L)
    {
        var top = lua_gettop(L);
        if (_type.IsGenericTypeDefinition)
            return MakeGeneric(L, top);
        // Also covers interfaces and static classes, which reflection reports as abstract.
        if (_type.IsAbstract)
            throw new LuaException($"cannot create an instance of the abstract type {_type.Name}");
        // A struct that declares no parameterless constructor lists none in reflection, so a call
        // without arguments is answered with a zeroed value before any selection.
        if (_type.IsValueType && top < 2)
        {
            LuaStack.PushAny(L, ReflectionMembers.DefaultOf(_type));
            return 1;
        }
        var which = _constructors.Length == 1 ? 0 : LuaOverloads.Select(L, 2, top, _signatures);
        if (which < 0)
            throw new LuaArgumentException(_constructors.Length == 0 ? "no public constructor" : "no constructor matches the arguments");
        var ctor = _constructors[which];
        var args = ReflectionMembers.ReadArguments(L, ctor, _signatures[which], 2, top);
        // An exception from the constructor arrives wrapped in TargetInvocationException;
        // LuaCallbacks.Fail unwraps it so the script sees the real cause.
        var instance = ctor.Invoke(args);
        return ReflectionMembers.PushResults(L, ctor, instance, args);
    }

    // List(CS.System.Int32) closes the generic definition and gives the class table of the constructed type.
    private int MakeGeneric(nint L, int top)
    {
        var arity = _type.GetGenericArguments().Length;
        // One slot is the class table: a definition with two type parameters needs top to be 3.
        if (top - 1 != arity)
            throw new LuaArgumentException($"{_type.Name} takes {arity} type arguments");
        var env = LuaEnv.FromState(L);
        var args = new Type[arity];
        for (var i = 0; i < arity; i++)
            args[i] = env.Types.TypeOfClass(L, i + 2) ?? throw LuaStack.BadArgument(L, i + 2, typeof(Type));
        // Throws when a type argument breaks a constraint, which reaches the script as an error of
        // this call.
        var closed = _type.MakeGenericType(args);
        if (!ScriptReach.IsReachable(closed))
            throw new LuaException($"{_type.Name} of {string.Join(", ", Array.ConvertAll(args, a => a.Name))} is not available to scripts");
        env.Types.PushClassTable(L, closed);
        return 1;
    }
}

/// <summary>
/// One direction of a field or property. Getter and setter are separate members with their own ids,
/// and _isSetter tells which of the two delegates is set.
/// </summary>
internal sealed unsafe class PropertyMember : ReflectionMember
{
    private readonly Type _declaringType;
    private readonly Type _valueType;
    private readonly bool _isStatic;
    private readonly bool _isSetter;
    private readonly Func<object?, object?>? _get;
    private readonly Action<object?, object?>? _set;

    private PropertyMember(Type declaringType, string name, Type valueType, bool isStatic, bool isSetter, Func<object?, object?>? get, Action<object?, object?>? set)
        : base(declaringType.Name + "." + name)
    {
        _declaringType = declaringType;
        _valueType = valueType;
        _isStatic = isStatic;
        _isSetter = isSetter;
        _get = get;
        _set = set;
    }

    internal static (PropertyMember getter, PropertyMember? setter) ForField(Type type, FieldInfo f)
    {
        var getter = new PropertyMember(type, f.Name, f.FieldType, f.IsStatic, false, CompileGet(f), null);
        PropertyMember? setter = null;
        // Readonly and const fields get no setter, so assigning to them from Lua fails as not
        // writable.
        if (!f.IsInitOnly && !f.IsLiteral)
            setter = new PropertyMember(type, f.Name, f.FieldType, f.IsStatic, true, null, f.SetValue);
        return (getter, setter);
    }

    internal static (PropertyMember? getter, PropertyMember? setter) ForProperty(Type type, PropertyInfo p)
    {
        // Only public accessors are returned, so a property with a private setter is read-only for
        // scripts.
        var get = p.GetGetMethod();
        var set = p.GetSetMethod();
        // At least one accessor must be public; the caller has to leave out properties that have
        // none.
        var isStatic = (get ?? set)!.IsStatic;
        var getter = get is null ? null : new PropertyMember(type, p.Name, p.PropertyType, isStatic, false, CompileGet(p), null);
        var setter = set is null ? null : new PropertyMember(type, p.Name, p.PropertyType, isStatic, true, null, (t, v) => p.SetValue(t, v));
        return (getter, setter);
    }

    private static Func<object?, object?> CompileGet(MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetGetMethod()!.IsStatic;
        Expression? instance = null;
        if (!isStatic)
        {
            var declaring = member.DeclaringType!;
            // Reads straight from the boxed struct without copying it first.
            instance = declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);
        }
        var access = Expression.MakeMemberAccess(instance, member);
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    public override int Invoke(nint L)
    {
        object? target = null;
        byte* payload = null;
        LuaValueTypes.Entry? entry = null;
        if (!_isStatic)
            target = ReflectionMembers.GetTarget(L, _declaringType, out payload, out entry);
        if (!_isSetter)
        {
            var value = _get!(target);
            LuaStack.PushAny(L, value);
            return 1;
        }
        // The key has been removed before a setter runs, so the value follows the receiver, or
        // comes first for a static member.
        var at = _isStatic ? 1 : 2;
        if (!LuaStack.TryGetObject(L, at, _valueType, out var v) || (v is null && _valueType.IsValueType && Nullable.GetUnderlyingType(_valueType) is null))
            throw LuaStack.BadArgument(L, at, _valueType);
        _set!(target, v);
        // The setter changed only the box, so the struct is copied back into the Lua value.
        if (entry is not null)
            entry.Write(target!, payload);
        return 0;
    }
}

/// <summary>An event as a method: <c>obj:onSomething("+", f)</c> adds the function, <c>("-", f)</c> removes it.</summary>
internal sealed class EventMember : ReflectionMember
{
    private readonly EventInfo _event;
    private readonly bool _isStatic;

    internal EventMember(Type declaringType, EventInfo e)
        : base(declaringType.Name + "." + e.Name)
    {
        _event = e;
        // Needs a public add accessor, since GetAddMethod returns null for any other.
        _isStatic = e.GetAddMethod()!.IsStatic;
    }

    public override unsafe int Invoke(nint L)
    {
        object? target = null;
        if (!_isStatic)
            target = ReflectionMembers.GetTarget(L, _event.DeclaringType!, out _, out _);
        var at = _isStatic ? 1 : 2;
        // Null for an operator that is not a string, which ends in the default case below. The
        // handler is checked first, so when both are wrong the handler is the one reported.
        var op = LuaStack.TryGetString(L, at, out var s) ? s : null;
        var handlerType = _event.EventHandlerType!;
        if (!LuaStack.TryGetObject(L, at + 1, handlerType, out var handler) || handler is null)
            throw LuaStack.BadArgument(L, at + 1, handlerType);
        switch (op)
        {
            case "+":
                _event.AddEventHandler(target, (Delegate)handler);
                break;
            case "-":
                // Removal goes by delegate equality: it has an effect only if the function passed
                // here converts to a delegate equal to the one added.
                _event.RemoveEventHandler(target, (Delegate)handler);
                break;
            default:
                throw new LuaArgumentException($"bad argument #{at} (\"+\" or \"-\" expected, got {LuaStack.TypeName(L, at)})");
        }
        return 0;
    }
}
