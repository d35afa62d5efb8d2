/*
 * Checks how GameEventSystem delivers events: call order, changes to the listener set during a
 * pass, nested fires, exceptions, and handles after a release. Listeners append text to _calls, so
 * a test reads the exact sequence from one list. xUnit builds a new instance for each test, and
 * the constructor resets GameGlobal before it creates and initialises the system. Listen returns
 * the handle that Release and IsLive take; the last test follows the same route from a Lua script.
 */
using System;
using System.Collections.Generic;
using Brindor.Objects;
using Controllers.GameEvents;
using Ostrik;
using Ostrik.Testing;
using Tolva;

namespace TownHost.Tests.Flow;

public sealed class GameEventTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = new();
    private readonly GameEventSystem _system;

    public GameEventTests()
    {
        GameGlobal.InitEnterPlay();
        _system = new Scenoid("events").AddComponent<GameEventSystem>();
        _system.Init();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// A null state or argument prints as nothing, so "other" fired with 5 under handle 2 adds
    /// "other(,5,2)".
    /// </summary>
    private GameEventAction Record(string name) => (state, arg, handle) => _calls.Add($"{name}({state},{arg},{handle})");

    private int Listen(int id, GameEventAction action, object? state = null) =>
        ListenerDataUtil.Listen(_system.GetGameEvent(id, true), action, state);

    [Fact]
    public void Listeners_are_called_in_order_with_their_state_the_argument_and_their_handle()
    {
        Assert.True(_system.HasInited());
        Assert.Same(_system, GameGlobal.GetGlobal<GameEventSystem>(false));
        var a = Listen(7, Record("A"), "sa");
        var b = Listen(7, Record("B"), "sb");
        _system.FireGameEvent(7, "x");
        Assert.Equal(new[] { $"A(sa,x,{a})", $"B(sb,x,{b})" }, _calls);
    }

    [Fact]
    public void A_listener_releasing_itself_finishes_the_pass_and_the_rest_are_fired_again()
    {
        // Declared before the listener because the lambda releases its own handle; it reads the
        // variable when the event fires, after Listen has assigned it.
        var self = 0;
        self = Listen(1, (s, arg, h) =>
        {
            _calls.Add("self");
            ListenerDataUtil.Release(self);
        });
        Listen(1, Record("other"));
        _system.FireGameEvent(1, 5);
        // Pass one calls both listeners; the release changed the set, so pass two calls the one
        // that is left. Expecting self + 1 relies on handles being given out consecutively.
        Assert.Equal(new[] { "self", $"other(,5,{self + 1})", $"other(,5,{self + 1})" }, _calls);
        Assert.Equal(1, _system.GetGameEvent(1, false)!.listenerCount);
    }

    [Fact]
    public void A_listener_added_during_a_pass_joins_the_repeated_pass()
    {
        var added = false;
        Listen(2, (s, arg, h) =>
        {
            _calls.Add("A");
            if (added)
                return;
            // Set before listening, so that the repeated pass adds nothing and the set stays the
            // same.
            added = true;
            Listen(2, (s2, a2, h2) => _calls.Add("C"));
        });
        _system.FireGameEvent(2, null);
        Assert.Equal(new[] { "A", "A", "C" }, _calls);
    }

    [Fact]
    public void Firing_from_inside_a_listener_is_dropped()
    {
        Listen(3, (s, arg, h) =>
        {
            _calls.Add("in " + arg);
            _system.FireGameEvent(3, "nested");
        });
        _system.FireGameEvent(3, "outer");
        // A nested fire that was queued instead of dropped would add "in nested" here.
        Assert.Equal(new[] { "in outer" }, _calls);
    }

    [Fact]
    public void An_id_nobody_listened_to_creates_no_event()
    {
        _system.FireGameEvent(99, "x");
        Assert.Null(_system.GetGameEvent(99, false));
    }

    [Fact]
    public void A_listener_that_changes_the_listener_set_on_every_pass_is_stopped_with_an_error()
    {
        Listen(4, (s, arg, h) =>
        {
            _calls.Add("grow");
            Listen(4, (s2, a2, h2) => { });
        });
        _system.FireGameEvent(4, null);
        // The listeners being added record nothing, so "grow" appears once per pass and the count
        // equals the passes made before the stop.
        Assert.Equal(GameEvent.MaxRepeatedPasses, _calls.Count);
        Assert.Contains(_log.Errors, e => e.StartsWith("#BUG# GameEvent 4:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listener_exception_reaches_the_caller_and_the_event_fires_again_later()
    {
        var fail = true;
        Listen(5, (s, arg, h) =>
        {
            _calls.Add("first");
            if (fail)
                throw new InvalidOperationException("listener broke");
        });
        Listen(5, Record("second"));
        Assert.Throws<InvalidOperationException>(() => _system.FireGameEvent(5, 1));
        Assert.Equal(new[] { "first" }, _calls);
        fail = false;
        _system.FireGameEvent(5, 2);
        // One "first" from the failed fire, then "first" and "second" from the later one. If the
        // exception left the event counted as firing, the later fire would be dropped and the
        // count would stay at 1.
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void Without_an_event_or_a_listener_the_handles_behave_as_specified()
    {
        Assert.Equal(0, ListenerDataUtil.Listen(null, (GameEventAction?)null, null));
        var bare = ListenerDataUtil.Listen(_system.GetGameEvent(6, true), (GameEventAction?)null, null);
        Assert.NotEqual(0, bare);
        Assert.Equal(0, _system.GetGameEvent(6, false)!.listenerCount);
        // These releases have no assertion: an exception from the repeated or the unknown handle
        // fails the test.
        ListenerDataUtil.Release(bare);
        ListenerDataUtil.Release(bare);
        ListenerDataUtil.Release(123456);
    }

    [Fact]
    public void After_release_old_handles_are_freed_harmlessly_and_no_event_is_reachable()
    {
        var h = Listen(8, Record("A"));
        _system.Release();
        Assert.False(_system.HasInited());
        ListenerDataUtil.Release(h);
        Assert.False(ListenerDataUtil.IsLive(h));
        Assert.Null(_system.GetGameEvent(8, false));
        _system.FireGameEvent(8, null);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Scripts_listen_with_a_function_and_a_state_and_release_by_handle()
    {
        using var env = new LuaEnv();
        env.Global.Set("events", _system);
        // The script declares h before assigning it, so that the function captures that local and
        // can compare it with the handle it is passed.
        var r = env.DoString("""
            local got = {}
            local state = { name = 'st' }
            local h
            h = events:ListenGameEvent(11, function(s, arg, handle) got[#got + 1] = s.name .. ':' .. tostring(arg) .. ':' .. tostring(handle == h) end, state)
            events:FireGameEvent(11, 'one')
            events:ReleaseHandle(h)
            events:FireGameEvent(11, 'two')
            return table.concat(got, ','), h
            """);
        Assert.Equal("st:one:true", r[0]);
        // The Lua integer arrives boxed as a long; unboxing it straight to int would throw, hence
        // two casts.
        Assert.False(ListenerDataUtil.IsLive((int)(long)r[1]!));
    }
}
