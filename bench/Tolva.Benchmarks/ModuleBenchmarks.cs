/*
 * Measures encoding and decoding of one small record by three serialization modules, with the
 * loops running inside Lua. Setup builds one environment, adds the modules, loads the protobuf
 * schema, then runs the script that prepares the record and defines a function per row. Each
 * benchmark enters Lua once and makes Calls iterations there, so the cost of crossing from C# is
 * spread over all of them.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Tolva.Modules;

namespace Tolva.Benchmarks;

/// <summary>
/// (e) The built-in modules called from a Lua loop: a small record through pb, rapidjson and cmsgpack, each
/// way; per call. The peer is the same loop calling a generated host binding, the bridge's reflection-free path.
/// </summary>
[MemoryDiagnoser]
public class ModuleBenchmarks
{
    /// <summary>
    /// Serves both as the loop count passed to Lua and as OperationsPerInvoke, so the reported time
    /// is per iteration; the two must stay equal.
    /// </summary>
    private const int Calls = 1000;

    /// <summary>
    /// The top-level locals are captured by the functions, so the module lookups and the encoded
    /// inputs of the decode loops are made once, when the script loads. Each loop returns something
    /// taken from its last result, a length or the id, which gives the C# side a number to read.
    /// </summary>
    private const string Script = """
        local pb, json, msgpack = require 'pb', require 'rapidjson', require 'cmsgpack'
        local record = { id = 7, name = 'ann', x = 1.5, y = 2.5, items = { 1, 2, 3 } }
        local pbBytes = pb.encode('bench.Resident', record)
        local jsonText = json.encode(record)
        local packed = msgpack.pack(record)
        function pb_encode(n) local r for i = 1, n do r = pb.encode('bench.Resident', record) end return #r end
        function pb_decode(n) local r for i = 1, n do r = pb.decode('bench.Resident', pbBytes) end return r.id end
        function json_encode(n) local r for i = 1, n do r = json.encode(record) end return #r end
        function json_decode(n) local r for i = 1, n do r = json.decode(jsonText) end return r.id end
        function msgpack_pack(n) local r for i = 1, n do r = msgpack.pack(record) end return #r end
        function msgpack_unpack(n) local r for i = 1, n do r = msgpack.unpack(packed) end return r.id end
        function host_call(H, t, n) local s = 0 for i = 1, n do local x, y, z = H.GetPos(t) s = s + x end return s end
        """;

    private LuaEnv _env = null!;
    private LuaFunction _pbEncode = null!;
    private LuaFunction _pbDecode = null!;
    private LuaFunction _jsonEncode = null!;
    private LuaFunction _jsonDecode = null!;
    private LuaFunction _msgpackPack = null!;
    private LuaFunction _msgpackUnpack = null!;
    private LuaFunction _hostCall = null!;
    private LuaTable _host = null!;
    /// <summary>
    /// Stays in a field, so the host loop receives the same object on each invocation.
    /// </summary>
    private readonly BenchTarget _target = new();

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        // Must come before the scripts below, which fetch the modules with require.
        BuiltinModules.AddTo(_env);
        // The schema goes in as a byte array under a global, where the next chunk picks it up. It
        // has to be loaded before Script runs, because Script already encodes a bench.Resident at
        // its top level.
        _env.Global.Set("schema", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Protos", "bench.pb")));
        // The chunk's first result arrives as an object, so Equals compares it with a boxed true;
        // null or any other value stops the setup.
        if (!Equals(_env.DoString("return require('pb').load(schema)")[0], true))
            throw new InvalidOperationException("The benchmark schema did not load.");
        _env.DoString(Script);
        _pbEncode = _env.Global.Get<LuaFunction>("pb_encode");
        _pbDecode = _env.Global.Get<LuaFunction>("pb_decode");
        _jsonEncode = _env.Global.Get<LuaFunction>("json_encode");
        _jsonDecode = _env.Global.Get<LuaFunction>("json_decode");
        _msgpackPack = _env.Global.Get<LuaFunction>("msgpack_pack");
        _msgpackUnpack = _env.Global.Get<LuaFunction>("msgpack_unpack");
        _hostCall = _env.Global.Get<LuaFunction>("host_call");
        // Resolved once and passed to host_call as H, so the loop does not repeat the walk through
        // the CS namespaces.
        _host = (LuaTable)_env.DoString("return CS.Tolva.Benchmarks.BenchHost")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    /// <summary>
    /// Adds up only x, so 1000 calls with X at 1.5 return 1500.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double Host_call_generated() => _hostCall.Func<LuaTable, BenchTarget, int, double>(_host, _target, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Pb_encode() => _pbEncode.Func<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Pb_decode() => _pbDecode.Func<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Json_encode() => _jsonEncode.Func<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Json_decode() => _jsonDecode.Func<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Msgpack_pack() => _msgpackPack.Func<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Msgpack_unpack() => _msgpackUnpack.Func<int, long>(Calls);
}
