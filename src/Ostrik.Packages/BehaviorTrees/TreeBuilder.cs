/*
 * Turns a definition into live task objects, depth first. Build starts at the root; BuildTask
 * makes a node, sets its fields through ValueOf, then recurses into its children. The definition
 * is only read, so it can serve several trees.
 */
using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>Makes the task objects of one tree from its definition, binding shared fields to the tree's variables.</summary>
internal static class TreeBuilder
{
    public static TreeTask? Build(ExternalBehaviorTree tree, TreeDefinition definition, List<TreeTask> tasks)
    {
        if (definition.Root is null)
            return null;
        return BuildTask(tree, definition.Root, null, 0, tasks);
    }

    private static TreeTask BuildTask(ExternalBehaviorTree tree, TaskDefinition def, ParentTask? parent, int childIndex, List<TreeTask> tasks)
    {
        var task = def.Problem is null && def.Type is { } type ? type.Create() : new FailingTask();
        task._tree = tree;
        task._parent = parent;
        task._childIndex = childIndex;
        task._displayName = def.DisplayName;
        // The id is the task's index in the list, parents before children: a root with children A
        // (which has child A1) and B gives 0, 1, 2, 3.
        task._id = tasks.Count;
        tasks.Add(task);
        // A failing node gets no fields, children or OnBuilt call.
        if (task is FailingTask)
            return task;
        foreach (var f in def.Fields)
            f.Field.Info.SetValue(task, ValueOf(tree, f));
        // Shared fields the document left out keep the constructor's value, or get a fresh one: never null.
        foreach (var f in def.Type!.SharedFields)
        {
            if (f.Info.GetValue(task) is null)
                f.Info.SetValue(task, f.VariableType!.Create());
        }
        if (task is ParentTask p)
        {
            p._children = new TreeTask[def.Children.Count];
            for (var i = 0; i < def.Children.Count; i++)
                p._children[i] = BuildTask(tree, def.Children[i], p, i, tasks);
        }
        // Runs after the fields and the whole subtree are set, so children get this call before
        // their parent.
        task.OnBuilt();
        return task;
    }

    private static object? ValueOf(ExternalBehaviorTree tree, FieldValue f)
    {
        // Cloned because the definition is shared: without it, a task writing to its literal would
        // change the value for other trees.
        if (!f.IsBinding)
            return f.Literal is SharedVariable literal ? literal.Clone() : f.Literal;
        var name = f.VariableName!;
        var field = f.Field;
        if (name.Length == 0)
            return None(field);
        var variable = tree.GetVariable(name);
        if (variable is not null && (field.Kind == TaskFieldKind.AnyShared || variable.GetType() == field.VariableType!.Type))
            return variable;
        // Reached only when the variable is missing, since any type suits an untyped field.
        if (field.Kind == TaskFieldKind.AnyShared)
            return None(field);
        // The document declared the variable; the tree's variables were changed since.
        var fresh = field.VariableType!.Create();
        fresh.name = name;
        fresh.isShared = true;
        // Handed to the tree so that later bindings to this name can find the same object; a
        // variable of another type is left in place.
        if (variable is null)
            tree.SetVariable(name, fresh);
        else
            Debug.LogErrorFormat("#BT# {0}: variable {1} is a {2} now; a field bound to it keeps its own {3}.", tree.Address, name, variable.GetType().Name, fresh.GetType().Name);
        return fresh;
    }

    private static SharedVariable? None(TaskField field)
    {
        if (field.Kind == TaskFieldKind.AnyShared)
            return null;
        // Shared with an empty name is what IsNone tests for.
        var none = field.VariableType!.Create();
        none.isShared = true;
        return none;
    }
}
