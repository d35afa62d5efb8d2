using System;
using System.Collections.Generic;
using System.Text;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// A tree asset: its document (read once and shared by every copy) and its variables. A loaded asset is a
/// template; <see cref="Instantiate"/> gives a copy with its own variables, and <see cref="Init"/> makes the
/// copy's task objects, each shared field bound to the copy's variable of that name. A behaviour runs one
/// initialised copy at a time; given a template it runs a copy of its own.
/// </summary>
public sealed class ExternalBehaviorTree : OstrikObject, IVariableSource
{
    private readonly TreeDefinition _definition;
    private List<SharedVariable> _variables;
    private TreeTask? _root;
    private TreeTask[] _tasks = Array.Empty<TreeTask>();
    internal BehaviorTree? _runner;

    private ExternalBehaviorTree(TreeDefinition definition, List<SharedVariable> variables, bool isInstance)
    {
        _definition = definition;
        _variables = variables;
        IsInstance = isInstance;
        name = definition.Name;
    }

    /// <summary>The tree's own name (the document's "name"); copies keep it.</summary>
    public string TreeName => _definition.Name;

    /// <summary>Where the document came from (the asset address), for reports.</summary>
    public string Address => _definition.Address;

    /// <summary>A copy made by <see cref="Instantiate"/>, as opposed to a loaded template.</summary>
    public bool IsInstance { get; }

    public bool IsInitialized { get; private set; }

    public TreeTask? Root => _root;

    /// <summary>Every task, parents before children (empty until <see cref="Init"/>).</summary>
    public IReadOnlyList<TreeTask> Tasks => _tasks;

    /// <summary>The number of tasks a built copy has.</summary>
    public int TaskCount => _definition.TaskCount;

    /// <summary>The behaviour that runs this tree now, or null.</summary>
    public BehaviorTree? Runner => _runner is { } r && IsAlive(r) && r.ActiveTree == this ? r : null;

    internal TreeTask[] TaskArray => _tasks;

    /// <summary>Reads a tree document; problems inside it are reported and leave failing nodes (see <see cref="TreeDocument"/>).</summary>
    /// <exception cref="FormatException">The text is not a tree document.</exception>
    /// <exception cref="System.Text.Json.JsonException">The text is not JSON.</exception>
    public static ExternalBehaviorTree FromJson(ReadOnlyMemory<byte> json, string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var definition = TreeDocument.Read(json, address);
        var variables = new List<SharedVariable>(definition.Variables.Count);
        foreach (var v in definition.Variables)
            variables.Add(v.Clone());
        return new ExternalBehaviorTree(definition, variables, isInstance: false);
    }

    public static ExternalBehaviorTree FromJson(string json, string address) => FromJson(Encoding.UTF8.GetBytes(json), address);

    /// <summary>The tree as a document, with the variables' current values.</summary>
    public string ToJson() => TreeDocument.Write(_definition, _variables);

    /// <summary>A copy with its own variables (copies of this tree's, values as they are now); not yet initialised.</summary>
    public ExternalBehaviorTree Instantiate()
    {
        var variables = new List<SharedVariable>(_variables.Count);
        foreach (var v in _variables)
            variables.Add(v.Clone());
        return new ExternalBehaviorTree(_definition, variables, isInstance: true);
    }

    /// <summary>Makes the task objects (once).</summary>
    public void Init()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        var tasks = new List<TreeTask>(_definition.TaskCount);
        _root = TreeBuilder.Build(this, _definition, tasks);
        _tasks = tasks.ToArray();
    }

    /// <summary>The first task (parents before children) with that display name, or null; null before <see cref="Init"/>.</summary>
    public TreeTask? FindTask(string displayName)
    {
        foreach (var t in _tasks)
        {
            if (string.Equals(t.DisplayName, displayName, StringComparison.Ordinal))
                return t;
        }
        return null;
    }

    /// <summary>The running tasks, parents before children, added to <paramref name="results"/>.</summary>
    public void GetRunningTasks(List<TreeTask> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var t in _tasks)
        {
            if (t._running)
                results.Add(t);
        }
    }

    /// <summary>The variable list itself; <see cref="SetAllVariables"/> can swap it for another.</summary>
    public List<SharedVariable> GetAllVariables() => _variables;

    /// <summary>Replaces the variable list (null: an empty one). Tasks already built keep the objects they are bound to.</summary>
    public void SetAllVariables(List<SharedVariable>? variables) => _variables = variables ?? new List<SharedVariable>();

    public SharedVariable? GetVariable(string name)
    {
        var list = _variables;
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].name, name, StringComparison.Ordinal))
                return list[i];
        }
        return null;
    }

    public void SetVariable(string name, SharedVariable variable)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(variable);
        var existing = GetVariable(name);
        if (existing is null)
        {
            variable.name = name;
            variable.isShared = true;
            _variables.Add(variable);
        }
        else if (!ReferenceEquals(existing, variable))
        {
            existing.SetValue(variable.GetValue());
        }
    }

    public void SetVariableValue(string name, object? value) => GetVariable(name)?.SetValue(value);

    protected override void OnObjectDestroyed()
    {
        if (Runner is { } runner)
            runner.StopTree();
    }
}
