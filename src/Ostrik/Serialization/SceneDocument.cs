/*
 * Builds objects from a JSON document in two passes over shared state. CreateObject walks the
 * tree, makes objects and components, records ids in _ids and queues component fields in
 * _pendingFields; ApplyFields then reads the queue through ReadRecord and TryRead, when the ids
 * are all known. TryRead picks a reader by the field's type, and that reader logs a bad value and
 * returns false, which leaves the field alone. A reader instance serves one document, and the
 * JsonDocument must stay open until ApplyFields has run.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Ostrik;

/// <summary>
/// Builds scene objects from a scene or template document (JSON). A document holds objects with name, tag,
/// layer, active flag, transform, components by type name with their saved fields, and children. Field values
/// may refer to objects and components of the same document (<c>{"$ref": id}</c>) and to assets by address
/// (<c>{"$asset": "address"}</c>). An object may be a copy of a registered template (<c>"template": NAME</c>).
/// Problems are logged with the document path and the field, and the rest
/// of the document still loads.
/// </summary>
public sealed partial class SceneDocument
{
    private readonly string _path;
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Objects and components share this one set of ids. The keys come from IdKey, and the first
    /// holder of an id keeps it.
    /// </summary>
    private readonly Dictionary<string, OstrikObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Each JsonElement here is a view into the open JsonDocument, so the queue has to be emptied
    /// before that document is disposed.
    /// </summary>
    private readonly List<(Component component, JsonElement fields, string where)> _pendingFields = new();

    private SceneDocument(string path, IAssetResolver? assets)
    {
        _path = path;
        _assets = assets;
    }

    /// <summary>Problems found while building (each also logged as an error or warning).</summary>
    public int ProblemCount { get; private set; }

    /// <summary>
    /// Builds the "objects" of a scene document as new root objects of the scene being built (call it inside
    /// an <see cref="ISceneSource.Build"/>). Throws <see cref="JsonException"/> for text that is not JSON.
    /// </summary>
    public static List<Scenoid> BuildScene(ReadOnlyMemory<byte> json, string documentPath, IAssetResolver? assets)
    {
        // Stays open for the whole method because the queued field elements read from its memory.
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        var reader = new SceneDocument(documentPath, assets);
        var roots = new List<Scenoid>();
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            reader.Error("the document is not a JSON object");
            return roots;
        }
        // "objects" takes precedence, and "root" is read only when "objects" is missing or not an
        // array. With neither, the result is an empty list.
        if (doc.RootElement.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objects.EnumerateArray())
            {
                var s = reader.CreateObject(o, null, string.Empty);
                if (s is not null)
                    roots.Add(s);
            }
        }
        else if (doc.RootElement.TryGetProperty("root", out var root))
        {
            var s = reader.CreateObject(root, null, string.Empty);
            if (s is not null)
                roots.Add(s);
        }
        // Runs after the last root is built, so a component under the first root can refer to an
        // object under a later one.
        reader.ApplyFields();
        return roots;
    }

    /// <summary>
    /// Builds a template document (one "root" object) into <see cref="SceneManager.TemplateHolder"/>, where it
    /// waits, inactive and never woken, to be instantiated. Null when the document has no root object.
    /// </summary>
    public static Scenoid? BuildTemplate(ReadOnlyMemory<byte> json, string documentPath, IAssetResolver? assets)
    {
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        // The callback reads from doc, so it has to run before this method returns and disposes
        // the document.
        return SceneManager.BuildInTemplateHolder(() =>
        {
            var reader = new SceneDocument(documentPath, assets);
            var e = doc.RootElement;
            // Given a value up front because the && below may stop before TryGetProperty assigns
            // it.
            JsonElement root = default;
            var found = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("root", out root);
            // A document in scene form is accepted too if "objects" has exactly one entry; with
            // two or more there would be no telling which is the template.
            if (!found && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("objects", out var objects)
                && objects.ValueKind == JsonValueKind.Array && objects.GetArrayLength() == 1)
            {
                root = objects[0];
                found = true;
            }
            if (!found)
            {
                reader.Error("a template document needs one \"root\" object");
                return null;
            }
            // Gives null if the root entry is not a JSON object; ApplyFields then finds an empty
            // queue.
            var scenoid = reader.CreateObject(root, null, string.Empty);
            reader.ApplyFields();
            return scenoid;
        });
    }

    /// <summary>
    /// Sets the saved fields of <paramref name="target"/> from a JSON object the way component fields are read
    /// (for other documents that hold such records); problems are logged as "path: where.field: ..." and counted.
    /// </summary>
    internal static int ReadFields(JsonElement fields, object target, string documentPath, string where, IAssetResolver? assets)
    {
        // This reader never builds objects, so its id table is empty: a {"$ref": id} in such a
        // record is reported as not found, while {"$asset": ...} works through the resolver. The
        // fields element must be a JSON object, since EnumerateObject throws on other kinds.
        var reader = new SceneDocument(documentPath, assets);
        reader.ReadRecord(fields, target, where);
        return reader.ProblemCount;
    }

    /// <summary>
    /// Each generation of children adds two levels of JSON nesting, the array and the object, so
    /// the depth limit allows roughly sixty generations. Deeper text throws JsonException while
    /// parsing.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    private void Error(string message)
    {
        ProblemCount++;
        Debug.LogError(_path + ": " + message);
    }

    /// <summary>
    /// Warnings raise ProblemCount as well, so a count of zero means that neither an error nor a
    /// warning was logged by this reader.
    /// </summary>
    private void Warning(string message)
    {
        ProblemCount++;
        Debug.LogWarning(_path + ": " + message);
    }

    /// <summary>
    /// Builds one entry and then its children by recursion. The parent is attached before
    /// components are added, and fields are only queued here. Returns null only for an entry that
    /// is not a JSON object; its siblings are still built.
    /// </summary>
    private Scenoid? CreateObject(JsonElement e, Transform? parent, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error($"{(parentPath.Length == 0 ? "root" : parentPath)}: an object entry is not a JSON object, skipped");
            return null;
        }
        // n is used again below: if "name" is missing or not a string, its kind is not String and
        // a template copy takes the template's name instead of this default.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Scenoid";
        var where = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // The result is not needed: if the member is missing, xf is a default element of kind
        // Undefined, which the checks below treat as no transform.
        e.TryGetProperty("transform", out var xf);
        // Decided before the object exists, because the kind of transform is a constructor
        // argument. Either "rect": true or a single rectangle key in "transform" is enough.
        var isRect = (e.TryGetProperty("rect", out var rectFlag) && rectFlag.ValueKind == JsonValueKind.True) || HasRectKeys(xf);
        var fromTemplate = false;
        Scenoid scenoid;
        // If the template cannot be found, TemplateInstance has logged it and returned null, and
        // the else branch makes a plain object so that the rest of the entry still applies.
        if (e.TryGetProperty("template", out var templateName)
            && TemplateInstance(templateName, n.ValueKind == JsonValueKind.String ? name : null, parent, where) is { } instance)
        {
            scenoid = instance;
            fromTemplate = true;
        }
        else
        {
            scenoid = new Scenoid(name, isRect);
            if (parent is not null)
                scenoid.transform.SetParent(parent, false);
        }
        Register(e, scenoid, where);
        if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
            scenoid.tag = tag.GetString()!;
        // Tag, layer, static flag and transform are touched only when the entry names them, so a
        // template copy keeps its own values for the rest.
        if (e.TryGetProperty("layer", out var layer))
            ApplyLayer(scenoid, layer, where);
        if (e.TryGetProperty("static", out var isStatic) && isStatic.ValueKind is JsonValueKind.True or JsonValueKind.False)
            scenoid.isStatic = isStatic.GetBoolean();
        if (xf.ValueKind == JsonValueKind.Object)
            ApplyTransform(scenoid.transform, xf, where);
        if (e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
                CreateComponent(scenoid, c, where, fromTemplate);
        }
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            // The returned object is not needed, since the child is attached to this transform
            // while it is built; an entry that cannot be read is logged and passed over.
            foreach (var c in children.EnumerateArray())
                CreateObject(c, scenoid.transform, where);
        }
        // Set last so that building below an inactive object wakes nothing early.
        if (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
            scenoid.SetActive(false);
        return scenoid;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on an element that is not an object,
    /// including the Undefined one of an entry without "transform".
    /// </summary>
    private static bool HasRectKeys(JsonElement xf) =>
        xf.ValueKind == JsonValueKind.Object
        && (xf.TryGetProperty("anchorMin", out _) || xf.TryGetProperty("anchorMax", out _) || xf.TryGetProperty("pivot", out _)
            || xf.TryGetProperty("anchoredPosition", out _) || xf.TryGetProperty("sizeDelta", out _));

    /// <summary>
    /// An id is optional. Component entries come through here too, so a reference can name a
    /// component directly.
    /// </summary>
    private void Register(JsonElement e, OstrikObject obj, string where)
    {
        if (!e.TryGetProperty("id", out var id))
            return;
        var key = IdKey(id);
        if (key is null)
        {
            Error($"{where}: an id is a number or a string");
            return;
        }
        // TryAdd leaves the first holder in place, so a repeated id is reported but does not
        // redirect references to the first one.
        if (!_ids.TryAdd(key, obj))
            Error($"{where}: the id {key} is used twice; references find the first");
    }

    /// <summary>
    /// A number is keyed by its text as written, so 3 and "3" are the same id, while 3 and 3.0 are
    /// different ones.
    /// </summary>
    private static string? IdKey(JsonElement id) => id.ValueKind switch
    {
        JsonValueKind.Number => id.GetRawText(),
        JsonValueKind.String => id.GetString(),
        _ => null,
    };

    /// <summary>
    /// A fractional number, one too large for an int and any other JSON kind become -1, so the
    /// single range check below rejects them together with a name lookup that gives a negative
    /// result. On rejection the layer is not assigned.
    /// </summary>
    private void ApplyLayer(Scenoid scenoid, JsonElement layer, string where)
    {
        var index = layer.ValueKind switch
        {
            JsonValueKind.Number when layer.TryGetInt32(out var i) => i,
            JsonValueKind.String => LayerMask.NameToLayer(layer.GetString()!),
            _ => -1,
        };
        if (index is < 0 or > 31)
        {
            Error($"{where}: layer {layer.GetRawText()} is not a layer (0 to 31 or a layer name); it stays 0");
            return;
        }
        scenoid.layer = index;
    }

    private void ApplyTransform(Transform t, JsonElement xf, string where)
    {
        // Keys apply in document order. "rotation" and "euler" both set localRotation, so if an
        // entry has both, the later one counts.
        foreach (var p in xf.EnumerateObject())
        {
            var field = where + " transform." + p.Name;
            switch (p.Name)
            {
                case "position":
                    if (TryVector3(p.Value, out var pos))
                        t.localPosition = pos;
                    else
                        BadValue(field, "three numbers", p.Value);
                    break;
                case "rotation":
                    if (TryQuaternion(p.Value, out var rot))
                        t.localRotation = rot;
                    else
                        BadValue(field, "a quaternion [x, y, z, w] or {\"euler\": [x, y, z]}", p.Value);
                    break;
                case "euler":
                    if (TryVector3(p.Value, out var euler))
                        t.localRotation = Quaternion.Euler(euler);
                    else
                        BadValue(field, "three numbers", p.Value);
                    break;
                case "scale":
                    if (TryVector3(p.Value, out var scale))
                        t.localScale = scale;
                    else
                        BadValue(field, "three numbers", p.Value);
                    break;
                case "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta":
                    // A template copy is made without regard to isRect, so its transform may not
                    // be a RectTransform; the key is then passed over without a log.
                    if (t is not RectTransform rt)
                        break;
                    if (!TryVector2(p.Value, out var v))
                    {
                        BadValue(field, "two numbers", p.Value);
                        break;
                    }
                    // The five keys share one parse and one error message above. The outer case
                    // lets no other name in, so default here stands for "sizeDelta".
                    switch (p.Name)
                    {
                        case "anchorMin":
                            rt.anchorMin = v;
                            break;
                        case "anchorMax":
                            rt.anchorMax = v;
                            break;
                        case "pivot":
                            rt.pivot = v;
                            break;
                        case "anchoredPosition":
                            rt.anchoredPosition = v;
                            break;
                        default:
                            rt.sizeDelta = v;
                            break;
                    }
                    break;
                // An unknown key is only a warning, and the remaining keys are still applied.
                default:
                    Warning($"{field}: unknown transform key, ignored");
                    break;
            }
        }
    }

    /// <summary>
    /// An object entry with <c>"template": NAME</c> is a copy of that template of <see cref="TemplateLibrary"/>,
    /// and one with <c>"template": {"$asset": "address"}</c> a copy of the template asset at the address (renamed
    /// when the entry has a name); its transform, components and children entries then apply on top. Null, with an
    /// error, when there is no such template: the entry becomes a plain object.
    /// </summary>
    private Scenoid? TemplateInstance(JsonElement templateName, string? name, Transform? parent, string where)
    {
        Scenoid? template;
        string key;
        if (templateName.ValueKind == JsonValueKind.String)
        {
            key = templateName.GetString()!;
            template = TemplateLibrary.Get(key);
        }
        else if (templateName.ValueKind == JsonValueKind.Object && templateName.TryGetProperty("$asset", out var address) && address.ValueKind == JsonValueKind.String)
        {
            key = address.GetString()!;
            // Without a resolver this is null, and so is an asset that is not a Scenoid; both end
            // in the error below.
            template = _assets?.Resolve(key, typeof(Scenoid)) as Scenoid;
        }
        else
        {
            BadValue(where + " template", "a template name or {\"$asset\": \"address\"}", templateName);
            return null;
        }
        if (template is null || !OstrikObject.IsAlive(template))
        {
            Error($"{where}: template '{key}' is not registered or not available; a plain object stands in");
            return null;
        }
        var instance = OstrikObject.Instantiate(template, parent, false);
        // The name is set in both cases, so the copy does not depend on the name that Instantiate
        // gives it. Here name is null only if the entry has no string "name".
        instance.name = name ?? template.name;
        return instance;
    }

    /// <param name="onTemplate">On a template copy, an entry whose type the object already has sets that component's fields instead of adding one.</param>
    private void CreateComponent(Scenoid scenoid, JsonElement c, string where, bool onTemplate)
    {
        // The kind is tested before TryGetProperty, which would throw on an entry that is not an
        // object.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Error($"{where}: a component entry needs a \"type\", skipped");
            return;
        }
        var name = typeName.GetString()!;
        var type = ComponentTypes.Find(name);
        if (type is null)
        {
            Error($"{where}: unknown component type '{name}', skipped");
            return;
        }
        // On a template copy, an entry first looks for a component the object already has, so
        // fields named in the document change that component and its other fields stay as the
        // template set them. On a new object, two entries of one type add two components.
        Component? component = onTemplate ? scenoid.GetComponent(type) : null;
        try
        {
            // Adds a component only if none was found above. The listed exceptions cost this one
            // component, and the object goes on loading; other exceptions pass through to the
            // caller.
            component ??= scenoid.AddComponent(type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException or TargetInvocationException)
        {
            Error($"{where}: component {name} could not be created ({(e.InnerException ?? e).Message}), skipped");
            return;
        }
        // Registered now, before fields are read, so that a reference from an earlier component
        // can find this one. The path text has the form "Root/Child TypeName".
        Register(c, component, where + " " + type.Name);
        // Only an explicit false has an effect; "enabled": true does not switch on a component
        // that a template has switched off.
        if (c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False && component is Behaviour b)
            b.enabled = false;
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind == JsonValueKind.Object)
                _pendingFields.Add((component, fields, where + " " + type.Name));
            else
                Error($"{where} {type.Name}: \"fields\" is not a JSON object, ignored");
        }
    }

    // Fields are set once every object exists, so references can point forward in the document.
    private void ApplyFields()
    {
        // Entries are applied in the order they were queued, so if two of them set the same field
        // of one component, the later one counts.
        foreach (var (component, fields, where) in _pendingFields)
            ReadRecord(fields, component, where);
        _pendingFields.Clear();
    }

    /// <summary>
    /// Sets the named fields of target and leaves the others. A struct target arrives boxed and is
    /// changed inside its box, which the caller keeps. One bad field does not stop the next, and a
    /// nested record comes back here through TryRead.
    /// </summary>
    private void ReadRecord(JsonElement e, object target, string where)
    {
        var type = target.GetType();
        foreach (var p in e.EnumerateObject())
        {
            var field = FindField(type, p.Name);
            var fieldWhere = where + "." + p.Name;
            if (field is null)
            {
                Warning($"{fieldWhere}: no saved field of that name, ignored");
                continue;
            }
            // The field is set only on success; this is what makes the "keeps its value" in the
            // error text true.
            if (TryRead(p.Value, field.FieldType, fieldWhere, out var value))
                field.SetValue(target, value);
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        var fields = SerializedFields.Of(type);
        // Searches from the end, so if the list has two fields of one name, such as one from a
        // base class and one from a subclass, the later in the list is chosen.
        for (var i = fields.Count - 1; i >= 0; i--)
        {
            if (fields[i].Name == name)
                return fields[i];
        }
        return null;
    }

    private void BadValue(string where, string expected, JsonElement got) =>
        Error($"{where}: expected {expected}, got {Describe(got)}; the field keeps its value");

    /// <summary>
    /// Cuts long values for the log: up to 40 characters are shown whole, and beyond that the first
    /// 40 with an ellipsis.
    /// </summary>
    private static string Describe(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    /// <summary>
    /// Converts one JSON value to the given type; false means that a problem was logged and the
    /// value must not be used. The order of tests matters: bool is a primitive type that TryNumber
    /// has no case for, and the types with a notation of their own have to be caught before the
    /// general record test near the end.
    /// </summary>
    private bool TryRead(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        // True with a null value is a success that clears a field of reference type. A value type
        // cannot hold null, so there it is an error.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                BadValue(where, type.Name, e);
                return false;
            }
            return true;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                BadValue(where, "a string", e);
                return false;
            }
            value = e.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                BadValue(where, "true or false", e);
                return false;
            }
            value = e.GetBoolean();
            return true;
        }
        if (type.IsEnum)
            return TryEnum(e, type, where, out value);
        if (type.IsPrimitive || type == typeof(decimal))
            return TryNumber(e, type, where, out value);
        // C# evaluates arguments from left to right, so v2 is already filled when it is passed on
        // as the second argument. The lines below rely on the same order.
        if (type == typeof(Vector2))
            return Box(TryVector2(e, out var v2), v2, e, where, "two numbers", out value);
        if (type == typeof(Vector3))
            return Box(TryVector3(e, out var v3), v3, e, where, "three numbers", out value);
        if (type == typeof(Vector4))
            return Box(TryVector4(e, out var v4), v4, e, where, "four numbers", out value);
        if (type == typeof(Quaternion))
            return Box(TryQuaternion(e, out var q), q, e, where, "a quaternion [x, y, z, w] or {\"euler\": [x, y, z]}", out value);
        if (type == typeof(Color))
            return Box(TryColor(e, out var color), color, e, where, "a colour [r, g, b, a] or \"#RRGGBB(AA)\"", out value);
        // Parsed as a Color so that both types accept the same notations, then converted to bytes
        // by the cast.
        if (type == typeof(Color32))
            return Box(TryColor(e, out var c32), (Color32)c32, e, where, "a colour [r, g, b, a] or \"#RRGGBB(AA)\"", out value);
        if (type == typeof(Rect))
            return Box(TryRect(e, out var rect), rect, e, where, "a rectangle [x, y, width, height]", out value);
        if (type == typeof(LayerMask))
            return TryLayerMask(e, where, out value);
        if (type == typeof(AnimationCurve))
            return TryCurve(e, where, out value);
        // Handled apart from other records because its JSON keys, such as "method" and "argument",
        // are not the field names of the class.
        if (type == typeof(PersistentCall))
            return TryPersistentCall(e, where, out value);
        // Any engine object is stored as a reference to something that exists elsewhere, never as
        // an inline record.
        if (typeof(OstrikObject).IsAssignableFrom(type))
            return TryReference(e, type, where, out value);
        if (type.IsArray)
            return TryArray(e, type.GetElementType()!, where, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryList(e, type, where, out value);
        if (SerializedFields.IsInlineRecord(type))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                BadValue(where, "an object for " + type.Name, e);
                return false;
            }
            // A new record replaces the one in the field, so members that the JSON does not name
            // take the new record's starting values, not the old ones. Bad members are logged
            // inside ReadRecord, and the record itself still counts as read.
            var record = NewRecord(type);
            ReadRecord(e, record, where);
            value = record;
            return true;
        }
        Error($"{where}: values of type {type.FullName} are not saved in documents; ignored");
        return false;
    }

    /// <summary>
    /// Joins the outcome of a typed Try method to the untyped result of TryRead, and logs the
    /// failure that those methods leave unreported.
    /// </summary>
    private bool Box<T>(bool ok, T v, JsonElement e, string where, string expected, out object? value)
    {
        if (!ok)
        {
            BadValue(where, expected, e);
            value = null;
            return false;
        }
        value = v;
        return true;
    }

    private bool TryEnum(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        // Enum.TryParse also accepts digits in a string, so "2" is turned down by the second test
        // and must be written as the number 2. Names are case-sensitive, and a list such as "A, B"
        // is combined as Enum.TryParse does it.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var parsed)
            && !int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            value = parsed;
            return true;
        }
        // The number is not checked against the declared names, so combined flags can be given as
        // one value.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var number))
        {
            value = Enum.ToObject(type, number);
            return true;
        }
        BadValue(where, "a name of " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ") or a number", e);
        return false;
    }

    /// <summary>
    /// Reads strictly, without rounding: 2.5 for an int field or 300 for a byte field makes the
    /// getter throw FormatException, which is turned into a logged error.
    /// </summary>
    private bool TryNumber(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number)
        {
            BadValue(where, "a number", e);
            return false;
        }
        try
        {
            // Each arm is boxed as its own type, as FieldInfo.SetValue needs for fields such as
            // byte or short. A char is given by its code, so 65 is 'A'. Primitives without an arm,
            // such as IntPtr, give null and are reported below.
            value = Type.GetTypeCode(type) switch
            {
                TypeCode.Single => e.GetSingle(),
                TypeCode.Double => e.GetDouble(),
                TypeCode.Decimal => e.GetDecimal(),
                TypeCode.Int32 => e.GetInt32(),
                TypeCode.Int64 => e.GetInt64(),
                TypeCode.Int16 => e.GetInt16(),
                TypeCode.Byte => e.GetByte(),
                TypeCode.SByte => e.GetSByte(),
                TypeCode.UInt16 => e.GetUInt16(),
                TypeCode.UInt32 => e.GetUInt32(),
                TypeCode.UInt64 => e.GetUInt64(),
                TypeCode.Char => (char)e.GetUInt16(),
                _ => null,
            };
        }
        catch (FormatException)
        {
            value = null;
        }
        if (value is null)
        {
            BadValue(where, "a whole number that fits " + type.Name, e);
            return false;
        }
        return true;
    }

    private bool TryReference(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            BadValue(where, "{\"$ref\": id} or {\"$asset\": \"address\"}", e);
            return false;
        }
        // "$ref" is tested first, so it wins if an object has both keys.
        if (e.TryGetProperty("$ref", out var id))
            return TryLocalId(id, type, where, out value);
        if (e.TryGetProperty("$asset", out var address) && address.ValueKind == JsonValueKind.String)
        {
            var key = address.GetString()!;
            var asset = _assets?.Resolve(key, type);
            // The type is checked here because setting a field to an object of the wrong type
            // would throw and stop the load. A missing resolver ends here too.
            if (asset is null || !type.IsInstanceOfType(asset))
            {
                Error($"{where}: asset '{key}' of type {type.Name} is not available; the field stays empty");
                return false;
            }
            value = asset;
            return true;
        }
        BadValue(where, "{\"$ref\": id} or {\"$asset\": \"address\"}", e);
        return false;
    }

    /// <summary>
    /// Finds an object by id for both {"$ref": id} and the bare id that a listener target may use.
    /// It relies on CreateObject having registered the whole document first.
    /// </summary>
    private bool TryLocalId(JsonElement id, Type type, string where, out object? value)
    {
        value = null;
        var key = IdKey(id);
        if (key is null || !_ids.TryGetValue(key, out var obj))
        {
            Error($"{where}: no object or component with id {id.GetRawText()} in this document; the field stays empty");
            return false;
        }
        value = Fit(obj, type);
        if (value is null)
        {
            Error($"{where}: id {key} is a {obj.GetType().Name}, which does not fit {type.Name}; the field stays empty");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lets an id on one part of an object serve a field that wants another part. If the id belongs
    /// to a component, a Scenoid field gets its owner and a field of another component type gets
    /// that component of the same owner. Null means that nothing fits.
    /// </summary>
    private static OstrikObject? Fit(OstrikObject obj, Type type)
    {
        if (type.IsInstanceOfType(obj))
            return obj;
        var scenoid = obj switch
        {
            Scenoid s => s,
            Component c => c.scenoid,
            _ => null,
        };
        if (scenoid is null)
            return null;
        // An id that names a Scenoid has already been returned above, so this serves ids that name
        // a component.
        if (type == typeof(Scenoid))
            return scenoid;
        return typeof(Component).IsAssignableFrom(type) ? scenoid.GetComponent(type) : null;
    }

    private bool TryArray(JsonElement e, Type elementType, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            BadValue(where, "an array", e);
            return false;
        }
        var items = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad element becomes the element type's default so later indices keep their place.
            items.Add(TryRead(item, elementType, where + "[" + i + "]", out var v) ? v : Default(elementType));
            i++;
        }
        // The array is made with the exact element type, since an object array could not be
        // assigned to a typed field.
        var array = Array.CreateInstance(elementType, items.Count);
        for (var k = 0; k < items.Count; k++)
            array.SetValue(items[k], k);
        value = array;
        return true;
    }

    private bool TryList(JsonElement e, Type listType, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            BadValue(where, "an array", e);
            return false;
        }
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad element is logged with its index and replaced by a default, so the count stays
            // the same: [1, "x", 3] for a List of int gives 1, 0, 3.
            list.Add(TryRead(item, elementType, where + "[" + i + "]", out var v) ? v : Default(elementType));
            i++;
        }
        value = list;
        return true;
    }

    /// <summary>
    /// A value type needs a boxed default here, because adding null to a list of value types
    /// through IList throws.
    /// </summary>
    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    private bool TryLayerMask(JsonElement e, string where, out object? value)
    {
        value = null;
        // A number is taken as the bits themselves, not as a layer index: 5 sets bits 0 and 2. It
        // must fit a signed int, so -1 stands for all 32 bits.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var bits))
        {
            value = (LayerMask)bits;
            return true;
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            var mask = 0;
            // An empty list gives the mask 0. One unknown name or an element that is not a string
            // rejects the whole mask, so the field does not end up with only some of the layers.
            foreach (var item in e.EnumerateArray())
            {
                var layer = item.ValueKind == JsonValueKind.String ? LayerMask.NameToLayer(item.GetString()!) : -1;
                if (layer < 0)
                {
                    BadValue(where, "layer names", item);
                    return false;
                }
                // Each name sets the bit of its layer: layers 2 and 5 give 4 | 32 = 36.
                mask |= 1 << layer;
            }
            value = (LayerMask)mask;
            return true;
        }
        BadValue(where, "a bit mask or a list of layer names", e);
        return false;
    }

    private bool TryCurve(JsonElement e, string where, out object? value)
    {
        value = null;
        // A bare array is itself the list of keys; for an object, TryGetProperty replaces this
        // with its "keys" member.
        var keys = e;
        var curve = new AnimationCurve();
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (!e.TryGetProperty("keys", out keys))
            {
                BadValue(where, "{\"keys\": [[time, value, inTangent, outTangent], ...]}", e);
                return false;
            }
            // A bad wrap mode is logged by TryEnum, but the curve is still read and keeps the mode
            // it was created with.
            if (e.TryGetProperty("preWrapMode", out var pre) && TryEnum(pre, typeof(WrapMode), where + ".preWrapMode", out var preMode))
                curve.preWrapMode = (WrapMode)preMode!;
            if (e.TryGetProperty("postWrapMode", out var post) && TryEnum(post, typeof(WrapMode), where + ".postWrapMode", out var postMode))
                curve.postWrapMode = (WrapMode)postMode!;
        }
        if (keys.ValueKind != JsonValueKind.Array)
        {
            BadValue(where, "a list of keys [time, value, inTangent, outTangent]", e);
            return false;
        }
        var list = new List<Keyframe>();
        foreach (var k in keys.EnumerateArray())
        {
            // One malformed key rejects the whole curve, unlike a bad element in an array or list
            // field.
            if (!TryFloats(k, out var f, 2, 4))
            {
                BadValue(where, "a key [time, value] or [time, value, inTangent, outTangent]", k);
                return false;
            }
            // Missing tangents are 0: [0, 1] is flat on both sides, and [0, 1, 2] has an in
            // tangent of 2 and an out tangent of 0.
            list.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
        }
        curve.keys = list.ToArray();
        value = curve;
        return true;
    }

    /// <summary>
    /// Fails only if the entry is not an object. A bad target, method or argument is logged and the
    /// call is still returned, so it keeps its place in the list; without a method name,
    /// PersistentCall.Invoke returns at once.
    /// </summary>
    private bool TryPersistentCall(JsonElement e, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            BadValue(where, "{\"target\": {\"$ref\": id}, \"method\": name, \"argument\": value}", e);
            return false;
        }
        var call = new PersistentCall();
        if (e.TryGetProperty("target", out var target))
        {
            // The target may be a bare id, such as 3 or "door", or the full reference form. Asking
            // for the base type OstrikObject makes Fit return the registered object itself and not
            // another part of it.
            var ok = target.ValueKind is JsonValueKind.Number or JsonValueKind.String
                ? TryLocalId(target, typeof(OstrikObject), where + ".target", out var t)
                : TryReference(target, typeof(OstrikObject), where + ".target", out t);
            if (ok)
                call.target = (OstrikObject?)t;
        }
        if (e.TryGetProperty("method", out var method) && method.ValueKind == JsonValueKind.String)
            call.methodName = method.GetString()!;
        else
            Error($"{where}: a listener needs a \"method\" name");
        // Without an "argument" the kind stays EventDefined, its zero value, and the method gets
        // the event's own argument if it takes one.
        if (e.TryGetProperty("argument", out var arg))
        {
            switch (arg.ValueKind)
            {
                // Has to come before the plain number case, which would match as well. 2 is stored
                // as Int and 2.5 as Float; 2.0 is Float too, because TryGetInt32 does not accept a
                // decimal point.
                case JsonValueKind.Number when arg.TryGetInt32(out var i):
                    call.argumentKind = PersistentArgumentKind.Int;
                    call.intArgument = i;
                    call.floatArgument = i;
                    break;
                case JsonValueKind.Number:
                    call.argumentKind = PersistentArgumentKind.Float;
                    call.floatArgument = arg.GetSingle();
                    break;
                case JsonValueKind.String:
                    call.argumentKind = PersistentArgumentKind.String;
                    call.stringArgument = arg.GetString()!;
                    break;
                case JsonValueKind.True or JsonValueKind.False:
                    call.argumentKind = PersistentArgumentKind.Bool;
                    call.boolArgument = arg.GetBoolean();
                    break;
                // An explicit null differs from a missing argument: it binds only a method without
                // parameters, even if the event has an argument to give.
                case JsonValueKind.Null:
                    call.argumentKind = PersistentArgumentKind.Void;
                    break;
                default:
                    // Objects and arrays end up here. If the reference cannot be read, the problem
                    // is logged and the kind stays EventDefined.
                    if (TryReference(arg, typeof(OstrikObject), where + ".argument", out var o))
                    {
                        call.argumentKind = PersistentArgumentKind.Object;
                        call.objectArgument = (OstrikObject?)o;
                    }
                    break;
            }
        }
        value = call;
        return true;
    }

    /// <summary>
    /// Creates a record even if its parameterless constructor is private. Value types are let
    /// through first because reflection usually lists no such constructor for them, though
    /// Activator can still create them.
    /// </summary>
    private static object NewRecord(Type type)
    {
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return Activator.CreateInstance(type, nonPublic: true)!;
        // No constructor or field initializer runs here, so fields that the JSON does not name
        // stay zero or null.
        return System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
    }
}
