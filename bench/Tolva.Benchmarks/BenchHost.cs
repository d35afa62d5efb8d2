using Tolva.Benchmarks;
using Tolva.Binding;

[assembly: LuaExport(typeof(BenchHost))]
[assembly: LuaExport(typeof(BenchTarget))]

namespace Tolva.Benchmarks;

/// <summary>A host object with a position, as scripts read transforms.</summary>
public sealed class BenchTarget
{
    public float X = 1.5f;
    public float Y = 2.5f;
    public float Z = 3.5f;

    public int Value { get; set; } = 42;
}

/// <summary>The shape of the scene utilities scripts call in loops: floats out, no objects allocated.</summary>
public static class BenchHost
{
    public static void GetPos(BenchTarget target, out float x, out float y, out float z)
    {
        x = target.X;
        y = target.Y;
        z = target.Z;
    }
}

/// <summary>Two environments with the same script: Tolva on Lua 5.3 and NLua on its own Lua 5.4.</summary>
public abstract class LuaPair
{
    protected const string Script = """
        function add(a, b) return a + b end
        function echo(o) return o end
        function getpos_loop(H, t, n)
          local sx = 0
          for i = 1, n do
            local x, y, z = H.GetPos(t)
            sx = sx + x + y + z
          end
          return sx
        end
        function property_loop(t, n)
          local s = 0
          for i = 1, n do s = s + t.Value end
          return s
        end
        """;

    protected LuaEnv Tolva = null!;
    protected NLua.Lua NLua = null!;
    protected readonly BenchTarget Target = new();

    protected void SetupBoth()
    {
        Tolva = new LuaEnv();
        Tolva.DoString(Script);
        NLua = new NLua.Lua();
        NLua.DoString(Script);
    }

    protected void CleanupBoth()
    {
        Tolva.Dispose();
        NLua.Dispose();
    }
}
