/*
 * Pins down which .NET types Lua scripts can name through CS, and what they see of objects whose
 * types they cannot name. Naming an unreachable type raises a LuaException, while reading a hidden
 * member of an object gives nil. Host objects enter as globals set on _env, and Eval then probes
 * them with single expressions.
 */
using System;
using System.IO;

namespace Tolva.Tests;

/// <summary>Which host types scripts reach under CS, and what objects of the others show them.</summary>
public sealed class ReachTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals set in one case do
    /// not reach another.
    /// </summary>
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Takes one expression, since return is put in front of it; cases that need statements wrap
    /// them in a function called on the spot. Lua nil comes back as null.
    /// </summary>
    private object? Eval(string expr) => _env.DoString("return " + expr)[0];

    [Theory]
    [InlineData("System.IO.File")]
    [InlineData("System.IO.Directory")]
    [InlineData("System.IO.FileStream")]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("System.Environment")]
    [InlineData("System.AppDomain")]
    [InlineData("System.Activator")]
    [InlineData("System.Console")]
    [InlineData("System.Reflection.Assembly")]
    [InlineData("System.Runtime.InteropServices.NativeLibrary")]
    [InlineData("System.Runtime.InteropServices.Marshal")]
    [InlineData("System.Net.Sockets.Socket")]
    [InlineData("System.Net.Http.HttpClient")]
    [InlineData("System.Net.WebClient")]
    [InlineData("System.Threading.Thread")]
    public void The_runtime_librarys_file_process_reflection_and_network_types_are_not_reached(string name)
    {
        // Naming the type is enough to raise; no member is touched.
        var e = Assert.Throws<LuaException>(() => _env.DoString($"return CS.{name}"));
        Assert.Contains($"CS.{name} is not available to scripts", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reach is decided per type, not per namespace: System.IO.MemoryStream works here although
    /// System.IO.File is refused above. Next(1, 2) excludes its upper bound, so it can only give 1.
    /// BinaryWriter puts a length byte before the two of 'hi', hence 3.
    /// </summary>
    [Theory]
    [InlineData("CS.System.Math.Sqrt(16)", 4.0)]
    [InlineData("CS.System.Math.Max(2, 5)", 5L)]
    [InlineData("CS.System.Int32.MaxValue", (long)int.MaxValue)]
    [InlineData("CS.System.String.Concat('a', 'b')", "ab")]
    [InlineData("CS.System.Random(7):Next(1, 2)", 1L)]
    [InlineData("(function() local l = CS.System.Collections.Generic.List(CS.System.Int32)() l:Add(3) return l.Count end)()", 1L)]
    [InlineData("(function() local d = CS.System.Collections.Generic.Dictionary(CS.System.String, CS.System.Object)() d:Add('k', 2) return d:ContainsKey('k') end)()", true)]
    [InlineData("(function() local m = CS.System.IO.MemoryStream() local w = CS.System.IO.BinaryWriter(m) w:Write('hi') w:Flush() return m.Length end)()", 3L)]
    [InlineData("CS.Ostrik.Vector3(1, 2, 3).y", 2.0)]
    [InlineData("CS.Ostrik.Mathf.Clamp01(3)", 1.0)]
    [InlineData("CS.Tolva.Tests.Fixtures.Dog('rex'):Speak()", "woof")]
    public void Plain_runtime_types_the_engine_and_opened_namespaces_are_reached(string expr, object expected)
    {
        Assert.Equal(expected, Eval(expr));
    }

    // Outside the opened namespace: only what it inherits from the fixtures is reachable.
    public sealed class Puppy : Fixtures.Animal
    {
        public override string Speak() => "yip";

        /// <summary>
        /// Declared only on the unreachable type, so scripts must read it as nil, whereas the Speak
        /// override still runs through Animal's member.
        /// </summary>
        public string Secret() => "hidden";
    }

    [Fact]
    public void An_object_of_an_unreachable_subclass_shows_the_members_of_its_reachable_bases()
    {
        _env.Global.Set("puppy", new Puppy { name = "bo" });
        Assert.Equal("yip", Eval("puppy:Speak()"));
        Assert.Equal("I am bo", Eval("puppy:Describe()"));
        Assert.Null(Eval("puppy.Secret"));
        Assert.Throws<LuaException>(() => _env.DoString("return CS.Tolva.Tests.ReachTests"));
    }

    [Fact]
    public void A_type_value_tells_what_the_type_is_and_nothing_to_call_through()
    {
        Assert.Equal("Dog", Eval("typeof(CS.Tolva.Tests.Fixtures.Dog).Name"));
        Assert.Equal("Tolva.Tests.Fixtures.Dog", Eval("CS.Tolva.Tests.Fixtures.Dog():GetType().FullName"));
        Assert.Equal(true, Eval("typeof(CS.Tolva.Tests.Fixtures.Animal):IsAssignableFrom(typeof(CS.Tolva.Tests.Fixtures.Dog))"));
        // These members would lead from a type description to reflection, so each must read as
        // nil.
        foreach (var member in new[] { "Assembly", "Module", "GetMethod", "GetMethods", "GetProperty", "InvokeMember", "TypeInitializer", "GetConstructors" })
            Assert.Null(Eval($"typeof(CS.Tolva.Tests.Fixtures.Dog).{member}"));
        // CS.System.Type itself resolves, or this would raise; only its lookup methods are hidden.
        Assert.Null(Eval("CS.System.Type.GetType"));
        Assert.Null(Eval("CS.System.Type.GetTypeFromHandle"));
    }

    [Fact]
    public void An_object_of_an_unreachable_type_shows_only_what_a_plain_object_shows()
    {
        var path = Path.Combine(Path.GetTempPath(), "reach-" + Guid.NewGuid().ToString("N"));
        // The file must really exist, so that the check at the end can notice a deletion.
        File.WriteAllText(path, "keep");
        try
        {
            _env.Global.Set("file", new FileInfo(path));
            _env.Global.Set("act", (Action)(() => { }));
            Assert.Null(Eval("file.FullName"));
            Assert.Null(Eval("file.Delete"));
            // FileInfo.ToString returns the path it was built with, so tostring still works while
            // FullName is hidden.
            Assert.Equal(path, Eval("tostring(file)"));
            Assert.Null(Eval("act.Method"));
            Assert.Null(Eval("act.Target"));
            Assert.Equal("FileInfo", Eval("file:GetType().Name"));
            Assert.Null(Eval("file:GetType().Assembly"));
            // A Type handed over by the host can serve as a generic argument, so List must check
            // its arguments too.
            _env.Global.Set("fileType", typeof(FileInfo));
            var e = Assert.Throws<LuaException>(() => _env.DoString("return CS.System.Collections.Generic.List(fileType)"));
            Assert.Contains("List`1 of FileInfo is not available to scripts", e.Message, StringComparison.Ordinal);
            Assert.True(File.Exists(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
