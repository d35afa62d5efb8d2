using System;
using System.Diagnostics;
using System.Globalization;
using AIs.BTs;
using BenchmarkDotNet.Attributes;
using Brindor.Objects;
using Ostrik;
using Tolva;

namespace Town.Benchmarks;

/// <summary>
/// One frame of the stress town, headless: the engine's frame (trees with their Lua nodes, the residents' actors,
/// the crowd, the animators) and the rendering model a renderer reads (each renderer's mesh, colour, texture and
/// world matrix). Every resident runs the content's residents' tree, strolls between the stroll spots of its
/// quarter, runs errands and waits there in a Lua node, and is watched for being stuck one resident a frame by a
/// Lua town tick. The peer is the same town with the tree's Lua nodes in C#. After the measured runs the frame's
/// split is printed: trees, the residents' own updates, crowd, animators, rendering model and the rest.
/// </summary>
[MemoryDiagnoser]
public class TownFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private const int WarmFrames = 900;

    public enum Bodies
    {
        Lua,
        CSharp,
    }

    [Params(100, 1000, 5000)]
    public int Residents { get; set; }

    [Params(Bodies.Lua, Bodies.CSharp)]
    public Bodies NodeBodies { get; set; }

    private Player _player = null!;
    private ManualClock _clock = null!;
    private LuaEnv _env = null!;
    private LuaFunction _townTick = null!;
    private TreeTicker _trees = null!;
    private readonly PhaseMark _navStart = new(), _navEnd = new(), _animStart = new(), _animEnd = new();
    private readonly long[] _sums = new long[7];
    private long _frames;
    private double _checksum;

    private enum Part
    {
        Trees,
        Actors,
        Crowd,
        Animators,
        RenderingModel,
        Rest,
        Frame,
    }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _player = new Player(new PlayerOptions { Clock = _clock, PaceFrames = false });
        ConsoleLog.enabled = false;
        Time.maximumDeltaTime = 1f;
        GameGlobal.InitEnterPlay();
        Ostrik.Random.InitState(3);
        _env = new LuaEnv();
        var make = (LuaFunction)_env.DoString(ScriptActor)[0]!;
        var town = new StressTown(Residents, NodeBodies == Bodies.Lua, i => NodeBodies == Bodies.Lua ? make.Func<int, LuaTable>(i) : null);
        make.Dispose();
        var residents = (LuaTable)_env.DoString("residents = {} return residents")[0]!;
        for (var i = 0; i < town.Residents.Count; i++)
            residents.Set(i + 1, town.Residents[i]);
        residents.Dispose();
        _townTick = (LuaFunction)_env.DoString(TownTick)[0]!;
        _player.AddSystem(FramePhase.Navigation, _navStart, int.MinValue);
        _player.AddSystem(FramePhase.Navigation, _navEnd, int.MaxValue);
        _player.AddSystem(FramePhase.Animation, _animStart, int.MinValue);
        _player.AddSystem(FramePhase.Animation, _animEnd, int.MaxValue);
        // The trees' first switches happen in the tree module; from then on the ticker steps them and times it.
        for (var i = 0; i < 3; i++)
            Frame();
        GameGlobal.GetGlobal<BTreeCore>(false)!.enabled = false;
        _trees = new Scenoid("Trees").AddComponent<TreeTicker>();
        // Into the steady state: the crowd spread out, every resident somewhere in its day, every check routine made.
        for (var i = 0; i < WarmFrames; i++)
            Frame();
        Array.Clear(_sums);
        _frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
        {
            var ms = 1000.0 / Stopwatch.Frequency / _frames;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"// Split of {Residents} residents ({NodeBodies} bodies) over {_frames} frames, ms a frame: trees {_sums[(int)Part.Trees] * ms:0.000}, actors {_sums[(int)Part.Actors] * ms:0.000}, crowd {_sums[(int)Part.Crowd] * ms:0.000}, animators {_sums[(int)Part.Animators] * ms:0.000}, rendering model {_sums[(int)Part.RenderingModel] * ms:0.000}, rest {_sums[(int)Part.Rest] * ms:0.000}, frame {_sums[(int)Part.Frame] * ms:0.000}");
            Console.WriteLine(line);
        }
        _townTick.Dispose();
        _player.Dispose();
        _env.Dispose();
    }

    [Benchmark(Description = "Town frame: engine and rendering model")]
    public void Frame()
    {
        var start = Stopwatch.GetTimestamp();
        _townTick.Call();
        _clock.Advance(FrameTime);
        _player.Step();
        var stepped = Stopwatch.GetTimestamp();
        _checksum += ReadRenderingModel();
        var end = Stopwatch.GetTimestamp();
        if (_trees is null)
            return;
        var trees = _trees.Ticks;
        _sums[(int)Part.Trees] += trees;
        _sums[(int)Part.Actors] += _navStart.At - start - trees;
        _sums[(int)Part.Crowd] += _navEnd.At - _navStart.At;
        _sums[(int)Part.Animators] += _animEnd.At - _animStart.At;
        _sums[(int)Part.RenderingModel] += end - stepped;
        _sums[(int)Part.Rest] += stepped - _navStart.At - (_navEnd.At - _navStart.At) - (_animEnd.At - _animStart.At);
        _sums[(int)Part.Frame] += end - start;
        _frames++;
    }

    // What a renderer reads of each renderer a camera shows: its mesh, colour, texture and world matrix.
    private static double ReadRenderingModel()
    {
        var cam = Camera.main;
        var mask = cam is null ? -1 : cam.cullingMask;
        var renderers = RenderModel.Renderers;
        var sum = 0.0;
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << r.scenoid.layer)) == 0 || r is not MeshRenderer mr || mr.Mesh is null)
                continue;
            var m = mr.transform.localToWorldMatrix;
            sum += m.m03 + mr.EffectiveColor.r + (mr.EffectiveTexture is null ? 0 : 1);
        }
        return sum;
    }

    // A resident's script actor as the benchmark's town has it: the tree's Lua nodes decide and wait as
    // BenchCondition and BenchAction do, and the arrivals the tree reports are counted.
    private const string ScriptActor = """
        local Time = CS.Ostrik.Time
        local random = CS.Ostrik.Random
        return function(index)
          local a = { index = index, arrivals = 0 }
          local function wait(seconds, spread)
            return {
              OnStart = function(t) t.untilT = Time.time + seconds + random.value * spread end,
              OnUpdate = function(t) if Time.time >= t.untilT then return 2 end return 3 end,
            }
          end
          local tasks = {
            WantsToSit = { OnUpdate = function() return 1 end },
            WantsErrand = { OnUpdate = function() if random.value < 0.5 then return 2 end return 1 end },
            DoErrand = wait(3, 3),
            StopForTap = { OnUpdate = function() return 2 end },
            WaveBack = wait(1.8, 0),
            Chat = wait(2.6, 0),
          }
          function a:getBTreeTask(key, task) return tasks[key] end
          return a
        end
        """;

    // The town's tick, as the game's: one resident a frame is watched for half a second for being stuck while it walks.
    private const string TownTick = """
        local n, next = #residents, 1
        return function()
          local r = residents[next]
          next = next % n + 1
          local agent = r.pathAgent
          if agent.enabled and agent.hasPath then r:CheckNavMeshStuck(30) end
        end
        """;
}
