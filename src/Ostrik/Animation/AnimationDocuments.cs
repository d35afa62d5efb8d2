/*
 * Turns JSON text into clips, controllers and override sets. Each entry point starts a Report and
 * lets Parse hand the root object to a private reader. Those readers note a problem and carry on,
 * so one pass can list many; the internal entry points then return the asset only if the count is
 * zero, while Check discards it either way. Order matters where parts refer to each other: curves
 * are read before events, parameters before layers, states before transitions, and the base
 * controller before its overrides.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;

namespace Ostrik;

/// <summary>
/// Reads the JSON documents of clips, controllers and override sets. Every problem is logged as an error
/// "address: field: what is wrong", and a document with any problem gives null: it plays nothing. Unknown keys
/// are problems too, so a misspelt field is not silently ignored. Assets are named <c>{"$asset": "address"}</c>.
/// <code>
/// clip: { "name": "Walk", "length": 1, "frameRate": 30, "wrapMode": "Loop" | "Once" | "Clamp" | "PingPong",
///         "curves": [ { "path": "Model/ArmL", "property": "localEulerAngles.x",
///                       "keys": [ [time, value], [time, value, inTangent, outTangent], ... ],
///                       "tangents": "flat" | "linear" | "smooth" } ],
///         "events": [ { "time": 0.5, "functionName": "OnAnimEvent", "floatParameter": 1, "intParameter": 2,
///                       "stringParameter": "step", "objectReferenceParameter": { "$asset": "..." } } ] }
/// controller: { "name": "Resident",
///         "parameters": [ { "name": "Speed", "type": "Float" | "Int" | "Bool" | "Trigger", "default": 0 } ],
///         "layers": [ { "name": "Base Layer", "weight": 1, "blending": "Override" | "Additive", "defaultState": "Idle",
///                       "states": [ { "name": "Idle", "motion": { "$asset": "..." } | { "blendTree": { "parameter": "Speed",
///                                     "children": [ { "motion": { "$asset": "..." }, "threshold": 0, "timeScale": 1 } ] } },
///                                     "speed": 1, "speedParameter": "Rate", "tag": "",
///                                     "behaviours": [ { "type": "TypeName", "fields": { ... } } ],
///                                     "transitions": [ transition, ... ] } ],
///                       "anyStateTransitions": [ transition, ... ] } ] }
/// transition: { "to": "Walk", "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.1 } ],
///               "exitTime": 0.9, "duration": 0.25, "fixedDuration": true, "offset": 0, "canTransitionToSelf": true }
/// override set: { "name": "...", "controller": { "$asset": "..." }, "overrides": { "Walk": { "$asset": "..." } } }
/// </code>
/// Keys without tangents get flat ones ("flat"), the slopes to their neighbours ("linear"), or the mean of those
/// ("smooth"). A transition without conditions needs an exit time. Condition modes: If and IfNot for bools and
/// triggers, Greater and Less for floats and ints, Equals and NotEqual for ints.
/// </summary>
public static class AnimationDocuments
{
    /// <summary>
    /// Trailing commas and comments are accepted, though strict JSON has neither. Nesting deeper
    /// than 64 levels makes the parser throw a JsonException, which Parse reports like any other
    /// syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    /// <summary>
    /// Counts the problems of one document and passes on their text. The count alone decides
    /// whether the asset is kept, so a reader that meets a problem must go through Add, even when
    /// it can continue with a default value.
    /// </summary>
    private sealed class Report
    {
        /// <summary>
        /// Null means each line goes to the error log; otherwise lines are put in this list, which
        /// belongs to the caller of Check.
        /// </summary>
        private readonly List<string>? _collect;

        public Report(string address, List<string>? collect = null)
        {
            Address = address;
            _collect = collect;
        }

        public string Address { get; }

        public int Count { get; private set; }

        /// <summary>
        /// An empty field stands for the document as a whole and is left out of the line: "address:
        /// message" instead of "address: field: message".
        /// </summary>
        public void Add(string field, string message)
        {
            Count++;
            var line = field.Length == 0 ? $"{Address}: {message}" : $"{Address}: {field}: {message}";
            if (_collect is null)
                Debug.LogError(line);
            else
                _collect.Add(line);
        }

        /// <summary>
        /// Raises the count without writing a line. It takes the number returned by
        /// SceneDocument.ReadFields, so that bad behaviour fields also reject the controller.
        /// </summary>
        public void Add(int problems) => Count += problems;
    }

    /// <summary>
    /// Checks a document of the catalogue type <paramref name="typeName"/> ("AnimationClip", "AnimatorController" or
    /// "AnimatorOverrideController") and adds its problems, one line each, to <paramref name="problems"/> instead
    /// of logging them (for the content build). False when it has any.
    /// </summary>
    public static bool Check(ReadOnlyMemory<byte> json, string address, string typeName, IAssetResolver? assets, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(problems);
        var report = new Report(address, problems);
        // Runs the same private readers as the loading methods, so a document is judged by the
        // same rules in both places. A type name other than these three reads nothing and adds no
        // problem.
        OstrikObject? asset = typeName switch
        {
            "AnimationClip" => Parse(json, report, root => ReadClip(root, address, assets, report)),
            "AnimatorController" => Parse(json, report, root => ReadController(root, address, assets, report)),
            "AnimatorOverrideController" => Parse(json, report, root => ReadOverrides(root, address, assets, report)),
            _ => null,
        };
        // The asset was built only to find its problems, so it is destroyed even when there are
        // none.
        Discard(asset);
        return report.Count == 0;
    }

    /// <summary>
    /// Gives the clip only when the report is empty; otherwise the partly filled clip is destroyed
    /// and null is returned, with the number of problems in the out parameter.
    /// </summary>
    internal static AnimationClip? ReadClip(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets, out int problems)
    {
        var report = new Report(address);
        var clip = Parse(json, report, root => ReadClip(root, address, assets, report));
        problems = report.Count;
        return report.Count == 0 ? clip : Discard(clip);
    }

    /// <summary>
    /// Works like the clip reader, but a rejected controller also has its behaviour instances
    /// destroyed by Discard.
    /// </summary>
    internal static AnimatorController? ReadController(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets, out int problems)
    {
        var report = new Report(address);
        var controller = Parse(json, report, root => ReadController(root, address, assets, report));
        problems = report.Count;
        return report.Count == 0 ? controller : Discard(controller);
    }

    /// <summary>
    /// Destroys only the set itself on failure. The base controller and the override clips came
    /// from the resolver and are left alone.
    /// </summary>
    internal static AnimatorOverrideController? ReadOverrideController(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets, out int problems)
    {
        var report = new Report(address);
        var set = Parse(json, report, root => ReadOverrides(root, address, assets, report));
        problems = report.Count;
        return report.Count == 0 ? set : Discard(set);
    }

    /// <summary>
    /// Destroys an asset built here and returns null, so that callers can reject a document in a
    /// single expression.
    /// </summary>
    private static T? Discard<T>(T? asset)
        where T : OstrikObject
    {
        // Behaviours are objects of their own, created by ReadState, so they are destroyed one by
        // one while the controller still leads to them. Clips used by the states came from the
        // resolver and are not touched.
        if (asset is AnimatorController controller)
        {
            foreach (var layer in controller.Layers)
                foreach (var state in layer.stateMachine.States)
                    foreach (var b in state.Behaviours)
                        OstrikObject.DestroyImmediate(b);
        }
        OstrikObject.DestroyImmediate(asset);
        return null;
    }

    /// <summary>
    /// Opens the document, checks that its root is an object and runs the reader on it. Only
    /// JsonException is caught, so an exception of another type thrown by a reader reaches the
    /// caller.
    /// </summary>
    private static T? Parse<T>(ReadOnlyMemory<byte> json, Report report, Func<JsonElement, T?> read)
        where T : class
    {
        try
        {
            // The document is disposed when this method returns, and its JsonElements are unusable
            // from then on. A reader must therefore finish its work inside the call and store
            // plain values, never elements, in the asset.
            using var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                report.Add(string.Empty, "the document is not a JSON object");
                return null;
            }
            return read(doc.RootElement);
        }
        catch (JsonException e)
        {
            report.Add(string.Empty, "not valid JSON (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The name an asset takes from its address: the file name up to its first dot.</summary>
    private static string NameOf(string address)
    {
        // For "clips/Walk.clip.json" the file is "Walk.clip.json", its first dot is at 4 and the
        // name is "Walk". A file with no dot (-1) or with a leading dot (0) keeps its whole text,
        // as cutting at 0 would leave nothing.
        var slash = address.LastIndexOf('/');
        var file = slash < 0 ? address : address[(slash + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot <= 0 ? file : file[..dot];
    }

    /// <summary>
    /// Reads the plain fields in one loop, then the curves, then the events. Fields with a bad
    /// value keep the clip's default so that reading can go on.
    /// </summary>
    private static AnimationClip ReadClip(JsonElement root, string address, IAssetResolver? assets, Report report)
    {
        var clip = new AnimationClip { name = NameOf(address) };
        // Stays null when the key is missing or bad, in which case the clip works out its length
        // from its curves.
        float? length = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    clip.name = String(p.Value, p.Name, report) ?? clip.name;
                    break;
                case "length":
                    length = Number(p.Value, p.Name, report, 0f, float.MaxValue);
                    break;
                case "frameRate":
                    // The lower bound refuses zero and negative rates.
                    clip.frameRate = Number(p.Value, p.Name, report, 1e-3f, float.MaxValue) ?? clip.frameRate;
                    break;
                case "wrapMode":
                    // Null means String has already reported a value that is not a string, so the
                    // old mode stays without a second message.
                    clip.wrapMode = String(p.Value, p.Name, report) switch
                    {
                        null => clip.wrapMode,
                        "Once" => WrapMode.Once,
                        "Loop" => WrapMode.Loop,
                        "Clamp" or "ClampForever" => WrapMode.ClampForever,
                        "PingPong" => WrapMode.PingPong,
                        var other => Bad(report, p.Name, $"'{other}' is not a wrap mode (Once, Loop, Clamp, PingPong)", clip.wrapMode),
                    };
                    break;
                // Both lists are read after this loop; naming them here keeps them from being
                // reported as unknown.
                case "curves" or "events":
                    break;
                default:
                    report.Add(p.Name, "unknown key");
                    break;
            }
        }
        if (length is not null)
            clip.length = length.Value;
        // Path and property text of the curves met so far, used to report a repeated pair.
        var seen = new HashSet<(string, string)>();
        foreach (var (c, where) in Items(root, "curves", report))
            ReadCurve(c, where, clip, seen, report);
        // Must be read after the curves: without an explicit length it is the time of the last
        // key. With keys up to 1.2 and no "length", events from 0 to 1.2 are accepted.
        var clipLength = clip.length;
        foreach (var (e, where) in Items(root, "events", report))
            ReadEvent(e, where, clip, clipLength, assets, report);
        return clip;
    }

    /// <summary>
    /// Checks every field before giving up, so one bad curve can yield several messages. The curve
    /// is built only if it has a path, a valid property and at least one readable key.
    /// </summary>
    private static void ReadCurve(JsonElement c, string where, AnimationClip clip, HashSet<(string, string)> seen, Report report)
    {
        if (!Object(c, where, report))
            return;
        string? path = null;
        string? property = null;
        var tangents = "flat";
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name is not ("path" or "property" or "keys" or "tangents"))
                report.Add(where + "." + p.Name, "unknown key");
        }
        // The key must be present even when the curve is for the animator's own object, whose path
        // is the empty string.
        if (c.TryGetProperty("path", out var pathValue))
            path = String(pathValue, where + ".path", report);
        else
            report.Add(where, "a curve needs a \"path\" (\"\" for the animator's own object)");
        if (c.TryGetProperty("property", out var propValue))
            property = String(propValue, where + ".property", report);
        else
            report.Add(where, "a curve needs a \"property\"");
        if (c.TryGetProperty("tangents", out var tanValue))
        {
            tangents = String(tanValue, where + ".tangents", report) ?? tangents;
            if (tangents is not ("flat" or "linear" or "smooth"))
                report.Add(where + ".tangents", $"'{tangents}' is not flat, linear or smooth");
        }
        if (property is not null && !AnimationClipCurve.TryParseProperty(property, out _, out _))
        {
            report.Add(where + ".property", $"'{property}' is not an animatable property (localPosition.x|y|z, localEulerAngles.x|y|z, localRotation.x|y|z|w, localScale.x|y|z, m_IsActive, material._Color.r|g|b|a)");
            // Clearing the property skips the duplicate check and stops the curve from being built
            // below; its problem is already reported.
            property = null;
        }
        // Add returns false when the pair is already in the set. The repeated curve is still read,
        // so problems in its keys are listed too.
        if (path is not null && property is not null && !seen.Add((path, property)))
            report.Add(where, $"a second curve for '{path}' {property}");
        var keys = new List<Keyframe>();
        var given = new List<bool>();
        // The kind is tested before the length because GetArrayLength throws on anything but an
        // array.
        if (!c.TryGetProperty("keys", out var keysValue) || keysValue.ValueKind != JsonValueKind.Array || keysValue.GetArrayLength() == 0)
        {
            report.Add(where + ".keys", "a curve needs a non-empty array of keys");
        }
        else
        {
            var i = 0;
            foreach (var k in keysValue.EnumerateArray())
            {
                // The index advances for unreadable keys too, so the number in a message matches
                // the key's position in the document.
                var kw = $"{where}.keys[{i++}]";
                if (!TryKey(k, out var key, out var hasTangents))
                {
                    report.Add(kw, "expected [time, value], [time, value, inTangent, outTangent] or {\"time\", \"value\", \"inTangent\", \"outTangent\"}, got " + Short(k));
                    continue;
                }
                // Times must rise strictly. Slope divides by the difference of two neighbouring
                // times, so two keys at 0.5 would divide by zero. The comparison is with the last
                // readable key, since unreadable ones are not in the list.
                if (keys.Count > 0 && key.time <= keys[^1].time)
                    report.Add(kw, $"time {key.time.ToString(CultureInfo.InvariantCulture)} does not come after the key before it");
                if (key.time < 0f)
                    report.Add(kw, "a key time is not negative");
                // Both lists grow together, so given[i] describes keys[i]; FillTangents relies on
                // that.
                keys.Add(key);
                given.Add(hasTangents);
            }
        }
        // Each of these cases has been reported above, so nothing is added here.
        if (path is null || property is null || keys.Count == 0)
            return;
        FillTangents(keys, given, tangents);
        // Cannot fail here: the same text was parsed above, and a property that did not parse was
        // set to null.
        AnimationClipCurve.TryParseProperty(property, out var kind, out var component);
        clip.Curves.Add(new AnimationClipCurve(path, property, kind, component, new AnimationCurve(keys.ToArray())));
    }

    /// <summary>
    /// Computes tangents for keys that were written without them. For keys (0, 0), (1, 2), (3, 4)
    /// the slopes are 2 and 1: "linear" gives the middle key 2 in and 1 out, "smooth" gives it 1.5
    /// on both sides.
    /// </summary>
    private static void FillTangents(List<Keyframe> keys, List<bool> given, string mode)
    {
        // Flat mode leaves the keys as TryKey made them.
        if (mode == "flat")
            return;
        for (var i = 0; i < keys.Count; i++)
        {
            // Tangents written in the document win over the mode.
            if (given[i])
                continue;
            var k = keys[i];
            // NaN marks a missing neighbour: the first key has no left slope and the last has no
            // right one. Slopes use only times and values, so tangents already changed in this
            // loop do not affect later keys.
            var left = i > 0 ? Slope(keys[i - 1], k) : float.NaN;
            var right = i < keys.Count - 1 ? Slope(k, keys[i + 1]) : float.NaN;
            if (mode == "linear")
            {
                // The outer side of an end key has no neighbour and stays flat. In the example
                // above the first key gets 0 in and 2 out, the last 1 in and 0 out.
                k.inTangent = float.IsNaN(left) ? 0f : left;
                k.outTangent = float.IsNaN(right) ? 0f : right;
            }
            else
            {
                var mean = float.IsNaN(left) ? (float.IsNaN(right) ? 0f : right) : float.IsNaN(right) ? left : (left + right) / 2f;
                // The ends of a smooth curve stay flat, so a loop whose ends meet has no kink there.
                k.inTangent = k.outTangent = i == 0 || i == keys.Count - 1 ? 0f : mean;
            }
            // The key was changed as a copy, so it has to be written back to the list.
            keys[i] = k;
        }
    }

    /// <summary>
    /// Value change per second from a to b; b must be later than a.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => (b.value - a.value) / (b.time - a.time);

    /// <summary>
    /// Reads one key in its array or object form. It reports nothing itself: on false the caller
    /// writes one message for the whole key and must ignore the out values.
    /// </summary>
    private static bool TryKey(JsonElement k, out Keyframe key, out bool hasTangents)
    {
        key = default;
        hasTangents = false;
        if (k.ValueKind == JsonValueKind.Array)
        {
            var n = k.GetArrayLength();
            // Two numbers are time and value, four add both tangents; one tangent alone can only
            // be given in the object form.
            if (n is not (2 or 4))
                return false;
            Span<float> f = stackalloc float[4];
            var i = 0;
            foreach (var item in k.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number)
                    return false;
                f[i++] = item.GetSingle();
            }
            key = new Keyframe(f[0], f[1], f[2], f[3]);
            hasTangents = n == 4;
            return true;
        }
        // The kind test comes first because TryGetProperty throws on an element that is not an
        // object.
        if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("time", out var t) || !k.TryGetProperty("value", out var v)
            || t.ValueKind != JsonValueKind.Number || v.ValueKind != JsonValueKind.Number)
            return false;
        key = new Keyframe(t.GetSingle(), v.GetSingle());
        // Either tangent is enough to mark the key as given. FillTangents then leaves both sides
        // alone, including one the document did not mention.
        if (k.TryGetProperty("inTangent", out var it))
        {
            if (it.ValueKind != JsonValueKind.Number)
                return false;
            key.inTangent = it.GetSingle();
            hasTangents = true;
        }
        if (k.TryGetProperty("outTangent", out var ot))
        {
            if (ot.ValueKind != JsonValueKind.Number)
                return false;
            key.outTangent = ot.GetSingle();
            hasTangents = true;
        }
        // A misspelt name such as "inTangnt" refuses the whole key instead of being passed over.
        foreach (var p in k.EnumerateObject())
        {
            if (p.Name is not ("time" or "value" or "inTangent" or "outTangent"))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Reads one event and adds it to the clip. The clip length comes in as a number because
    /// ReadClip settles it once, after the curves.
    /// </summary>
    private static void ReadEvent(JsonElement e, string where, AnimationClip clip, float clipLength, IAssetResolver? assets, Report report)
    {
        if (!Object(e, where, report))
            return;
        var evt = new AnimationEvent();
        // Turns false only for a "time" that is present but unusable; a missing time is reported
        // after the loop.
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var field = where + "." + p.Name;
            switch (p.Name)
            {
                case "time":
                    // Both ends count as inside: in a clip of 1 second, 0 and 1 are accepted and
                    // 1.01 is reported.
                    var time = Number(p.Value, field, report, 0f, clipLength);
                    ok &= time is not null;
                    evt.time = time ?? 0f;
                    break;
                case "functionName":
                    evt.functionName = String(p.Value, field, report) ?? string.Empty;
                    break;
                case "floatParameter":
                    evt.floatParameter = Number(p.Value, field, report, float.MinValue, float.MaxValue) ?? 0f;
                    break;
                case "intParameter":
                    // TryGetInt32 fails for fractions and for numbers outside the 32-bit range, so
                    // 2.5 and 3000000000 are both reported.
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
                        evt.intParameter = i;
                    else
                        report.Add(field, "expected a whole number, got " + Short(p.Value));
                    break;
                case "stringParameter":
                    evt.stringParameter = String(p.Value, field, report) ?? string.Empty;
                    break;
                case "objectReferenceParameter":
                    // Any kind of asset may be handed to an event, so the most general type is
                    // asked for.
                    evt.objectReferenceParameter = Asset<OstrikObject>(p.Value, field, assets, report);
                    break;
                default:
                    report.Add(field, "unknown key");
                    break;
            }
        }
        if (!e.TryGetProperty("time", out _))
            report.Add(where, "an event needs a \"time\"");
        if (string.IsNullOrEmpty(evt.functionName))
            report.Add(where, "an event needs a \"functionName\"");
        // AddEvent stores a copy in time order and puts an event after others of the same time, so
        // the events need not be sorted in the document.
        if (ok)
            clip.AddEvent(evt);
    }

    /// <summary>
    /// Reads the name, the parameters and then the layers, whatever their order in the document.
    /// </summary>
    private static AnimatorController ReadController(JsonElement root, string address, IAssetResolver? assets, Report report)
    {
        var controller = new AnimatorController { name = NameOf(address) };
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "name")
                controller.name = String(p.Value, p.Name, report) ?? controller.name;
            else if (p.Name is not ("parameters" or "layers"))
                report.Add(p.Name, "unknown key");
        }
        // Parameters come first because states, blend trees and conditions look them up by name in
        // the controller while the layers are read.
        foreach (var (e, where) in Items(root, "parameters", report))
            ReadParameter(e, where, controller, report);
        // An empty list can mean a missing key, an empty array or a value that is no array; in the
        // last case Items has already added a message of its own.
        var layers = Items(root, "layers", report);
        if (layers.Count == 0)
            report.Add("layers", "a controller needs at least one layer");
        foreach (var (e, where) in layers)
            ReadLayer(e, where, controller, assets, report);
        return controller;
    }

    /// <summary>
    /// Declares one parameter. It is added to the controller only once its name and type are known
    /// and the name is new; a bad default is reported after that.
    /// </summary>
    private static void ReadParameter(JsonElement e, string where, AnimatorController controller, Report report)
    {
        if (!Object(e, where, report))
            return;
        string? name = null;
        AnimatorControllerParameterType? type = null;
        // Held as raw JSON until the loop ends, because "default" may stand before "type" and
        // cannot be checked without it.
        JsonElement? value = null;
        foreach (var p in e.EnumerateObject())
        {
            var field = where + "." + p.Name;
            switch (p.Name)
            {
                case "name":
                    name = String(p.Value, field, report);
                    break;
                case "type":
                    type = EnumName<AnimatorControllerParameterType>(p.Value, field, report, "a parameter type (Float, Int, Bool, Trigger)");
                    break;
                case "default":
                    value = p.Value;
                    break;
                default:
                    report.Add(field, "unknown key");
                    break;
            }
        }
        if (string.IsNullOrEmpty(name) || type is null)
        {
            report.Add(where, "a parameter needs a \"name\" and a \"type\"");
            return;
        }
        // Names must be unique because every later lookup goes by name and takes the first match.
        if (Array.Exists(controller.parameters, x => x.name == name))
        {
            report.Add(where + ".name", $"parameter '{name}' is declared twice");
            return;
        }
        var parameter = controller.AddParameter(name, type.Value);
        if (value is not { } v)
            return;
        // The JSON kind must suit the declared type: a Float takes any number, an Int only a whole
        // one, and a Bool or Trigger only true or false. An Int with 1.5, or a Bool with 1, falls
        // through to the message.
        switch (type.Value)
        {
            case AnimatorControllerParameterType.Float when v.ValueKind == JsonValueKind.Number:
                parameter.defaultFloat = v.GetSingle();
                break;
            case AnimatorControllerParameterType.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                parameter.defaultInt = i;
                break;
            case AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                parameter.defaultBool = v.GetBoolean();
                break;
            default:
                report.Add(where + ".default", $"{Short(v)} is not a value of a {type.Value} parameter");
                break;
        }
    }

    /// <summary>
    /// Builds a layer in two passes over its states: the first creates them, the second reads the
    /// transitions that name them.
    /// </summary>
    private static void ReadLayer(JsonElement e, string where, AnimatorController controller, IAssetResolver? assets, Report report)
    {
        if (!Object(e, where, report))
            return;
        var layer = new AnimatorControllerLayer();
        string? defaultState = null;
        foreach (var p in e.EnumerateObject())
        {
            var field = where + "." + p.Name;
            switch (p.Name)
            {
                case "name":
                    layer.name = String(p.Value, field, report) ?? string.Empty;
                    break;
                case "weight":
                    layer.defaultWeight = Number(p.Value, field, report, 0f, 1f) ?? 1f;
                    break;
                case "blending":
                    var b = String(p.Value, field, report);
                    // Override needs no assignment, since the layer's mode is changed only for
                    // Additive. Null has already been reported by String.
                    if (b == "Additive")
                        layer.blendingMode = AnimatorLayerBlendingMode.Additive;
                    else if (b is not (null or "Override"))
                        report.Add(field, $"'{b}' is not Override or Additive");
                    break;
                case "defaultState":
                    defaultState = String(p.Value, field, report);
                    break;
                case "states" or "anyStateTransitions":
                    break;
                default:
                    report.Add(field, "unknown key");
                    break;
            }
        }
        // The layer joins the controller only at the end of this method, so the search compares it
        // with earlier layers and not with itself.
        if (layer.name.Length == 0)
            report.Add(where, "a layer needs a \"name\"");
        else if (Array.Exists(controller.layers, l => l.name == layer.name))
            report.Add(where + ".name", $"layer '{layer.name}' is declared twice");
        var machine = layer.stateMachine;
        var states = Items(e, "states", report, where);
        if (states.Count == 0)
            report.Add(where + ".states", "a layer needs at least one state");
        foreach (var (s, sw) in states)
            ReadState(s, sw, machine, controller, assets, report);
        // Looked up after the states are read, since "defaultState" may come before "states" in
        // the document. Without the key, the machine's own choice is left as it is.
        if (defaultState is not null)
        {
            machine.defaultState = machine.FindState(defaultState);
            if (machine.defaultState is null)
                report.Add(where + ".defaultState", $"no state '{defaultState}' in this layer");
        }
        // Transitions name states, so they are read once every state of the layer exists.
        var i = 0;
        // Walks the JSON items and the machine's states side by side. ReadState appends no state
        // for a rejected item, so after one the two can be out of step; the name comparison then
        // keeps transitions off the wrong state. For Idle, Idle, Walk the machine holds Idle and
        // Walk: item 1 meets Walk and is skipped, item 2 is past the end. The document is already
        // rejected by then.
        foreach (var (s, sw) in states)
        {
            var state = i < machine.States.Count ? machine.States[i] : null;
            i++;
            if (state is null || !s.TryGetProperty("name", out var n) || n.GetString() != state.name)
                continue;
            foreach (var (t, tw) in Items(s, "transitions", report, sw))
            {
                var transition = ReadTransition(t, tw, machine, controller, false, report);
                if (transition is not null)
                    state.Transitions.Add(transition);
            }
        }
        // The true argument marks these as starting from any state, which forbids an exit time.
        foreach (var (t, tw) in Items(e, "anyStateTransitions", report, where))
        {
            var transition = ReadTransition(t, tw, machine, controller, true, report);
            if (transition is not null)
                machine.AnyStateTransitions.Add(transition);
        }
        // Added even when problems were found, so that Discard can reach the behaviours of its
        // states through the controller.
        controller.AddLayer(layer);
    }

    /// <summary>
    /// Creates one state with its motion, speed and behaviours. Its transitions are left to
    /// ReadLayer, because they may name states that do not exist yet.
    /// </summary>
    private static void ReadState(JsonElement e, string where, AnimatorStateMachine machine, AnimatorController controller, IAssetResolver? assets, Report report)
    {
        if (!Object(e, where, report))
            return;
        // Read ahead of the other fields, since the state is created by name and a nameless or
        // repeated one is dropped without reading the rest.
        var name = e.TryGetProperty("name", out var n) ? String(n, where + ".name", report) : null;
        if (string.IsNullOrEmpty(name))
        {
            report.Add(where, "a state needs a \"name\"");
            return;
        }
        if (machine.FindState(name) is not null)
        {
            report.Add(where + ".name", $"state '{name}' is declared twice in this layer");
            return;
        }
        var state = machine.AddState(name);
        foreach (var p in e.EnumerateObject())
        {
            var field = where + "." + p.Name;
            switch (p.Name)
            {
                case "name" or "transitions" or "behaviours":
                    break;
                case "motion":
                    state.motion = ReadMotion(p.Value, field, controller, assets, report);
                    break;
                case "speed":
                    state.speed = Number(p.Value, field, report, float.MinValue, float.MaxValue) ?? 1f;
                    break;
                case "speedParameter":
                    var sp = String(p.Value, field, report);
                    // The parameter must already be declared as a Float; otherwise the state keeps
                    // its plain speed and the problem is reported.
                    if (sp is not null && RequireParameter(controller, sp, field, report, AnimatorControllerParameterType.Float))
                    {
                        state.speedParameter = sp;
                        state.speedParameterActive = true;
                    }
                    break;
                case "tag":
                    state.tag = String(p.Value, field, report) ?? string.Empty;
                    break;
                default:
                    report.Add(field, "unknown key");
                    break;
            }
        }
        foreach (var (b, bw) in Items(e, "behaviours", report, where))
        {
            if (!Object(b, bw, report))
                continue;
            // A missing type and one that is not a string both become null here and share a
            // message below.
            var typeName = b.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : null;
            var type = typeName is null ? null : ComponentTypes.FindDerived(typeName, typeof(StateMachineBehaviour));
            if (type is null)
            {
                report.Add(bw + ".type", typeName is null ? "a behaviour needs a \"type\"" : $"'{typeName}' is not a state machine behaviour type");
                continue;
            }
            StateMachineBehaviour behaviour;
            // Creation needs a parameterless constructor and runs code of the behaviour type. A
            // missing constructor and an exception thrown inside one are reported as problems of
            // the document; other exceptions pass through.
            try
            {
                behaviour = (StateMachineBehaviour)Activator.CreateInstance(type)!;
            }
            catch (Exception x) when (x is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                // Reflection wraps an exception from the constructor, so the inner one holds the
                // useful message.
                report.Add(bw + ".type", $"{type.Name} could not be created ({(x.InnerException ?? x).Message})");
                continue;
            }
            behaviour.name = type.Name;
            foreach (var p in b.EnumerateObject())
            {
                // Fields are written into the new instance, and the problem count that ReadFields
                // returns is added to the report. The address and the field path are passed along
                // to name the place.
                if (p.Name == "fields" && p.Value.ValueKind == JsonValueKind.Object)
                    report.Add(SceneDocument.ReadFields(p.Value, behaviour, report.Address, bw + ".fields", assets));
                else if (p.Name != "type")
                    report.Add(bw + "." + p.Name, p.Name == "fields" ? "expected a JSON object" : "unknown key");
            }
            // Attached even when some of its fields were bad, since Discard finds behaviours
            // through their state.
            state.AddStateMachineBehaviour(behaviour);
        }
    }

    /// <summary>
    /// Gives a clip or a blend tree. JSON null is a valid way to write a state without a motion,
    /// while a null result after a problem has a message in the report.
    /// </summary>
    private static Motion? ReadMotion(JsonElement e, string where, AnimatorController controller, IAssetResolver? assets, Report report)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        // Tested before the blend tree, so an object that has both keys is read as a clip.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out _))
            return Asset<AnimationClip>(e, where, assets, report);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("blendTree", out var bt) || bt.ValueKind != JsonValueKind.Object)
        {
            report.Add(where, "expected a clip {\"$asset\": address} or {\"blendTree\": {...}}, got " + Short(e));
            return null;
        }
        var tree = new BlendTree { name = "Blend Tree" };
        var btw = where + ".blendTree";
        foreach (var p in bt.EnumerateObject())
        {
            if (p.Name == "parameter")
            {
                var name = String(p.Value, btw + ".parameter", report);
                if (name is not null && RequireParameter(controller, name, btw + ".parameter", report, AnimatorControllerParameterType.Float))
                    tree.blendParameter = name;
            }
            else if (p.Name != "children")
            {
                report.Add(btw + "." + p.Name, "unknown key");
            }
        }
        // A parameter that is present but wrong was reported in the loop, so this message is only
        // for a missing key.
        if (tree.blendParameter.Length == 0 && !bt.TryGetProperty("parameter", out _))
            report.Add(btw, "a blend tree needs a \"parameter\"");
        var children = Items(bt, "children", report, btw);
        if (children.Count == 0)
            report.Add(btw + ".children", "a blend tree needs at least one child");
        foreach (var (c, cw) in children)
        {
            if (!Object(c, cw, report))
                continue;
            // A child's motion is always a clip; trees cannot be nested in these documents.
            AnimationClip? clip = null;
            float? threshold = null;
            var timeScale = 1f;
            foreach (var p in c.EnumerateObject())
            {
                var field = cw + "." + p.Name;
                switch (p.Name)
                {
                    case "motion":
                        clip = Asset<AnimationClip>(p.Value, field, assets, report);
                        break;
                    case "threshold":
                        threshold = Number(p.Value, field, report, float.MinValue, float.MaxValue);
                        break;
                    case "timeScale":
                        // The lower bound keeps the scale above zero; a child without the key
                        // plays at 1.
                        timeScale = Number(p.Value, field, report, 1e-4f, float.MaxValue) ?? 1f;
                        break;
                    default:
                        report.Add(field, "unknown key");
                        break;
                }
            }
            // A value that is present but bad has been reported by Asset or Number, so only a
            // missing key gets a new message. The other children are still read.
            if (clip is null || threshold is null)
            {
                if (!c.TryGetProperty("motion", out _) || !c.TryGetProperty("threshold", out _))
                    report.Add(cw, "a child needs a \"motion\" and a \"threshold\"");
                continue;
            }
            tree.AddChild(clip, threshold.Value, timeScale);
        }
        return tree;
    }

    /// <summary>
    /// Gives a transition only if reading it added no problem. The layer's states and the
    /// controller's parameters must exist before the call, as both are looked up by name.
    /// </summary>
    private static AnimatorStateTransition? ReadTransition(JsonElement e, string where, AnimatorStateMachine machine, AnimatorController controller, bool fromAnyState, Report report)
    {
        if (!Object(e, where, report))
            return null;
        var t = new AnimatorStateTransition();
        // Remembers the count so that problems of this transition can be told from those of the
        // document so far.
        var before = report.Count;
        foreach (var p in e.EnumerateObject())
        {
            var field = where + "." + p.Name;
            switch (p.Name)
            {
                case "to":
                    var to = String(p.Value, field, report);
                    t.destinationState = to is null ? null : machine.FindState(to);
                    if (to is not null && t.destinationState is null)
                        report.Add(field, $"no state '{to}' in this layer");
                    break;
                case "exitTime":
                    // The key's presence switches the exit time on. From any state that is itself
                    // a problem, so such a transition has to have a condition to be accepted.
                    t.exitTime = Number(p.Value, field, report, 0f, float.MaxValue) ?? t.exitTime;
                    t.hasExitTime = true;
                    if (fromAnyState)
                        report.Add(field, "a transition from any state has no exit time");
                    break;
                case "duration":
                    t.duration = Number(p.Value, field, report, 0f, float.MaxValue) ?? t.duration;
                    break;
                case "fixedDuration":
                    t.hasFixedDuration = Bool(p.Value, field, report) ?? t.hasFixedDuration;
                    break;
                case "offset":
                    t.offset = Number(p.Value, field, report, 0f, float.MaxValue) ?? 0f;
                    break;
                case "canTransitionToSelf":
                    t.canTransitionToSelf = Bool(p.Value, field, report) ?? t.canTransitionToSelf;
                    break;
                case "conditions":
                    break;
                default:
                    report.Add(field, "unknown key");
                    break;
            }
        }
        if (!e.TryGetProperty("to", out _))
            report.Add(where, "a transition needs a \"to\" state");
        foreach (var (c, cw) in Items(e, "conditions", report, where))
            ReadCondition(c, cw, t, controller, report);
        // With neither a condition nor an exit time, nothing would hold the transition back. The
        // count is compared so that a transition whose only condition was unreadable does not get
        // this misleading message as well.
        if (t.Conditions.Count == 0 && !t.hasExitTime && report.Count == before)
            report.Add(where, "a transition without conditions needs an \"exitTime\" (it would start every frame)");
        return report.Count == before ? t : null;
    }

    /// <summary>
    /// Adds one condition if its parameter is declared and its mode can test that parameter's type.
    /// The checks wait until the loop is over, because the keys may come in any order.
    /// </summary>
    private static void ReadCondition(JsonElement e, string where, AnimatorStateTransition t, AnimatorController controller, Report report)
    {
        if (!Object(e, where, report))
            return;
        string? parameter = null;
        AnimatorConditionMode? mode = null;
        // Stays 0 when the document gives no threshold, so "Greater" without one tests for values
        // above 0.
        var threshold = 0f;
        foreach (var p in e.EnumerateObject())
        {
            var field = where + "." + p.Name;
            switch (p.Name)
            {
                case "parameter":
                    parameter = String(p.Value, field, report);
                    break;
                case "mode":
                    mode = EnumName<AnimatorConditionMode>(p.Value, field, report, "a condition mode (If, IfNot, Greater, Less, Equals, NotEqual)");
                    break;
                case "threshold":
                    threshold = Number(p.Value, field, report, float.MinValue, float.MaxValue) ?? 0f;
                    break;
                default:
                    report.Add(field, "unknown key");
                    break;
            }
        }
        if (parameter is null || mode is null)
        {
            report.Add(where, "a condition needs a \"parameter\" and a \"mode\"");
            return;
        }
        var declared = Array.Find(controller.parameters, x => x.name == parameter);
        if (declared is null)
        {
            report.Add(where + ".parameter", $"no parameter '{parameter}' in this controller");
            return;
        }
        // If and IfNot need a Bool or Trigger, Greater and Less a Float or Int, and the remaining
        // modes an Int. "Equals" on a Float is therefore reported.
        var fits = mode.Value switch
        {
            AnimatorConditionMode.If or AnimatorConditionMode.IfNot => declared.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => declared.type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
            _ => declared.type == AnimatorControllerParameterType.Int,
        };
        if (!fits)
        {
            report.Add(where + ".mode", $"{mode.Value} does not test a {declared.type} parameter");
            return;
        }
        t.AddCondition(mode.Value, threshold, parameter);
    }

    /// <summary>
    /// True only when the parameter is declared with exactly this type; the two ways to fail have
    /// different messages.
    /// </summary>
    private static bool RequireParameter(AnimatorController controller, string name, string field, Report report, AnimatorControllerParameterType type)
    {
        var declared = Array.Find(controller.parameters, x => x.name == name);
        if (declared is null)
            report.Add(field, $"no parameter '{name}' in this controller");
        else if (declared.type != type)
            report.Add(field, $"parameter '{name}' is a {declared.type}, not a {type}");
        // With no declaration the left side is null, which equals no type, so the result is false.
        return declared?.type == type;
    }

    /// <summary>
    /// Reads the base controller first, since the names under "overrides" can only be checked
    /// against its clips.
    /// </summary>
    private static AnimatorOverrideController ReadOverrides(JsonElement root, string address, IAssetResolver? assets, Report report)
    {
        var set = new AnimatorOverrideController { name = NameOf(address) };
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "name")
                set.name = String(p.Value, p.Name, report) ?? set.name;
            else if (p.Name == "controller")
                set.runtimeAnimatorController = Asset<RuntimeAnimatorController>(p.Value, p.Name, assets, report);
            else if (p.Name != "overrides")
                report.Add(p.Name, "unknown key");
        }
        if (!root.TryGetProperty("controller", out _))
            report.Add(string.Empty, "an override set needs a \"controller\"");
        if (!root.TryGetProperty("overrides", out var overrides))
            return set;
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            report.Add("overrides", "expected an object of base clip names and clips");
            return set;
        }
        foreach (var p in overrides.EnumerateObject())
        {
            var field = "overrides." + p.Name;
            // Resolved before the base controller is checked, so a missing clip is reported even
            // when the controller is missing too.
            var clip = Asset<AnimationClip>(p.Value, field, assets, report);
            if (set.runtimeAnimatorController is null)
                continue;
            // A null entry means the base controller has no clip of that name. This must be asked
            // before the entry is set, and a clip that did not resolve leaves the entry unchanged.
            if (set[p.Name] is null)
                report.Add(field, $"the controller has no clip named '{p.Name}'");
            else if (clip is not null)
                set[p.Name] = clip;
        }
        return set;
    }

    // The list of a key's items (each with its field path); a missing key is an empty list.
    private static List<(JsonElement item, string where)> Items(JsonElement owner, string key, Report report, string prefix = "")
    {
        // A list instead of a lazy sequence lets callers count the items and walk them twice, as
        // ReadLayer does with states. Its elements are valid only while the document is open.
        var result = new List<(JsonElement, string)>();
        var field = prefix.Length == 0 ? key : prefix + "." + key;
        // The owner must be a JSON object, because TryGetProperty throws on other kinds.
        if (!owner.TryGetProperty(key, out var array))
            return result;
        if (array.ValueKind != JsonValueKind.Array)
        {
            report.Add(field, "expected an array, got " + Short(array));
            return result;
        }
        var i = 0;
        // Gives each item its full path for messages, such as "layers[0].states[2]" for the prefix
        // "layers[0]" and the key "states".
        foreach (var item in array.EnumerateArray())
            result.Add((item, $"{field}[{i++}]"));
        return result;
    }

    /// <summary>
    /// Guards the readers of list items: after false they return at once, with the problem already
    /// reported.
    /// </summary>
    private static bool Object(JsonElement e, string where, Report report)
    {
        if (e.ValueKind == JsonValueKind.Object)
            return true;
        report.Add(where, "expected a JSON object, got " + Short(e));
        return false;
    }

    /// <summary>
    /// Null means the value was no string and has been reported. An empty string is returned as it
    /// is, so callers that need text must test for it.
    /// </summary>
    private static string? String(JsonElement e, string where, Report report)
    {
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString();
        report.Add(where, "expected a string, got " + Short(e));
        return null;
    }

    // A member of T by its name (a number is not a name); otherwise reported as not being <what>.
    private static T? EnumName<T>(JsonElement e, string where, Report report, string what)
        where T : struct, Enum
    {
        var name = String(e, where, report);
        // Names match by exact case, so "float" is not Float. TryParse also accepts digits such as
        // "1", which the last test refuses; it runs only after a successful parse, so the name is
        // not empty there.
        if (name is not null && Enum.TryParse<T>(name, out var parsed) && !char.IsDigit(name[0]))
            return parsed;
        if (name is not null)
            report.Add(where, $"'{name}' is not {what}");
        return null;
    }

    /// <summary>
    /// Only the JSON literals count; the string "true" and the number 1 are reported.
    /// </summary>
    private static bool? Bool(JsonElement e, string where, Report report)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        report.Add(where, "expected true or false, got " + Short(e));
        return null;
    }

    /// <summary>
    /// Gives the value if it is finite and lies between min and max, both included. Null means a
    /// problem has been reported, and callers then use ?? to fall back on a default.
    /// </summary>
    private static float? Number(JsonElement e, string where, Report report, float min, float max)
    {
        // A number too large for a float, such as 1e40, is refused here and does not reach the
        // asset as infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            report.Add(where, "expected a number, got " + Short(e));
            return null;
        }
        if (f < min || f > max)
        {
            // The invariant culture keeps the decimal point the same on every machine.
            report.Add(where, $"{f.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        return f;
    }

    /// <summary>
    /// Resolves {"$asset": "address"} to an asset of type T. Without a resolver every reference
    /// counts as unavailable, so a document that names assets cannot be read without one.
    /// </summary>
    private static T? Asset<T>(JsonElement e, string where, IAssetResolver? assets, Report report)
        where T : OstrikObject
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$asset", out var a) || a.ValueKind != JsonValueKind.String)
        {
            report.Add(where, "expected {\"$asset\": \"address\"}, got " + Short(e));
            return null;
        }
        var address = a.GetString()!;
        // The pattern refuses both null and an asset of another type; the two cases share one
        // message.
        if (assets?.Resolve(address, typeof(T)) is T found)
            return found;
        report.Add(where, $"asset '{address}' ({typeof(T).Name}) is not available");
        return null;
    }

    /// <summary>
    /// Lets a switch expression report a problem and still produce a value, as the wrap mode in
    /// ReadClip does.
    /// </summary>
    private static TValue Bad<TValue>(Report report, string field, string message, TValue keep)
    {
        report.Add(field, message);
        return keep;
    }

    /// <summary>
    /// The value as written in the document, cut to 40 characters and an ellipsis, so a large
    /// object does not flood a message.
    /// </summary>
    private static string Short(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }
}
