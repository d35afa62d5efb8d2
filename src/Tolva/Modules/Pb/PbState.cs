using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tolva.Modules.Pb;

/// <summary>How absent fields appear in decoded tables.</summary>
internal enum PbDefaults
{
    None,
    Values,
    Metatable,
    Auto,
}

internal enum PbInt64
{
    Number,
    String,
    HexString,
}

/// <summary>
/// One "pb" schema state: the loaded descriptor files, the types they define, the options and the per-type
/// defaults and hooks. Scripts can hold several and switch with <c>pb.state</c>.
/// <para>
/// Files are kept as loaded and built again together on every change. A file may name types that no loaded
/// file defines yet (its imports unloaded, or a type of a file loaded later): it waits, and its types appear
/// once the types it needs are there. Imports are taken from the types a file uses, not from its import list.
/// </para>
/// </summary>
internal sealed class PbState
{
    private readonly Dictionary<string, FileDescriptorProto> _protos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _defaultTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<EnumDescriptor, Dictionary<int, string>> _enumNames = new();
    private readonly HashSet<string> _proto3Files = new(StringComparer.Ordinal);
    private int _unnamed;

    internal bool EnumAsName = true;
    internal PbInt64 Int64 = PbInt64.Number;
    internal PbDefaults Defaults = PbDefaults.Auto;
    internal bool EncodeDefaults;
    internal bool HooksEnabled;
    internal bool EncodeHooksEnabled;
    internal bool EncodeOrder;
    internal bool DecodeDefaultArray;
    internal bool DecodeDefaultMessage;

    /// <summary>Lua references per type name: custom defaults tables, decode and encode hooks, default metatables.</summary>
    internal readonly Dictionary<string, LuaTable> DefaultTables = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaFunction> Hooks = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaFunction> EncodeHooks = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaTable> DefaultMetatables = new(StringComparer.Ordinal);

    /// <summary>The message types on the way down while default messages are made (a type met again stops there).</summary>
    internal readonly List<MessageDescriptor> DefaultPath = new();

    internal IEnumerable<MessageDescriptor> Messages => _messages.Values;

    internal IEnumerable<EnumDescriptor> Enums => _enums.Values;

    internal static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    internal MessageDescriptor? FindMessage(string name) => _messages.TryGetValue(Normalize(name), out var m) ? m : null;

    /// <summary>The message type named by UTF-8 text, found without making a string (encode and decode look one up per call).</summary>
    internal MessageDescriptor? FindMessage(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 256)
            return FindMessage(System.Text.Encoding.UTF8.GetString(utf8));
        Span<char> chars = stackalloc char[256];
        var n = System.Text.Encoding.UTF8.GetChars(utf8, chars);
        ReadOnlySpan<char> name = chars[..n];
        if (name.StartsWith('.'))
            name = name[1..];
        return _messages.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var m) ? m : null;
    }

    internal EnumDescriptor? FindEnum(string name) => _enums.TryGetValue(Normalize(name), out var e) ? e : null;

    internal bool IsProto3(MessageDescriptor m) => _proto3Files.Contains(m.File.Name);

    /// <summary>The [default = ...] text of a proto2 field, or null.</summary>
    internal string? DefaultText(FieldDescriptor f) => _defaultTexts.TryGetValue(f.FullName, out var t) ? t : null;

    /// <summary>The name of an enum value; with aliases the name declared last, as the C module keeps it.</summary>
    internal string? EnumName(EnumDescriptor e, int number) =>
        _enumNames.TryGetValue(e, out var names) && names.TryGetValue(number, out var name) ? name : null;

    /// <summary>A copy with the same types and options and no Lua references (for another environment).</summary>
    internal PbState CopySchema()
    {
        var copy = new PbState
        {
            EnumAsName = EnumAsName, Int64 = Int64, Defaults = Defaults, EncodeDefaults = EncodeDefaults, HooksEnabled = HooksEnabled,
            EncodeHooksEnabled = EncodeHooksEnabled, EncodeOrder = EncodeOrder, DecodeDefaultArray = DecodeDefaultArray,
            DecodeDefaultMessage = DecodeDefaultMessage, _unnamed = _unnamed,
        };
        copy.Rebuild(new Dictionary<string, FileDescriptorProto>(_protos, StringComparer.Ordinal));
        return copy;
    }

    /// <summary>Adds the files of a binary FileDescriptorSet; files with a name already loaded replace the old ones.</summary>
    internal void Load(IReadOnlyList<FileDescriptorProto> files)
    {
        var merged = new Dictionary<string, FileDescriptorProto>(_protos, StringComparer.Ordinal);
        var unnamed = _unnamed;
        foreach (var f in files)
        {
            // Files without a name are all kept: one must not replace the other.
            var key = string.IsNullOrEmpty(f.Name) ? "(unnamed " + (++unnamed).ToString(CultureInfo.InvariantCulture) + ")" : f.Name;
            merged[key] = f;
        }
        Rebuild(merged);
        _unnamed = unnamed;
    }

    /// <summary>Removes one field of a message type (the type stays).</summary>
    internal bool RemoveField(MessageDescriptor type, string fieldName)
    {
        var merged = new Dictionary<string, FileDescriptorProto>(StringComparer.Ordinal);
        var removed = false;
        foreach (var (key, proto) in _protos)
        {
            var copy = proto.Clone();
            var prefix = string.IsNullOrEmpty(copy.Package) ? string.Empty : copy.Package + ".";
            foreach (var m in copy.MessageType)
                removed |= RemoveField(prefix + m.Name, m, type.FullName, fieldName);
            merged[key] = copy;
        }
        if (removed)
            Rebuild(merged);
        return removed;
    }

    private static bool RemoveField(string fullName, DescriptorProto m, string target, string fieldName)
    {
        if (fullName == target)
        {
            var field = m.Field.FirstOrDefault(f => f.Name == fieldName);
            return field is not null && m.Field.Remove(field);
        }
        return m.NestedType.Any(n => RemoveField(fullName + "." + n.Name, n, target, fieldName));
    }

    // Build what can be built, keep the rest waiting; the state changes only when building succeeded.
    private void Rebuild(Dictionary<string, FileDescriptorProto> protos)
    {
        var plan = PbSchemaPlan.Make(protos);
        var built = FileDescriptor.BuildFromByteStrings(plan.Select(p => p.ToByteString()));
        _protos.Clear();
        foreach (var (k, v) in protos)
            _protos[k] = v;
        Index(built, plan);
    }

    private void Index(IReadOnlyList<FileDescriptor> files, List<FileDescriptorProto> protos)
    {
        _messages.Clear();
        _enums.Clear();
        _defaultTexts.Clear();
        _proto3Files.Clear();
        _enumNames.Clear();
        foreach (var p in protos)
        {
            if (p.Syntax == "proto3")
                _proto3Files.Add(p.Name);
            var prefix = string.IsNullOrEmpty(p.Package) ? string.Empty : p.Package + ".";
            foreach (var m in p.MessageType)
                IndexDefaults(prefix + m.Name, m);
        }
        foreach (var f in files)
        {
            foreach (var m in f.MessageTypes)
                IndexMessage(m);
            foreach (var e in f.EnumTypes)
                IndexEnum(e);
        }
    }

    private void IndexDefaults(string fullName, DescriptorProto m)
    {
        foreach (var field in m.Field)
        {
            if (field.HasDefaultValue)
                _defaultTexts[fullName + "." + field.Name] = field.DefaultValue;
        }
        foreach (var nested in m.NestedType)
            IndexDefaults(fullName + "." + nested.Name, nested);
    }

    private void IndexMessage(MessageDescriptor m)
    {
        _messages[m.FullName] = m;
        foreach (var nested in m.NestedTypes)
            IndexMessage(nested);
        foreach (var e in m.EnumTypes)
            IndexEnum(e);
    }

    private void IndexEnum(EnumDescriptor e)
    {
        _enums[e.FullName] = e;
        var names = new Dictionary<int, string>();
        foreach (var v in e.Values)
            names[v.Number] = v.Name;
        _enumNames[e] = names;
    }

    /// <summary>Forgets every type, or one message or enum type (and its hooks and defaults).</summary>
    internal void Clear(string? type)
    {
        if (type is null)
        {
            _protos.Clear();
            _messages.Clear();
            _enums.Clear();
            _defaultTexts.Clear();
            _proto3Files.Clear();
            _enumNames.Clear();
            DisposeAll(DefaultTables);
            DisposeAll(Hooks);
            DisposeAll(EncodeHooks);
            DisposeAll(DefaultMetatables);
            return;
        }
        var name = Normalize(type);
        _messages.Remove(name);
        _enums.Remove(name);
        ForgetType(name);
    }

    /// <summary>Drops the Lua references kept for a type (its defaults have changed or it is gone).</summary>
    internal void ForgetType(string name)
    {
        Remove(DefaultTables, name);
        Remove(Hooks, name);
        Remove(EncodeHooks, name);
        Remove(DefaultMetatables, name);
    }

    private static void DisposeAll<T>(Dictionary<string, T> refs)
        where T : LuaBase
    {
        foreach (var r in refs.Values)
            r.Dispose();
        refs.Clear();
    }

    private static void Remove<T>(Dictionary<string, T> refs, string name)
        where T : LuaBase
    {
        if (refs.Remove(name, out var r))
            r.Dispose();
    }

    /// <summary>Releases the Lua references (the state is dropped with its environment or replaced).</summary>
    internal void DisposeReferences()
    {
        DisposeAll(DefaultTables);
        DisposeAll(Hooks);
        DisposeAll(EncodeHooks);
        DisposeAll(DefaultMetatables);
    }

    public override string ToString() => $"pb.State ({_messages.Count} messages, {_enums.Count} enums)";
}
