using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Ostrik;

namespace Tolva.Translation;

/// <summary>
/// The value types that cross to Lua by value: a copy of the struct lives in a userdata, so scripts read
/// and write its fields without any managed allocation. Other structs cross boxed, as host objects.
/// </summary>
public static class LuaValueTypes
{
    private static readonly object s_gate = new();
    private static readonly List<Entry> s_entries = new() { null! };
    private static readonly Dictionary<Type, Entry> s_byType = new();

    static LuaValueTypes()
    {
        Register<Vector2>();
        Register<Vector3>();
        Register<Vector4>();
        Register<Quaternion>();
        Register<Color>();
        Register<Color32>();
        Register<Rect>();
        Register<Bounds>();
        Register<Vector2Int>();
        Register<Vector3Int>();
    }

    /// <summary>Makes <typeparamref name="T"/> cross by value from now on (existing userdata are unaffected).</summary>
    public static void Register<T>()
        where T : unmanaged
    {
        lock (s_gate)
        {
            if (ValueTypeInfo<T>.Id != 0)
                return;
            var entry = new Entry<T>(s_entries.Count);
            s_entries.Add(entry);
            s_byType[typeof(T)] = entry;
            ValueTypeInfo<T>.Id = entry.Id;
        }
    }

    public static bool IsByValue(Type type)
    {
        EnsureDefaults();
        lock (s_gate)
            return s_byType.ContainsKey(type);
    }

    internal static void EnsureDefaults() => RuntimeHelpers.RunClassConstructor(typeof(LuaValueTypes).TypeHandle);

    internal static Entry? Find(Type type)
    {
        lock (s_gate)
            return s_byType.TryGetValue(type, out var e) ? e : null;
    }

    internal static Entry Get(int id)
    {
        lock (s_gate)
            return s_entries[id];
    }

    internal abstract unsafe class Entry
    {
        protected Entry(int id, Type type, int size)
        {
            Id = id;
            Type = type;
            Size = size;
        }

        public int Id { get; }

        public Type Type { get; }

        public int Size { get; }

        public abstract object Box(byte* payload);

        public abstract void Write(object boxed, byte* payload);
    }

    private sealed unsafe class Entry<T> : Entry
        where T : unmanaged
    {
        public Entry(int id)
            : base(id, typeof(T), sizeof(T))
        {
        }

        public override object Box(byte* payload) => *(T*)payload;

        public override void Write(object boxed, byte* payload) => *(T*)payload = (T)boxed;
    }
}
