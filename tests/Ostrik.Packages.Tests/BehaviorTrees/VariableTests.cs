/*
 * Checks who shares a variable object and who has a copy. Within one running behaviour, the task
 * field, the tree and the behaviour must hold the same object, so a value set in one place is seen
 * in the others. Between the asset and its copies nothing may be shared. The remaining tests cover
 * fields bound to no variable, conversion of untyped values and the default scene object of a
 * task.
 */
using System.Text.Json.Nodes;
using Ostrik.BehaviorTrees;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class VariableTests
{
    private static string WaitOn(string variable) => Tree(
        Task("Wait", "pause", new JsonObject { ["waitTime"] = Var(variable) }),
        ("idle", "SharedFloat", 2.5));

    [Fact]
    public void A_field_bound_by_name_is_the_very_variable_the_tree_and_its_behaviour_hold()
    {
        using var scene = new TreeScene(WaitOn("idle"));
        var field = scene.Task<Wait>("pause").waitTime;

        Assert.Same(scene.Tree.GetVariable("idle"), field);
        Assert.Same(field, scene.Behavior.GetVariable("idle"));
        Assert.True(field.isShared);
        Assert.Equal(2.5f, field.Value);

        // A long goes into a SharedFloat: 4L is read back as 4f through the field.
        scene.Behavior.SetVariableValue("idle", 4L);
        Assert.Equal(4f, field.Value);
        // For a name that exists, only the value is taken over. The old object stays in place,
        // otherwise the task's field would be cut off from the variable.
        scene.Behavior.SetVariable("idle", new SharedFloat { Value = 1f });
        Assert.Same(field, scene.Behavior.GetVariable("idle"));
        Assert.Equal(1f, field.Value);
    }

    [Fact]
    public void A_variable_added_to_a_running_behaviour_is_one_object_in_both()
    {
        using var scene = new TreeScene(WaitOn("idle"));
        var added = new SharedInt { Value = 3 };

        // For a new name the object passed in is itself adopted, and gets its name and shared mark
        // on the way.
        scene.Behavior.SetVariable("count", added);

        Assert.Same(added, scene.Tree.GetVariable("count"));
        Assert.Equal("count", added.name);
        Assert.True(added.isShared);
        // The behaviour runs a copy of the asset, so the template does not gain the variable.
        Assert.Null(scene.Asset.GetVariable("count"));
    }

    [Fact]
    public void Copies_of_a_template_have_their_own_variables_with_the_template_values()
    {
        using var scene = new TreeScene(WaitOn("idle"));
        // The scene's tree was copied before this change and must keep 2.5, while the copy made
        // next starts with 9.
        scene.Asset.SetVariableValue("idle", 9f);

        var copy = scene.Asset.Instantiate();
        copy.Init();
        // Changed again after the copy was made, to show that the copy no longer follows the
        // template.
        scene.Asset.SetVariableValue("idle", 1f);

        Assert.Equal(9f, ((Wait)copy.Root!).waitTime.Value);
        Assert.Equal(2.5f, scene.Task<Wait>("pause").waitTime.Value);
        Assert.NotSame(copy.GetVariable("idle"), scene.Tree.GetVariable("idle"));
        Assert.True(copy.IsInstance);
        Assert.False(scene.Asset.IsInstance);
        Assert.Equal("Test", copy.TreeName);
    }

    /// <summary>
    /// "none" binds to a null name and gives value 0, "literal" holds its own 0.25, and "absent"
    /// keeps the task's default of 1. Only the first counts as IsNone.
    /// </summary>
    [Theory]
    [InlineData("none", true, "")]
    [InlineData("literal", false, "")]
    [InlineData("absent", false, "")]
    public void Unbound_fields_are_their_own_objects(string how, bool isNone, string name)
    {
        var fields = how switch
        {
            "none" => new JsonObject { ["waitTime"] = Var(null) },
            "literal" => new JsonObject { ["waitTime"] = 0.25 },
            _ => new JsonObject(),
        };
        using var scene = new TreeScene(Tree(Task("Wait", "pause", fields), ("idle", "SharedFloat", 2.5)));

        var field = scene.Task<Wait>("pause").waitTime;

        Assert.Equal(isNone, field.IsNone);
        Assert.Equal(name, field.name);
        Assert.Equal(how == "literal" ? 0.25f : how == "absent" ? 1f : 0f, field.Value);
        // The tree does declare "idle", but an unbound field must not appear among its variables.
        Assert.DoesNotContain(field, scene.Tree.GetAllVariables());
    }

    [Fact]
    public void The_variable_list_can_be_swapped_without_touching_built_bindings()
    {
        using var scene = new TreeScene(WaitOn("idle"));
        var own = scene.Tree.GetAllVariables();
        var empty = new System.Collections.Generic.List<SharedVariable>();

        // Lookups by name follow the new list at once, while the Wait keeps the object it was
        // bound to.
        scene.Tree.SetAllVariables(empty);
        Assert.Null(scene.Behavior.GetVariable("idle"));
        scene.Tree.SetAllVariables(own);

        Assert.Same(scene.Task<Wait>("pause").waitTime, scene.Behavior.GetVariable("idle"));
        // The list passed in must not be filled by the swap in either direction.
        Assert.Empty(empty);
    }

    [Fact]
    public void Untyped_values_convert_for_number_variables_and_others_are_refused_with_a_message()
    {
        using var scene = new TreeScene(WaitOn("idle"));
        var f = new SharedFloat();
        var i = new SharedInt { name = "n" };

        f.SetValue(3L);
        i.SetValue(2.0);
        // The refused string leaves the 2 from the line before and logs an error that names the
        // variable.
        i.SetValue("seven");

        Assert.Equal(3f, f.Value);
        Assert.Equal(2, i.Value);
        Assert.Contains("#BT# Variable n holds a Int32; a String does not fit.", scene.Log.Errors);
    }

    [Fact]
    public void The_default_object_rule_gives_the_owner_for_a_missing_scene_object()
    {
        using var scene = new TreeScene(WaitOn("idle"));
        var task = scene.Task<Wait>("pause");
        var other = new Scenoid("Other");

        Assert.Same(scene.Behavior.scenoid, task.GetDefaultScenoid(null));
        Assert.Same(other, task.GetDefaultScenoid(other));
        // The C# reference is still not null after this, but a destroyed object counts as missing,
        // so the owner is given again.
        OstrikObject.DestroyImmediate(other);
        Assert.Same(scene.Behavior.scenoid, task.GetDefaultScenoid(other));
        Assert.Same(scene.Behavior.transform, task.transform);
    }
}
