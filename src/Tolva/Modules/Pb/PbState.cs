using System;
using System.Collections.Generic;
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
/// </summary>
public sealed class PbState
{
    private readonly Dictionary<string, FileDescriptorProto> _protos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _defaultTexts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _proto3Files = new(StringComparer.Ordinal);

    internal bool EnumAsName = true;
    internal PbInt64 Int64 = PbInt64.Number;
    internal PbDefaults Defaults = PbDefaults.None;
    internal bool EncodeDefaults;
    internal bool HooksEnabled;

    /// <summary>Lua references per type name: custom defaults tables, decode hooks, default metatables.</summary>
    internal readonly Dictionary<string, LuaTable> DefaultTables = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaFunction> Hooks = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaTable> DefaultMetatables = new(StringComparer.Ordinal);

    internal IEnumerable<MessageDescriptor> Messages => _messages.Values;

    internal IEnumerable<EnumDescriptor> Enums => _enums.Values;

    internal static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    internal MessageDescriptor? FindMessage(string name) => _messages.TryGetValue(Normalize(name), out var m) ? m : null;

    internal EnumDescriptor? FindEnum(string name) => _enums.TryGetValue(Normalize(name), out var e) ? e : null;

    internal bool IsProto3(FieldDescriptor f) => _proto3Files.Contains(f.File.Name);

    /// <summary>The [default = ...] text of a proto2 field, or null.</summary>
    internal string? DefaultText(FieldDescriptor f) => _defaultTexts.TryGetValue(f.FullName, out var t) ? t : null;

    /// <summary>Adds the files of a binary FileDescriptorSet; files with a name already loaded replace the old ones.</summary>
    internal void Load(IReadOnlyList<FileDescriptorProto> files)
    {
        var merged = new Dictionary<string, FileDescriptorProto>(_protos, StringComparer.Ordinal);
        foreach (var f in files)
            merged[f.Name] = f;
        var ordered = Order(merged);
        var built = FileDescriptor.BuildFromByteStrings(ordered.Select(p => p.ToByteString()));
        _protos.Clear();
        foreach (var (k, v) in merged)
            _protos[k] = v;
        Index(built, ordered);
    }

    // Dependencies first, as descriptor building requires.
    private static List<FileDescriptorProto> Order(Dictionary<string, FileDescriptorProto> files)
    {
        var result = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        void Visit(FileDescriptorProto f)
        {
            if (state.TryGetValue(f.Name, out var s))
            {
                if (s == 1)
                    throw new InvalidOperationException($"import cycle through '{f.Name}'");
                return;
            }
            state[f.Name] = 1;
            foreach (var dep in f.Dependency)
            {
                if (!files.TryGetValue(dep, out var d))
                    throw new InvalidOperationException($"'{f.Name}' imports '{dep}', which is not loaded");
                Visit(d);
            }
            state[f.Name] = 2;
            result.Add(f);
        }
        foreach (var f in files.Values)
            Visit(f);
        return result;
    }

    private void Index(IReadOnlyList<FileDescriptor> files, List<FileDescriptorProto> protos)
    {
        _messages.Clear();
        _enums.Clear();
        _defaultTexts.Clear();
        _proto3Files.Clear();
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
                _enums[e.FullName] = e;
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
            _enums[e.FullName] = e;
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
            DisposeAll(DefaultTables);
            DisposeAll(Hooks);
            DisposeAll(DefaultMetatables);
            return;
        }
        var name = Normalize(type);
        _messages.Remove(name);
        _enums.Remove(name);
        Remove(DefaultTables, name);
        Remove(Hooks, name);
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

    public override string ToString() => $"pb.State ({_messages.Count} messages, {_enums.Count} enums)";
}
