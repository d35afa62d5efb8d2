/*
 * Exercises the scene helpers on small hierarchies built by Node(): child search, tree paths,
 * transform accessors, name caches and weighted choice, along with a few pure path and byte
 * formatting functions. TransformUtil holds the accessors, while EntityUtil and ComponentUtil
 * repeat them for scene objects and components. Two reflection tests keep the Family table and
 * those classes in step, so a change to a forwarded accessor has to be made in the table as well.
 * The test player is created before each test and disposed after it.
 */
using System;
using Brindor.Objects.Caches;
using Brindor.Objects.Groups.WeightedObjects;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Core;

public sealed class SceneUtilTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Siblings keep the order in which they are created here, which matters to the searches that
    /// take the first match. With false as the second argument, SetParent keeps the local pose
    /// instead of the world pose.
    /// </summary>
    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new Scenoid(name).transform;
        if (parent is not null)
            t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void FindDeepChild_by_path_and_by_shallowest_name()
    {
        var root = Node("root");
        var a = Node("A", root);
        // This B sits at depth 3, under Y and X, and Y comes before Z in child order. A
        // depth-first search that skipped A would meet it before the B under Z, so it tells the
        // two search orders apart.
        var deepB = Node("B", Node("X", Node("Y", root)));
        var b = Node("B", a);
        var shallowB = Node("B", Node("Z", root));

        Assert.Same(b, TransformUtil.FindDeepChild(root, "A/B"));
        // Level by level, first in child order: A/B and Z/B are at depth 2; A comes first.
        Assert.Same(b, TransformUtil.FindDeepChild(root, "B"));
        // Only A is switched off, not the B below it, so the search has to leave out what lies
        // under an inactive parent.
        a.scenoid.SetActive(false);
        Assert.Same(shallowB, TransformUtil.FindDeepChild(root, "B", needActive: true));
        // The path form obeys needActive too: with A inactive, the path gives null and does not
        // fall back to another B.
        Assert.Null(TransformUtil.FindDeepChild(root, "A/B", needActive: true));
        Assert.Null(TransformUtil.FindDeepChild(root, ""));
        Assert.NotNull(deepB);
    }

    [Fact]
    public void Tree_paths()
    {
        var root = Node("root");
        var x = Node("x", Node("mid", root));
        var other = Node("other");
        Assert.Equal("root/mid/x", TransformUtil.GetTreePath(x));
        // A given ancestor is left out of the path, so the same node gives an empty string, and a
        // node that is not an ancestor gives null.
        Assert.Equal("mid/x", TransformUtil.GetTreePath(x, root));
        Assert.Equal(string.Empty, TransformUtil.GetTreePath(x, x));
        Assert.Null(TransformUtil.GetTreePath(x, other));
        Assert.Null(TransformUtil.GetTreePath(null));
        Assert.True(TransformUtil.IsAncestor(x, root));
        Assert.True(TransformUtil.IsAncestor(x, x));
        Assert.False(TransformUtil.IsAncestor(root, x));
    }

    [Fact]
    public void Missing_objects_give_zeros_and_scales_give_ones()
    {
        var gone = Node("gone");
        // The variable still holds a reference after this, so the helpers meet a destroyed object
        // here and a plain null further down. Both have to be answered with defaults.
        OstrikObject.DestroyImmediate(gone.scenoid);
        TransformUtil.GetPos(gone, out var x, out var y, out var z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        // The out variables hold zeros from the call before, so the ones must have been written by
        // this call.
        TransformUtil.GetLocalScale(gone, out x, out y, out z);
        Assert.Equal((1f, 1f, 1f), (x, y, z));
        // Nothing is asserted here; the call only has to return without throwing.
        EntityUtil.SetPos(null, 1, 2, 3);
        Assert.Equal(0, ComponentUtil.GetEntityInstanceID(null));
        Assert.False(ComponentUtil.GetPosXZ(gone, out _, out _));
        Assert.Equal(string.Empty, EntityUtil.GetName(null));
    }

    // Which accessor each class has, as the family's table gives it: transform, scene object, component.
    public static TheoryData<string, bool, bool> Family => new()
    {
        { "GetPos", true, true }, { "SetPos", true, true }, { "GetLocalPos", true, true }, { "SetLocalPos", true, true },
        { "GetRot", true, true }, { "SetRot", true, true }, { "GetLocalRot", true, true }, { "SetLocalRot", true, true },
        { "GetEulerAngles", true, true }, { "SetEulerAngles", true, true }, { "GetLocalEulerAngles", true, true }, { "SetLocalEulerAngles", true, true },
        { "GetRight", true, true }, { "GetUp", true, true }, { "GetForward", true, true },
        { "SetRight", true, false }, { "SetUp", true, false }, { "SetForward", true, false },
        { "GetLocalScale", true, true }, { "SetLocalScale", true, true }, { "GetScale", false, false },
        { "GetParentTransform", true, true }, { "SetParent", true, true }, { "GetActive", true, true }, { "SetActive", true, true },
        { "GetEntityInstanceID", true, true }, { "GetName", true, true }, { "SetName", true, true }, { "GetChildCount", true, true },
        { "SetSiblingIndex", true, false }, { "SetAsLastSibling", true, false }, { "SetAsFirstSibling", false, false },
    };

    /// <summary>
    /// The flags say whether a class has the accessor at all. Where it does, it needs as many
    /// overloads as TransformUtil has, so adding an overload in one place only fails this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Family))]
    public void Scene_objects_and_components_have_the_transform_accessors_of_their_family(string name, bool onEntity, bool onComponent)
    {
        // The name is compared first, so GetParameters()[0] is read only for methods with the
        // wanted name. Inherited methods without parameters, such as GetType, would otherwise
        // throw here.
        int Count(Type util, Type receiver) => Array.FindAll(util.GetMethods(), m => m.Name == name && m.GetParameters()[0].ParameterType == receiver).Length;
        var overloads = Count(typeof(TransformUtil), typeof(Transform));

        Assert.True(overloads > 0);
        Assert.Equal(onEntity ? overloads : 0, Count(typeof(EntityUtil), typeof(Scenoid)));
        Assert.Equal(onComponent ? overloads : 0, Count(typeof(ComponentUtil), typeof(Component)));
    }

    /// <summary>
    /// Guards the other direction: an accessor marked as forwarded but missing from the table would
    /// go unchecked by the theory above.
    /// </summary>
    [Fact]
    public void Every_forwarded_accessor_is_in_the_family_table()
    {
        var listed = new System.Collections.Generic.HashSet<string>();
        foreach (var row in Family)
            listed.Add((string)row[0]);
        foreach (var m in typeof(TransformUtil).GetMethods())
        {
            if (m.IsDefined(typeof(Tolva.Binding.ForwardedInAttribute), false))
                Assert.Contains(m.Name, listed);
        }
    }

    [Fact]
    public void Forwarders_act_on_the_receivers_transform()
    {
        var parent = Node("parent");
        var child = Node("child");
        var collider = child.scenoid.AddComponent<BoxCollider>();

        EntityUtil.SetPos(child.scenoid, 1, 2, 3);
        // The parent is handed over as a scene object, and true keeps the world position, so the
        // child must still report (1, 2, 3).
        ComponentUtil.SetParent(collider, parent.scenoid, true);
        EntityUtil.SetForward(child.scenoid, 1, 0, 0);
        ComponentUtil.GetPos(collider, out var x, out var y, out var z);

        Assert.Equal((1f, 2f, 3f), (x, y, z));
        Assert.Same(parent, ComponentUtil.GetParentTransform(collider));
        // Facing along +X is a quarter turn around Y from the default forward +Z, hence 90
        // degrees.
        Assert.Equal(90f, child.eulerAngles.y, 3);
        Assert.Equal("child", EntityUtil.GetName(child.scenoid));
        Assert.Equal(1, EntityUtil.GetChildCount(parent.scenoid));
    }

    [Fact]
    public void Xz_helpers_keep_height_and_tilt()
    {
        var t = Node("t");
        t.position = new Vector3(1, 5, 2);
        t.eulerAngles = new Vector3(10, 20, 30);
        // Only x, z and the Y angle are passed. Height 5 and the tilts 10 and 30 have to survive,
        // although the new angle is written into the same rotation.
        ComponentUtil.SetPosXZEulerY(t, 7, 8, 90);
        Assert.True(ComponentUtil.GetPosXZEulerY(t, out var x, out var z, out var ey));
        Assert.Equal((7f, 8f), (x, z));
        Assert.Equal(90f, ey, 3);
        Assert.Equal(5f, t.position.y, 4);
        Assert.Equal(10f, t.eulerAngles.x, 3);
        Assert.Equal(30f, t.eulerAngles.z, 3);
    }

    [Fact]
    public void LookAtXYZ_ignores_points_that_are_too_close()
    {
        var t = Node("t");
        var before = t.rotation;
        // A target 0.005 away gives no usable direction, so the call reports false and must leave
        // the rotation as it was.
        Assert.False(TransformUtil.LookAtXYZ(t, 0.005f, 0, 0));
        Assert.Equal(before, t.rotation);
        Assert.True(TransformUtil.LookAtXYZ(t, 1, 0, 0));
        Assert.Equal(90f, t.eulerAngles.y, 3);
        // The last argument limits the step: a target 0.5 away lies within 1 and is reached, while
        // the one at 5 is not.
        Assert.True(TransformUtil.MoveToXYZ(t, 0.5f, 0, 0, 1f));
        Assert.False(TransformUtil.MoveToXYZ(t, 5f, 0, 0, 1f));
    }

    /// <summary>
    /// Units step by 1024 and the fraction is dropped: 5,000,000 / 1,048,576 is about 4.77 and
    /// shows as 4MB. TB is the largest unit, so 3 * 1024 TB stays 3072TB, and a negative count
    /// stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1536L, "1KB")]
    [InlineData(5_000_000L, "4MB")]
    [InlineData(-5L, "-5B")]
    [InlineData(3L * 1024 * 1024 * 1024 * 1024 * 1024, "3072TB")]
    public void FormatBytes(long bytes, string expected) => Assert.Equal(expected, MathUtil.FormatBytes(bytes));

    /// <summary>
    /// Backslashes become slashes, and a part that already ends in a slash does not get a second
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a\\b", "c" }, "a/b/c")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "x" }, "x")]
    public void PathsCombine(string[] parts, string expected) => Assert.Equal(expected, PathUtil.PathsCombine(parts));

    /// <summary>
    /// The cut is made at the last dot wherever it stands, even in a folder name: "a/b.c/d" becomes
    /// "a/b". Without a dot the path comes back whole.
    /// </summary>
    [Theory]
    [InlineData("a/b.c/d", "a/b")]
    [InlineData("file.lua.txt", "file.lua")]
    [InlineData("plain", "plain")]
    public void PathWithoutExt(string path, string expected) => Assert.Equal(expected, PathUtil.PathWithoutExt(path));

    [Fact]
    public void ChildrenCache_finds_remembers_and_looks_again_when_a_child_moves()
    {
        var root = Node("root");
        var child = Node("child", Node("mid", root));
        var cache = new ChildrenCache { root = root };
        Assert.Same(root, cache.GetCacheChild(""));
        Assert.Same(child, cache.GetCacheChild("child"));
        // A path may start with the root's own name, and an empty name means the root itself.
        Assert.Same(child, cache.GetCacheChild("root/mid/child"));

        child.SetParent(null, true);
        // The cache has remembered the old child, which is still alive but no longer below the
        // root. It must notice that and search again.
        var replacement = Node("child", root);
        Assert.Same(replacement, cache.GetCacheChild("child"));
        Assert.True(cache.ClearCacheChild("child"));
        // An empty name resolves to the root without a cache entry, so there is nothing to clear.
        Assert.False(cache.ClearCacheChild(""));
    }

    [Fact]
    public void NameChildCache_finds_below_its_own_object()
    {
        var root = Node("root");
        var leaf = Node("leaf", Node("mid", root));
        Assert.Same(root, NameChildCache.FindTransform(root, "root"));
        Assert.Same(leaf, NameChildCache.FindTransform(root, "leaf"));
        // The static lookup leaves its cache behind as a component on the object that was
        // searched.
        Assert.NotNull(root.GetComponent<NameChildCache>());
        Assert.Same(leaf, NameChildCache.FindComponent<Transform>(root, "leaf"));
    }

    [Fact]
    public void Weighted_choice_walks_the_weights()
    {
        var a = new Scenoid("a");
        var b = new Scenoid("b");
        var c = new Scenoid("c");
        var group = new WeightedObjectGroup
        {
            m_Objects = new[]
            {
                new WeightedObject { obj = a, weight = 1 },
                new WeightedObject { obj = b, weight = 0 },
                new WeightedObject { obj = c, weight = 3 },
            },
            randomFunction = _ => 1.5f,
        };
        // The weights add up to 4. The value 1.5 passes a (1), leaving 0.5, skips b because it
        // weighs nothing, and falls within c (3).
        Assert.Same(c, group.GetRandomObject());
        group.filterFunction = (_, _) => false;
        Assert.Null(group.GetRandomObject());
        group.filterFunction = null;
        // Returning the maximum itself lands past the last weight, so no object is chosen; a
        // random function has to stay below its argument.
        group.randomFunction = max => max;
        Assert.Null(group.GetRandomObject());
    }
}
