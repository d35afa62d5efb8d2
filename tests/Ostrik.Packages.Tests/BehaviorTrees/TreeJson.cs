/*
 * Builds tree documents as JSON nodes, so that tests can nest calls in the shape of the tree. Tree
 * turns the finished root and its variables into text. A JsonNode can have just one parent, so a
 * node passed in here cannot be used a second time.
 */
using System.Text.Json.Nodes;

namespace Ostrik.Packages.Tests.BehaviorTrees;

/// <summary>Tree documents for tests, written as nodes.</summary>
public static class TreeJson
{
    /// <summary>
    /// Parts not given are left out of the node instead of being written as null or empty.
    /// </summary>
    public static JsonObject Task(string type, string? name = null, JsonObject? fields = null, params JsonObject[] children)
    {
        var node = new JsonObject { ["type"] = type };
        if (name is not null)
            node["name"] = name;
        if (fields is not null)
            node["fields"] = fields;
        if (children.Length > 0)
            node["children"] = new JsonArray(children);
        return node;
    }

    public static JsonObject Scripted(string name, string results, JsonObject? more = null)
    {
        var fields = more ?? new JsonObject();
        // Written into the caller's own object when one is given, replacing any "results" in it.
        fields["results"] = results;
        return Task("ScriptedTask", name, fields);
    }

    public static JsonObject Flag(string name, string variable) => Task("FlagCondition", name, new JsonObject { ["flag"] = Var(variable) });

    /// <summary>
    /// A null name still writes the key, as "var": null, which differs from leaving the field out.
    /// </summary>
    public static JsonObject Var(string? name) => new() { ["var"] = name };

    public static string Tree(JsonObject root, params (string name, string type, JsonNode? value)[] variables)
    {
        var vars = new JsonArray();
        foreach (var (name, type, value) in variables)
            vars.Add(new JsonObject { ["name"] = name, ["type"] = type, ["value"] = value });
        return new JsonObject { ["name"] = "Test", ["variables"] = vars, ["root"] = root }.ToJsonString();
    }
}
