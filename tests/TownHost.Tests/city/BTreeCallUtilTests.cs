/*
 * Sends tree events through the bridge to Lua listeners and compares what the listeners recorded.
 * The constructor resets the bridge, starts the "Stroll" tree, hands it to Lua as the global b and
 * defines the recording function hear. Tests then register listeners, raise events from Lua or by
 * stepping frames, and read the record with Run, which also empties it. The test framework makes a
 * new instance for each case, so the record and the tree start afresh, and expected handles count
 * from 1 again.
 */
using System;
using AIs.BTs;
using Lua.CallWraps;
using Ostrik;
using Ostrik.BehaviorTrees;
using Tolva;

namespace TownHost.Tests.City;

/// <summary>Tree events to Lua functions, driven from Lua as the game's scripts do.</summary>
public sealed class BTreeCallUtilTests : IDisposable
{
    /// <summary>
    /// The constructor's step uses up the first of the two ticks, so a test begins with the tree
    /// running, and one more step completes it.
    /// </summary>
    private readonly BTreeScene _scene = new(BTreeScene.Counting("Stroll", ticks: 2));
    private readonly LuaEnv _env = new();
    private readonly BTreeController _ctrl;

    public BTreeCallUtilTests()
    {
        BTreeCallUtil.InitEnterPlay();
        _ctrl = _scene.Actor();
        _ctrl.SetNextBKey("Stroll", false);
        _scene.Step();
        _env.Global.Set("b", _ctrl.behaviorTree!);
        // hear counts its arguments with select('#'), so a nil in the middle would still show up
        // as text. Arguments are joined by commas and calls by ' | ', oldest first.
        _env.DoString("""
            U = CS.Lua.CallWraps.BTreeCallUtil
            heard = {}
            function hear(...) local t = {} for i = 1, select('#', ...) do local v = select(i, ...) t[i] = type(v) == 'table' and (v.name or 'table') or tostring(v) end heard[#heard + 1] = table.concat(t, ',') end
            function heardAll() local s = table.concat(heard, ' | ') heard = {} return s end
            me = { name = 'me' }
            """);
    }

    public void Dispose()
    {
        _scene.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// With an empty chunk this only reports what was heard while frames were stepped from C#.
    /// </summary>
    private string Run(string lua) => (string)_env.DoString(lua + "\nreturn heardAll()")[0]!;

    /// <summary>
    /// Without a self table, Listen passes event, tree, handle; with one it passes self, tree,
    /// event, handle. The Listen_object forms put the tree before the event either way. The
    /// argument count has to match: an event sent bare does not reach a one-argument listener.
    /// SendEvent_object_any stops at the first nil, so 1, nil, 3 arrives as just 1, and a fourth
    /// argument is dropped.
    /// </summary>
    [Theory]
    [InlineData("U.Listen(b, 'Ring', hear)", "b:SendEvent('Ring')", "Ring,Stroll,1")]
    [InlineData("U.Listen(b, 'Ring', hear, me)", "b:SendEvent('Ring')", "me,Stroll,Ring,1")]
    [InlineData("U.Listen_object(b, 'Ring', hear)", "b:SendEvent('Ring', 'a')", "Stroll,Ring,a,1")]
    [InlineData("U.Listen_object(b, 'Ring', hear, me)", "b:SendEvent('Ring', 'a')", "me,Stroll,Ring,a,1")]
    [InlineData("U.Listen_object_2(b, 'Ring', hear)", "b:SendEvent('Ring', 'a', 'b')", "Stroll,Ring,a,b,1")]
    [InlineData("U.Listen_object_2(b, 'Ring', hear, me)", "b:SendEvent('Ring', 'a', 'b')", "me,Stroll,Ring,a,b,1")]
    [InlineData("U.Listen_object_3(b, 'Ring', hear)", "b:SendEvent('Ring', 'a', 'b', 'c')", "Stroll,Ring,a,b,c,1")]
    [InlineData("U.Listen_object_3(b, 'Ring', hear, me)", "b:SendEvent('Ring', 'a', 'b', 'c')", "me,Stroll,Ring,a,b,c,1")]
    [InlineData("U.Listen_object(b, 'Ring', hear)", "b:SendEvent('Ring')", "")]
    [InlineData("U.Listen_object(b, 'Ring', hear)", "U.SendEvent_object_any(b, 'Ring', 1, nil, 3)", "Stroll,Ring,1,1")]
    [InlineData("U.Listen(b, 'Ring', hear)", "U.SendEvent_object_any(b, 'Ring')", "Ring,Stroll,1")]
    [InlineData("U.Listen_object_2(b, 'Ring', hear)", "U.SendEvent_object_any(b, 'Ring', 'x', 'y', 'z')", "")]
    [InlineData("U.Listen_object_3(b, 'Ring', hear)", "U.SendEvent_object_any(b, 'Ring', 'x', 'y', 'z', 'w')", "Stroll,Ring,x,y,z,1")]
    public void Events_call_the_lua_function_with_the_arguments_in_the_bridges_order(string listen, string send, string expected)
    {
        Assert.Equal(1L, _env.DoString("return " + listen)[0]);

        Assert.Equal(expected, Run(send));
    }

    [Fact]
    public void OnBehaviorEnd_calls_the_function_when_the_tree_ends_and_start_and_restart_likewise()
    {
        var handles = _env.DoString("""
            return U.Listen(b, 'OnBehaviorEnd', hear, me), U.Listen(b, 'OnBehaviorStart', hear), U.Listen(b, 'OnBehaviorRestart', hear)
            """);
        Assert.Equal(new object?[] { 1L, 2L, 3L }, handles);

        _scene.Step();
        Assert.Equal("me,Stroll,OnBehaviorEnd,1", Run(string.Empty));
        // With this flag set, the next completion is reported as a restart and not as an end:
        // listener 1 is still registered, yet adds nothing to the expected text below.
        _ctrl.behaviorTree!.restartWhenComplete = true;
        _ctrl.behaviorTree.EnableBehavior();
        _scene.Step(2);

        Assert.Equal("OnBehaviorStart,Stroll,2 | OnBehaviorRestart,Stroll,3", Run(string.Empty));
    }

    [Fact]
    public void A_released_handle_hears_nothing_and_a_second_release_is_a_logged_bug()
    {
        // The listener registered last is called first, hence handle 2 before handle 1.
        Assert.Equal("Ring,Stroll,2 | Ring,Stroll,1", Run("h1 = U.Listen(b, 'Ring', hear) h2 = U.Listen(b, 'Ring', hear) b:SendEvent('Ring')"));

        Assert.Equal("Ring,Stroll,2", Run("U.ReleaseHandle(h1) b:SendEvent('Ring')"));
        Run("U.ReleaseHandle(h1)");

        Assert.Contains("#BUG# ReleaseHandle Failed, HandleId:1, Type:0", _scene.Log.Errors);
        Run("U.ReleaseHandle(h2)");
        Assert.Equal(0, BTreeCallUtil.LiveCount);
        Assert.Equal(string.Empty, Run("b:SendEvent('Ring')"));
    }

    [Fact]
    public void A_lifecycle_listener_released_is_taken_off_the_tree()
    {
        Run("h = U.Listen(b, 'OnBehaviorEnd', hear) U.ReleaseHandle(h)");

        // This step completes the tree, which IsStarted confirms below. The silence therefore
        // comes from the release and not from a tree that is still running.
        _scene.Step();

        Assert.False(_ctrl.behaviorTree!.IsStarted);
        Assert.Equal(string.Empty, Run(string.Empty));
    }

    [Theory]
    [InlineData("U.Listen(nil, 'Ring', hear)")]
    [InlineData("U.Listen(b, '', hear)")]
    [InlineData("U.Listen(b, 'Ring', nil)")]
    [InlineData("U.Listen_object_3(nil, 'Ring', hear)")]
    public void Without_a_tree_an_event_name_or_a_function_nothing_is_made(string listen)
    {
        // Handle 0 means that no record was made. Real handles begin at 1, and a refused call logs
        // no error.
        Assert.Equal(0L, _env.DoString("return " + listen)[0]);
        Assert.Equal(0, BTreeCallUtil.LiveCount);
        Assert.Empty(_scene.Log.Errors);
    }

    [Fact]
    public void Shared_variables_are_read_by_name()
    {
        // "speed" is a SharedFloat, so the string getter returns nil for it instead of converting
        // the number. An unknown name and a nil tree give nil too.
        _ctrl.GetBTreeState("Stroll", false)!.SetVariableValue("speed", 2.5);
        _ctrl.behaviorTree!.SetVariable("mood", new SharedString { Value = "sunny" });

        var r = _env.DoString("return U.GetVariableString(b, 'mood'), U.GetVariableString(b, 'speed'), U.GetVariableObject(b, 'speed'), U.GetVariableObject(b, 'nope'), U.GetVariableObject(nil, 'mood')");

        Assert.Equal(new object?[] { "sunny", null, 2.5, null, null }, r);
    }

    [Fact]
    public void A_destroyed_tree_is_skipped_and_its_records_still_release()
    {
        Run("h = U.Listen(b, 'Ring', hear)");
        // Lua's b still refers to the tree after this, so the calls below run against a destroyed
        // object.
        OstrikObject.DestroyImmediate(_ctrl.scenoid);

        Assert.Equal(string.Empty, Run("U.SendEvent_object_any(b, 'Ring') U.ReleaseHandle(h)"));
        Assert.Empty(_scene.Log.Errors);
    }
}
