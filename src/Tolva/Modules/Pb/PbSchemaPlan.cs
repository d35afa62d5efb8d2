using System;
using System.Collections.Generic;
using System.Linq;
using Google.Protobuf.Reflection;

namespace Tolva.Modules.Pb;

/// <summary>
/// Which loaded files can be built, in which order, and in what form. Google.Protobuf builds a file only
/// from its dependencies and refuses unknown type names, where scripts expect the C module's order-free
/// loading: so each file's type names are resolved against all loaded files, its imports become the files
/// that define the types it uses, and a file that uses a type nobody defines (or that depends on such a
/// file, or on itself through others) waits until a later load brings what it lacks.
/// </summary>
internal static class PbSchemaPlan
{
    private enum SymbolKind
    {
        Message,
        Enum,
        Package,
    }

    internal static List<FileDescriptorProto> Make(Dictionary<string, FileDescriptorProto> protos)
    {
        var symbols = new Dictionary<string, (string File, SymbolKind Kind)>(StringComparer.Ordinal);
        foreach (var (key, p) in protos)
            AddSymbols(symbols, key, p);
        var rewritten = new Dictionary<string, FileDescriptorProto>(StringComparer.Ordinal);
        var deps = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (key, p) in protos)
        {
            var copy = p.Clone();
            copy.Name = key;
            copy.Service.Clear();
            copy.Dependency.Clear();
            copy.PublicDependency.Clear();
            copy.WeakDependency.Clear();
            var uses = new HashSet<string>(StringComparer.Ordinal);
            if (!Resolve(copy, symbols, uses))
                continue;
            uses.Remove(key);
            copy.Dependency.AddRange(uses.OrderBy(u => u, StringComparer.Ordinal));
            rewritten[key] = copy;
            deps[key] = uses;
        }
        return Order(rewritten, deps);
    }

    private static void AddSymbols(Dictionary<string, (string, SymbolKind)> symbols, string file, FileDescriptorProto p)
    {
        var prefix = string.IsNullOrEmpty(p.Package) ? string.Empty : p.Package + ".";
        if (!string.IsNullOrEmpty(p.Package))
        {
            var parts = p.Package.Split('.');
            for (var i = 1; i <= parts.Length; i++)
                symbols.TryAdd(string.Join('.', parts.Take(i)), (file, SymbolKind.Package));
        }
        foreach (var e in p.EnumType)
            symbols[prefix + e.Name] = (file, SymbolKind.Enum);
        foreach (var m in p.MessageType)
            AddMessage(symbols, file, prefix + m.Name, m);
    }

    private static void AddMessage(Dictionary<string, (string, SymbolKind)> symbols, string file, string fullName, DescriptorProto m)
    {
        symbols[fullName] = (file, SymbolKind.Message);
        foreach (var e in m.EnumType)
            symbols[fullName + "." + e.Name] = (file, SymbolKind.Enum);
        foreach (var n in m.NestedType)
            AddMessage(symbols, file, fullName + "." + n.Name, n);
    }

    // Rewrites every type name to its full name; false when one is defined nowhere.
    private static bool Resolve(FileDescriptorProto p, Dictionary<string, (string File, SymbolKind Kind)> symbols, HashSet<string> uses)
    {
        var scope = p.Package ?? string.Empty;
        foreach (var m in p.MessageType)
        {
            if (!ResolveMessage(m, Join(scope, m.Name), symbols, uses))
                return false;
        }
        return p.Extension.All(f => ResolveField(f, scope, symbols, uses));
    }

    private static bool ResolveMessage(DescriptorProto m, string fullName, Dictionary<string, (string File, SymbolKind Kind)> symbols, HashSet<string> uses) =>
        m.Field.All(f => ResolveField(f, fullName, symbols, uses))
        && m.Extension.All(f => ResolveField(f, fullName, symbols, uses))
        && m.NestedType.All(n => ResolveMessage(n, Join(fullName, n.Name), symbols, uses));

    private static bool ResolveField(FieldDescriptorProto f, string scope, Dictionary<string, (string File, SymbolKind Kind)> symbols, HashSet<string> uses)
    {
        if (f.HasExtendee)
        {
            if (Lookup(f.Extendee, scope, symbols) is not { } extendee || extendee.Kind != SymbolKind.Message)
                return false;
            f.Extendee = "." + extendee.Name;
            uses.Add(extendee.File);
        }
        if (!f.HasTypeName)
            return true;
        if (Lookup(f.TypeName, scope, symbols) is not { } type || type.Kind == SymbolKind.Package)
            return false;
        f.TypeName = "." + type.Name;
        if (!f.HasType)
            f.Type = type.Kind == SymbolKind.Enum ? FieldDescriptorProto.Types.Type.Enum : FieldDescriptorProto.Types.Type.Message;
        uses.Add(type.File);
        return true;
    }

    // Protobuf's scoping: ".a.B" is absolute; "B" and "a.B" are looked for from the innermost scope outwards.
    private static (string Name, string File, SymbolKind Kind)? Lookup(string name, string scope, Dictionary<string, (string File, SymbolKind Kind)> symbols)
    {
        if (name.StartsWith('.'))
            return symbols.TryGetValue(name[1..], out var s) ? (name[1..], s.File, s.Kind) : null;
        var first = name.Split('.')[0];
        while (true)
        {
            var candidate = Join(scope, first);
            if (symbols.ContainsKey(candidate))
            {
                var full = Join(scope, name);
                return symbols.TryGetValue(full, out var s) ? (full, s.File, s.Kind) : null;
            }
            if (scope.Length == 0)
                return null;
            var dot = scope.LastIndexOf('.');
            scope = dot < 0 ? string.Empty : scope[..dot];
        }
    }

    private static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    // Dependencies first; a file that waits for another, or sits on a cycle, is left out.
    private static List<FileDescriptorProto> Order(Dictionary<string, FileDescriptorProto> files, Dictionary<string, HashSet<string>> deps)
    {
        var result = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool Visit(string key)
        {
            if (state.TryGetValue(key, out var done))
                return done;
            if (!files.ContainsKey(key))
                return false;
            state[key] = false;
            if (!deps[key].All(Visit))
                return false;
            state[key] = true;
            result.Add(files[key]);
            return true;
        }
        foreach (var key in files.Keys.OrderBy(k => k, StringComparer.Ordinal))
            Visit(key);
        return result;
    }
}
