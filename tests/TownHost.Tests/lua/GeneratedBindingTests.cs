/*
 * Checks from Lua that types with generated bindings behave as scripts expect: extra results for
 * out parameters, value types changed in place, inherited members, indexers and error texts. Each
 * test gets its own player and Lua environment, hands objects over as globals where it needs them,
 * runs a chunk and compares the returned array. The expected arrays are strict about type, because
 * a Lua integer arrives as a long and a Lua float as a double.
 */
using System;
using System.Collections.Generic;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;
using Tolva;
using Tolva.Binding;

namespace TownHost.Tests.Lua;

/// <summary>The exported types run on generated code and look to scripts exactly as reflected ones do.</summary>
public sealed class GeneratedBindingTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// A closed generic type counts as a type of its own here, so each needs its own generated
    /// binding.
    /// </summary>
    [Theory]
    [InlineData(typeof(TransformUtil))]
    [InlineData(typeof(Vector3))]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(Dictionary<string, object>))]
    [InlineData(typeof(List<int>))]
    public void Exported_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void Static_methods_with_out_parameters_return_extra_results()
    {
        var go = new Scenoid("x");
        go.transform.position = new Vector3(1, 2, 3);
        _env.Global.Set("t", go.transform);
        // SetPos moves the transform after GetPos was read, so x stays 1 while t.position.x is 4.
        // The select call counts the results for a nil transform: still three, so a script's
        // unpacking keeps its shape.
        var r = _env.DoString("""
            local U = CS.Brindor.Utils.TransformUtil
            local x, y, z = U.GetPos(t)
            U.SetPos(t, 4, 5, 6)
            return x, y, z, t.position.x, select('#', U.GetPos(nil))
            """);
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0, 3L }, r);
    }

    [Fact]
    public void Value_types_fields_operators_and_mutating_members_work_in_place()
    {
        // The vector (3, 0, 4) has length 5, so its normalized copy has x = 0.6, and Normalize
        // turns a.z itself into 0.8. The magnitude is read before that call, which would make it
        // 1. One times 2 plus up is (2, 3, 2), and the field write makes z 7.
        var r = _env.DoString("""
            local V = CS.Ostrik.Vector3
            local a = V(3, 0, 4)
            local n = a.normalized
            local m = a.magnitude
            a:Normalize()
            local b = V.one * 2 + V.up
            b.z = 7
            return m, n.x, a.z, b.x, b.y, b.z, V.Distance(V.zero, V(0, 3, 4)), tostring(V.right == V(1, 0, 0))
            """);
        Assert.Equal(5.0, r[0]);
        // The components are floats widened to doubles, so they match 0.6 and 0.8 only to a few
        // decimals.
        Assert.Equal(0.6, (double)r[1]!, 5);
        Assert.Equal(0.8, (double)r[2]!, 5);
        Assert.Equal(new object?[] { 2.0, 3.0, 7.0, 5.0, "true" }, r[3..]);
    }

    [Fact]
    public void Instances_reach_declared_and_inherited_members()
    {
        var go = new Scenoid("root");
        var child = new Scenoid("kid");
        child.transform.SetParent(go.transform, false);
        _env.Global.Set("go", go);
        // Comparing t.scenoid with go checks that one object reached by two routes is equal in
        // Lua.
        var r = _env.DoString("""
            local t = go.transform
            go.name = 'renamed'
            return t.childCount, t:Find('kid').name, go.name, t.scenoid == go, go:GetInstanceID() ~= 0
            """);
        Assert.Equal(new object?[] { 1L, "kid", "renamed", true, true }, r);
        Assert.Equal("renamed", go.name);
    }

    [Fact]
    public void Generated_and_reflected_errors_read_the_same()
    {
        // Mathf is called through generated code and System.Math through reflection, and both must
        // word a bad argument alike.
        var generated = Assert.Throws<LuaException>(() => _env.DoString("CS.Ostrik.Mathf.Clamp01('x')"));
        Assert.Contains("bad argument #1 to 'Mathf.Clamp01' (number expected, got string)", generated.Message, StringComparison.Ordinal);
        var reflected = Assert.Throws<LuaException>(() => _env.DoString("CS.System.Math.Sqrt('x')"));
        Assert.Contains("bad argument #1 to 'Math.Sqrt' (number expected, got string)", reflected.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Dictionaries_and_lists_are_indexed_through_generated_indexers()
    {
        // Writing d.b adds the key "b", while d.Count still reads the property and gives 2. The
        // list is indexed from 0, as in C#, and its length operator gives the element count.
        var r = _env.DoString("""
            local G = CS.System.Collections.Generic
            local d = G.Dictionary(CS.System.String, CS.System.Object)()
            d:set_Item('a', 1)
            d.b = 'two'
            local l = G.List(CS.System.Int32)()
            l:Add(5)
            l[0] = 6
            return d:get_Item('a'), d.b, d.Count, l[0], #l
            """);
        Assert.Equal(new object?[] { 1L, "two", 2L, 6L, 1L }, r);
    }
}
