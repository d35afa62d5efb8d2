/*
 * Turns JSON bytes into a TreeDefinition and a definition back into JSON text. Read takes the
 * variables first, then walks the nodes from the root, with ReadField checking each value or
 * binding against the field's kind and the declared variables. The helpers that check input return
 * a problem text, or null when all is well, and problems are logged and kept on the node instead
 * of thrown. Write follows the same shape, and gives back a node with a problem from its raw JSON.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// Reads and writes tree documents:
/// <code>
/// { "name": "Resident",
///   "variables": [ { "name": "idle", "type": "SharedFloat", "value": 2 } ],
///   "root": { "type": "Selector", "name": "Root", "fields": { "abortType": "LowerPriority" },
///             "children": [ { "type": "Wait", "fields": { "waitTime": { "var": "idle" } } } ] } }
/// </code>
/// A field is a literal, a binding <c>{ "var": "name" }</c> or the none binding <c>{ "var": null }</c>; a field of
/// the untyped shared variable takes a literal as <c>{ "type": "SharedInt", "value": 3 }</c>. A node with an
/// unknown type, an unknown field, a value that does not fit, or a binding to a missing variable or one of
/// another type is reported (address, task path and field) and runs as a failing node; the rest of the tree
/// loads. A variable that cannot be read is reported and left out.
/// </summary>
internal static class TreeDocument
{
    /// <summary>
    /// Comments and trailing commas are accepted on reading, but Write does not give them back.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Throws only when the document as a whole is unusable: JsonException for malformed JSON,
    /// FormatException when the top is not an object. Lesser problems are logged, and a definition
    /// is still returned.
    /// </summary>
    public static TreeDefinition Read(ReadOnlyMemory<byte> json, string address)
    {
        // The document is disposed on return, so a JsonElement kept in the definition has to be
        // cloned first.
        using var doc = JsonDocument.Parse(json, ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{address}: a tree document is a JSON object");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : DefaultName(address);
        // Variables come before the tasks whatever their order in the JSON, because bindings are
        // checked against this list.
        var variables = ReadVariables(root, address);
        TaskDefinition? top = null;
        var count = 0;
        if (root.TryGetProperty("root", out var r) && r.ValueKind != JsonValueKind.Null)
            top = ReadTask(r, null, 0, variables, address, ref count);
        else
            Debug.LogWarningFormat("#BT# {0}: the tree has no root task.", address);
        // Without a root, top is null and count is 0; TreeBuilder.Build then returns null.
        return new TreeDefinition(name, address, variables, top, count);
    }

    private static string DefaultName(string address)
    {
        // Takes the part after the last slash, up to its first dot: "trees/Resident.bt.json" gives
        // "Resident". Without a slash, LastIndexOf gives -1 and the slice starts at 0. A leading
        // dot does not cut, so ".idle" stays whole.
        var file = address[(address.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot <= 0 ? file : file[..dot];
    }

    private static List<SharedVariable> ReadVariables(JsonElement root, string address)
    {
        var list = new List<SharedVariable>();
        // Variables are optional: absent or null gives an empty list without a report.
        if (!root.TryGetProperty("variables", out var vars) || vars.ValueKind == JsonValueKind.Null)
            return list;
        if (vars.ValueKind != JsonValueKind.Array)
        {
            Debug.LogErrorFormat("#BT# {0}: variables: a list is expected.", address);
            return list;
        }
        foreach (var v in vars.EnumerateArray())
        {
            // An entry that is not an object gets an empty name. ReadVariable refuses that before
            // it looks up any property, which would throw on a non-object.
            var name = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
            var problem = ReadVariable(v, name, list, out var variable);
            if (problem is not null)
                Debug.LogErrorFormat("#BT# {0}: variable {1}: {2}", address, name, problem);
            else
                list.Add(variable!);
        }
        return list;
    }

    /// <summary>
    /// Returns the problem, or null when the variable is good. The out variable may be set even
    /// when a value did not fit, so the caller must go by the returned text.
    /// </summary>
    private static string? ReadVariable(JsonElement v, string name, List<SharedVariable> declared, out SharedVariable? variable)
    {
        variable = null;
        if (name.Length == 0)
            return "a variable needs a name";
        // The first good declaration keeps the name. One that failed is not in the list, so a
        // later declaration may still use its name.
        if (declared.Exists(d => d.name == name))
            return "declared twice";
        var typeName = v.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        var type = TaskTypes.GetVariable(typeName);
        if (type is null)
            return $"unknown variable type '{typeName}'";
        variable = type.Create();
        variable.name = name;
        variable.isShared = true;
        // The value is optional: a SharedFloat without one starts at 0. A value that is present
        // must fit.
        if (v.TryGetProperty("value", out var value) && !variable.ReadValue(value))
            return $"{value.GetRawText()} does not fit a {type.Name}";
        return null;
    }

    /// <summary>
    /// Reads one node and, if it is good, its children. It returns a definition even for a bad
    /// node, so the parent keeps its child count and the siblings keep their positions.
    /// </summary>
    private static TaskDefinition ReadTask(JsonElement e, string? parentPath, int index, List<SharedVariable> variables, string address, ref int count)
    {
        // Counted before any check, because a bad node still becomes one failing task in the built
        // tree.
        count++;
        var isObject = e.ValueKind == JsonValueKind.Object;
        var typeName = isObject && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        var display = isObject && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : typeName;
        // The index tells siblings of the same name apart: a second Wait under Root has the path
        // "Root/Wait[1]". The root has no index.
        var path = parentPath is null ? display : $"{parentPath}/{display}[{index}]";
        var def = new TaskDefinition(typeName, display, path);
        var problems = new List<string>();
        if (!isObject)
        {
            problems.Add("a task is a JSON object");
        }
        else if (TaskTypes.GetTask(typeName) is not { } type)
        {
            problems.Add($"unknown task type '{typeName}'");
        }
        else
        {
            def.Type = type;
            ReadFields(e, def, type, variables, problems);
            // Children that are missing or not an array count as none, which the check below
            // reports if the type needs at least one.
            var children = e.TryGetProperty("children", out var c) && c.ValueKind == JsonValueKind.Array ? c : default;
            var childCount = children.ValueKind == JsonValueKind.Array ? children.GetArrayLength() : 0;
            // Checked even when fields already have problems, so that one load reports both.
            if (childCount < type.MinChildren || childCount > type.MaxChildren)
                problems.Add(ChildCountProblem(type, childCount));
            else if (problems.Count == 0 && childCount > 0)
            {
                // Children are read only under a node that is good so far, as a failing node runs
                // without them. A child's own problem stays on the child and does not fail this
                // node.
                var i = 0;
                foreach (var child in children.EnumerateArray())
                    def.Children.Add(ReadTask(child, path, i++, variables, address, ref count));
            }
        }
        if (problems.Count > 0)
        {
            def.Problem = string.Join("; ", problems);
            // The clone outlives the parsed document and holds the whole node, unread children
            // included, for WriteTask.
            def.Raw = e.Clone();
            foreach (var p in problems)
                Debug.LogErrorFormat("#BT# {0}: {1}: {2}", address, path, p);
        }
        return def;
    }

    /// <summary>
    /// A type that takes exactly one child and is given two yields "takes 1 child, not 2";
    /// differing limits are given as a range.
    /// </summary>
    private static string ChildCountProblem(TaskType type, int count) => type.MaxChildren == 0
        ? $"{type.Name} takes no children"
        : type.MinChildren == type.MaxChildren
            ? $"{type.Name} takes {type.MinChildren} child, not {count}"
            : $"{type.Name} takes {type.MinChildren} to {type.MaxChildren} children, not {count}";

    /// <summary>
    /// Adds good fields to the definition and collects the problems of the others without stopping
    /// at the first. One bad field is enough to make the node a failing one.
    /// </summary>
    private static void ReadFields(JsonElement e, TaskDefinition def, TaskType type, List<SharedVariable> variables, List<string> problems)
    {
        if (!e.TryGetProperty("fields", out var fields) || fields.ValueKind == JsonValueKind.Null)
            return;
        if (fields.ValueKind != JsonValueKind.Object)
        {
            problems.Add("fields: an object is expected");
            return;
        }
        foreach (var p in fields.EnumerateObject())
        {
            // Field names are compared by ordinal, so "WaitTime" does not find a field named
            // waitTime.
            if (!type.Fields.TryGetValue(p.Name, out var field))
            {
                problems.Add($"field {p.Name}: {type.Name} has no such field");
                continue;
            }
            var problem = ReadField(field, p.Value, variables, out var value);
            if (problem is null)
                def.Fields.Add(value!);
            else
                problems.Add($"field {p.Name}: {problem}");
        }
    }

    /// <summary>
    /// Returns the problem, or null with value set. Bindings are handled first, for all kinds; what
    /// remains is a literal, read according to the field's kind.
    /// </summary>
    private static string? ReadField(TaskField field, JsonElement v, List<SharedVariable> variables, out FieldValue? value)
    {
        value = null;
        var shared = field.Kind is TaskFieldKind.Shared or TaskFieldKind.AnyShared;
        // An object with a "var" property is taken as a binding even for a plain field, so that
        // the report says the field cannot be bound rather than that the value does not fit.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("var", out var bound))
        {
            if (!shared)
                return $"a {field.Describe()} field cannot be bound to a variable";
            if (bound.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                return "a variable name is expected";
            // A JSON null becomes the empty name, which stands for the none binding; a written ""
            // ends up the same and skips the lookup.
            var name = bound.GetString() ?? string.Empty;
            if (name.Length > 0)
            {
                var variable = variables.Find(x => x.name == name);
                if (variable is null)
                    return $"no variable '{name}' in the tree";
                // The types must be equal: a SharedInt does not bind to a SharedFloat field. An
                // untyped field takes a variable of any type.
                if (field.Kind == TaskFieldKind.Shared && variable.GetType() != field.VariableType!.Type)
                    return $"variable '{name}' is a {variable.GetType().Name}, the field takes a {field.Describe()}";
            }
            value = FieldValue.Binding(field, name);
            return null;
        }
        switch (field.Kind)
        {
            case TaskFieldKind.Shared:
                // This object stays in the definition as a template; TreeBuilder clones it for
                // each task it builds.
                var literal = field.VariableType!.Create();
                if (!literal.ReadValue(v))
                    return $"{v.GetRawText()} does not fit a {field.Describe()}";
                value = FieldValue.Of(field, literal);
                return null;
            case TaskFieldKind.AnyShared:
                var typeName = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
                // An empty type name finds nothing, so past this point v is known to be an object
                // and TryGetProperty can be called on it.
                if (TaskTypes.GetVariable(typeName) is not { } vt)
                    return "a binding or a value with its variable type is expected";
                var typed = vt.Create();
                // Unlike in a variable declaration, the value is required here.
                if (!v.TryGetProperty("value", out var tv) || !typed.ReadValue(tv))
                    return $"{v.GetRawText()} does not fit a {vt.Name}";
                value = FieldValue.Of(field, typed);
                return null;
            default:
                var plain = field.ReadPlain(v);
                if (plain is null)
                    return $"{v.GetRawText()} does not fit a {field.Describe()}";
                value = FieldValue.Of(field, plain);
                return null;
        }
    }

    /// <summary>
    /// The variables are passed apart from the definition, so their values need not be those the
    /// document was read with; the nodes and their fields come from the definition.
    /// </summary>
    public static string Write(TreeDefinition tree, List<SharedVariable> variables)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read, as disposing flushes its buffer;
        // read earlier, the text could lack its end.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", tree.Name);
            w.WriteStartArray("variables");
            foreach (var v in variables)
            {
                w.WriteStartObject();
                w.WriteString("name", v.name);
                w.WriteString("type", v.GetType().Name);
                w.WritePropertyName("value");
                // References, such as a scene object or Transform, are written as null, the only
                // JSON they read back.
                v.WriteValue(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (tree.Root is not null)
            {
                w.WritePropertyName("root");
                WriteTask(w, tree.Root);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteTask(Utf8JsonWriter w, TaskDefinition def)
    {
        if (def.Problem is not null)
        {
            // Written from the raw JSON because the definition lacks what failed to read:
            // rebuilding the node from it would lose the bad fields and the children.
            def.Raw.WriteTo(w);
            return;
        }
        w.WriteStartObject();
        w.WriteString("type", def.TypeName);
        // Written even when the document gave no name; it is then the type name, which reading
        // would choose again.
        w.WriteString("name", def.DisplayName);
        if (def.Fields.Count > 0)
        {
            w.WriteStartObject("fields");
            foreach (var f in def.Fields)
            {
                w.WritePropertyName(f.Field.Name);
                WriteField(w, f);
            }
            w.WriteEndObject();
        }
        if (def.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in def.Children)
                WriteTask(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Mirrors ReadField: each form written here is one that it accepts for the same kind of field.
    /// </summary>
    private static void WriteField(Utf8JsonWriter w, FieldValue f)
    {
        if (f.IsBinding)
        {
            w.WriteStartObject();
            // An empty name is the none binding and goes back to null.
            if (f.VariableName!.Length == 0)
                w.WriteNull("var");
            else
                w.WriteString("var", f.VariableName);
            w.WriteEndObject();
            return;
        }
        switch (f.Field.Kind)
        {
            // The type is left out, because the field itself tells which variable type to read.
            case TaskFieldKind.Shared:
                ((SharedVariable)f.Literal!).WriteValue(w);
                break;
            // An untyped field cannot tell the type, so it is written next to the value; ReadField
            // refuses a literal without it.
            case TaskFieldKind.AnyShared:
                var typed = (SharedVariable)f.Literal!;
                w.WriteStartObject();
                w.WriteString("type", typed.GetType().Name);
                w.WritePropertyName("value");
                typed.WriteValue(w);
                w.WriteEndObject();
                break;
            default:
                f.Field.WritePlain(w, f.Literal);
                break;
        }
    }
}
