using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>
/// One step of a path query: the predicates an element must pass, which match to keep ("index", negative counts
/// from the end) and how many levels below the candidates to search ("depth").
/// </summary>
public sealed class UPathItem
{
    /// <summary>A pattern gets this long to match one attribute before the query gives up, so a runaway pattern cannot stall the frame.</summary>
    public static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(50);

    public readonly List<Predicate> predicates = new();
    public int? index;
    public int? depth;

    /// <summary>Compiled case-insensitive patterns of this step, by pattern text.</summary>
    public readonly Dictionary<string, Regex> regs = new(StringComparer.Ordinal);

    /// <summary>One attribute test: {"name", "operator", "value"}.</summary>
    public sealed class Predicate
    {
        public Predicate(string name, string @operator, object? value)
        {
            this.name = name;
            this.@operator = @operator;
            this.value = value;
        }

        public string name { get; }

        public string @operator { get; }

        public object? value { get; }
    }

    /// <summary>Reads a step from its JSON object; a malformed step raises an <see cref="ActionError"/>.</summary>
    public static UPathItem From(object? json)
    {
        if (json is not Dictionary<string, object?> map)
            throw new ActionError($"a path step must be an object, got {Describe(json)}");
        var item = new UPathItem
        {
            index = StubServer.Required<int?>(map, "index"),
            depth = StubServer.Required<int?>(map, "depth"),
        };
        foreach (var p in StubServer.Required<List<object?>>(map, "predicates"))
        {
            if (p is not Dictionary<string, object?> pm)
                throw new ActionError($"a predicate must be an object, got {Describe(p)}");
            var predicate = new Predicate(StubServer.Required<string>(pm, "name"), StubServer.Required<string>(pm, "operator"), StubServer.Required<object?>(pm, "value"));
            CheckName(predicate.name);
            if (predicate.@operator == "~=")
                item.Compile(predicate.value);
            item.predicates.Add(predicate);
        }
        return item;
    }

    // Unsupported names are refused up front, so the answer does not depend on whether anything was tested.
    private static void CheckName(string name)
    {
        switch (name)
        {
            case "tag" or "name" or "text" or "visible" or "enabled" or "checked" or "texture":
                return;
            case "type":
                throw new ActionError("type is not supported yet");
            default:
                throw new ActionError($"predicate with name={name} is not supported");
        }
    }

    private Regex Compile(object? pattern)
    {
        if (pattern is not string text)
            throw new ActionError($"regex with type={TypeOf(pattern)} value={Describe(pattern)} is illegal");
        if (regs.TryGetValue(text, out var regex))
            return regex;
        try
        {
            regex = new Regex(text, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, RegexTimeout);
        }
        catch (ArgumentException e)
        {
            throw new ActionError($"regex {text} is invalid: {e.Message}");
        }
        regs[text] = regex;
        return regex;
    }

    /// <summary>True when the element passes every predicate (an empty list passes).</summary>
    public bool Matches(Scenoid e, StubServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        foreach (var p in predicates)
        {
            if (!Passes(server.GetAttribute(e, p.name), p))
                return false;
        }
        return true;
    }

    private bool Passes(object? attribute, Predicate p)
    {
        if (attribute is null)
            return false;
        switch (p.@operator)
        {
            case "==":
                return Equals(attribute, p.value);
            case "!=":
                return !Equals(attribute, p.value);
            case "~=":
                var regex = Compile(p.value);
                if (attribute is not string target)
                    throw new ActionError($"target with type={TypeOf(attribute)} value={Describe(attribute)} is illegal");
                try
                {
                    return regex.IsMatch(target);
                }
                catch (RegexMatchTimeoutException)
                {
                    throw new ActionError($"regex {regex} took too long on {target}");
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Searches level by level below the candidates for elements that pass the predicates, down to
    /// <see cref="depth"/> levels, stopping once <see cref="index"/> can be answered; returns the kept matches.
    /// </summary>
    public List<Scenoid> Search(List<Scenoid> candidates, StubServer server)
    {
        var matches = new List<Scenoid>();
        var level = candidates;
        for (var l = 1; level.Count > 0; l++)
        {
            if (depth is int d && d < l)
                break;
            var next = new List<Scenoid>();
            foreach (var e in level)
            {
                if (Matches(e, server))
                    matches.Add(e);
                StubServer.AddChildren(e, next);
            }
            level = next;
            if (index is int i && (i >= 0 ? matches.Count > i : matches.Count >= -i))
                break;
        }
        if (index is not int k)
            return matches;
        var at = k >= 0 ? k : matches.Count + k;
        return at >= 0 && at < matches.Count ? new List<Scenoid> { matches[at] } : new List<Scenoid>();
    }

    private static string TypeOf(object? value) => value?.GetType().FullName ?? "null";

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => s,
        IConvertible c => c.ToString(CultureInfo.InvariantCulture),
        _ => StubJson.Write(value),
    };
}
