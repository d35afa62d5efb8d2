/*
 * Drives a logic actor frame by frame and checks what its Lua script, its animator and its
 * listeners get to see. The recorder script appends what it hears to a list, which the tests
 * compare with the expected strings. A script is bound through SetLuaActor first, then the player
 * is stepped, because state changes are noticed by polling in the actor's Update. The frame counts
 * rest on steps of an eighth of a second, so 0.5 s is 4 frames.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brindor.Objects.Behaviours;
using Ostrik;
using Tolva;

namespace TownHost.Tests.Actors;

public sealed class LogicActorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so each test has its own player, Lua
    /// environment and log, disposed when it ends.
    /// </summary>
    private readonly ActorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Must match the text the recorder script writes, as the lists are compared as whole strings.
    /// </summary>
    private static string Changed(int old, int @new) => $"changed {old} {@new}";

    private static string Completed(int hash) => $"completed {hash}";

    [Fact]
    public void The_script_hears_each_state_change_from_0_and_each_completion_once_per_entry()
    {
        var actor = _rig.Actor();
        var script = _rig.Recorder();
        actor.SetLuaActor(script);

        // Frame 1 wakes the animator, which enters Idle after the actors' Update; frame 2 sees it.
        _rig.Player.Step();
        Assert.Empty(ActorRig.Seen(script));
        _rig.Player.Step();
        Assert.Equal(new[] { Changed(0, ActorRig.Idle) }, ActorRig.Seen(script));

        // Idle loops: many passes, never a completion.
        _rig.Player.Step(20);
        Assert.Single(ActorRig.Seen(script));

        // Wave (0.5 s, 4 frames) starts at the animator's next update and is seen the frame after; it reaches its
        // end 4 frames later and is reported once, however long it stays there.
        actor.PlayAnimState(ActorRig.Wave, 0f);
        _rig.Player.Step(2);
        Assert.Equal(Changed(ActorRig.Idle, ActorRig.Wave), ActorRig.Seen(script)[^1]);
        // Three more frames bring the clip just short of its end, so the count is still 2; the
        // fourth, stepped alone below, completes it.
        _rig.Player.Step(3);
        Assert.Equal(2, ActorRig.Seen(script).Count);
        _rig.Player.Step();
        Assert.Equal(Completed(ActorRig.Wave), ActorRig.Seen(script)[^1]);
        _rig.Player.Step(10);
        Assert.Equal(3, ActorRig.Seen(script).Count);

        // Back to Idle and into Wave again: a new entry completes again.
        actor.PlayAnimState(ActorRig.Idle, 0f);
        _rig.Player.Step(2);
        actor.PlayAnimState(ActorRig.Wave, 0f);
        // Six frames are the 2 until the entry is seen plus the 4 until the clip reaches its end.
        _rig.Player.Step(6);
        Assert.Equal(
            new[]
            {
                Changed(0, ActorRig.Idle), Changed(ActorRig.Idle, ActorRig.Wave), Completed(ActorRig.Wave),
                Changed(ActorRig.Wave, ActorRig.Idle), Changed(ActorRig.Idle, ActorRig.Wave), Completed(ActorRig.Wave),
            },
            ActorRig.Seen(script));
    }

    [Fact]
    public void Binding_the_bound_table_again_keeps_its_callbacks_and_another_table_releases_them()
    {
        var actor = _rig.Actor();
        var script = _rig.Recorder();
        actor.SetLuaActor(script);
        var changed = actor.luaOnStateChanged;
        var completed = actor.luaOnStateCompleted;
        Assert.NotNull(changed);
        Assert.NotNull(completed);

        // The same Lua table through another reference: nothing is released or looked up again.
        _rig.Env.Global.Set("bound", script);
        var again = (LuaTable)_rig.Env.DoString("return bound")[0]!;
        actor.SetLuaActor(again);
        Assert.Same(changed, actor.luaOnStateChanged);
        // The actor keeps the reference it was given first, so the second one does not replace it.
        Assert.Same(script, actor.luaActor);
        Assert.True(changed!.IsValid && completed!.IsValid && script.IsValid);

        // This table has only one of the two callbacks, so the completion callback must end up
        // null and not linger from the earlier table.
        var other = (LuaTable)_rig.Env.DoString("return { onStateChanged = function() end }")[0]!;
        actor.SetLuaActor(other);
        Assert.False(changed.IsValid);
        Assert.False(completed!.IsValid);
        // Binding hands the reference over to the actor: it is disposed when another table takes
        // its place, so the caller cannot go on using it.
        Assert.False(script.IsValid);
        Assert.NotNull(actor.luaOnStateChanged);
        Assert.Null(actor.luaOnStateCompleted);

        actor.SetLuaActor(null);
        Assert.Null(actor.luaActor);
        Assert.False(other.IsValid);
    }

    [Fact]
    public void An_actor_whose_script_raises_is_reported_with_the_traceback_and_stands_idle_while_the_others_go_on()
    {
        // Each script sends its resident walking once it stands idle; Bo's reads a profile it does not have.
        _rig.Env.Global.Set("IDLE", ActorRig.Idle);
        _rig.Env.Global.Set("WALK", ActorRig.Walk);
        // The script records the change before it acts on it, so the list also shows the order:
        // the change to Idle comes first, then the change to Walk that it caused.
        const string walks = "function a:onStateChanged(old, new) self.seen[#self.seen + 1] = 'changed ' .. old .. ' ' .. new; if new == IDLE then self.body:PlayAnimState(WALK, 0) end end";
        var actors = new[] { _rig.Actor("Ann"), _rig.Actor("Bo"), _rig.Actor("Cy") };
        var scripts = new[]
        {
            _rig.Recorder(walks),
            _rig.Recorder("function a:onStateChanged(old, new) if self.profile.mood == 'sunny' then self.body:PlayAnimState(WALK, 0) end end"),
            _rig.Recorder(walks),
        };
        for (var i = 0; i < actors.Length; i++)
        {
            // The body must be in the table before the first frames run, since the callback calls
            // PlayAnimState through it.
            scripts[i].Set("body", actors[i]);
            actors[i].SetLuaActor(scripts[i]);
        }

        _rig.Player.Step(24);

        var failures = _rig.Log.Entries.Where(e => e.type == LogType.Exception).Select(e => e.message).ToList();
        // One entry over 24 frames: Bo's state changes once, from 0 to Idle, and the failed
        // callback is not tried again on later frames.
        var failure = Assert.Single(failures);
        Assert.Contains("attempt to index", failure, StringComparison.Ordinal);
        Assert.Contains("stack traceback", failure, StringComparison.Ordinal);
        Assert.StartsWith("LuaException: Bo: onStateChanged failed: ", failure, StringComparison.Ordinal);
        // The script raises while indexing the nil profile, before its PlayAnimState call, so the
        // actor stays in Idle.
        Assert.Equal(ActorRig.Idle, actors[1].GetCurAnimState());
        foreach (var i in new[] { 0, 2 })
        {
            Assert.Equal(new[] { Changed(0, ActorRig.Idle), Changed(ActorRig.Idle, ActorRig.Walk) }, ActorRig.Seen(scripts[i]));
            Assert.Equal(ActorRig.Walk, actors[i].GetCurAnimState());
        }
    }

    [Fact]
    public void The_table_provider_calls_the_named_function_or_hands_out_the_field()
    {
        var actor = _rig.Actor();
        // With no table bound there is nothing to ask, and the answer is null.
        Assert.Null(actor.GetLuaTable("getBTreeTask", "Stroll", null));

        // The script covers the outcomes of a lookup: a function that makes a table, the same
        // function returning a string, and a field called Rest to fall back on.
        var script = (LuaTable)_rig.Env.DoString("""
            local a = { Rest = { kind = 'field' }, returned = {} }
            function a:getBTreeTask(key, arg)
              if key == 'Stroll' then return { kind = 'made', by = arg } end
              return 'not a table'
            end
            function a:giveBack(key, t) self.returned[#self.returned + 1] = key .. ':' .. t.kind end
            return a
            """)[0]!;
        actor.SetLuaActor(script);

        using var made = actor.GetLuaTable("getBTreeTask", "Stroll", "task")!;
        Assert.Equal("made", made.Get<string>("kind"));
        Assert.Equal("task", made.Get<string>("by"));
        // The function exists but returns a string, which gives null. The field Rest is not tried,
        // because the fallback applies only when the function is missing.
        Assert.Null(actor.GetLuaTable("getBTreeTask", "Rest", null));
        using var field = actor.GetLuaTable("noSuchFunction", "Rest", null)!;
        Assert.Equal("field", field.Get<string>("kind"));
        // Neither a function nor a field of that name exists in this table, so the result is null.
        Assert.Null(actor.GetLuaTable("noSuchFunction", "seen", null));

        actor.ReturnLuaTable("giveBack", "Rest", field);
        // A missing give-back function is passed over without an error, so the list below holds
        // the one entry from the call before.
        actor.ReturnLuaTable("noSuchFunction", "Rest", field);
        using var returned = script.Get<LuaTable>("returned");
        Assert.Equal("Rest:field", returned.Get<long, string>(1));
        Assert.Equal(1, returned.Length);
    }

    [Fact]
    public void Animation_events_reach_the_script_with_the_state_hash_while_the_actor_is_enabled()
    {
        var wave = ActorRig.Clip("Wave", WrapMode.Once, 0.5f, 90f);
        // The event lies at 0.2 s, between the frames at 0.125 s and 0.25 s, so the four steps
        // below are enough to pass it.
        wave.AddEvent(new AnimationEvent { time = 0.2f, functionName = AnimatorEventListener.EventFunctionName, stringParameter = "Hand" });
        var controller = new AnimatorController { name = "Events" };
        // The state's name must be Wave, as the expected line holds the hash the rig keeps for
        // that name.
        controller.AddLayer("Base Layer").stateMachine.AddState("Wave").motion = wave;
        var actor = _rig.Actor(controller: controller);
        Assert.NotNull(actor.animator!.GetComponent<AnimatorEventListener>());
        var script = _rig.Recorder("function a:onAnimEvent(h, e) self.seen[#self.seen + 1] = 'event ' .. h .. ' ' .. e.stringParameter end");
        actor.SetLuaActor(script);

        _rig.Player.Step(4);
        Assert.Contains($"event {ActorRig.Wave} Hand", ActorRig.Seen(script));
        Assert.Empty(_rig.Log.Messages(LogType.Warning));

        actor.enabled = false;
        // Playing Wave from its start passes the event a second time, so an unchanged count shows
        // that the disabled actor does not forward it.
        actor.PlayAnimState(ActorRig.Wave, 0f);
        var before = ActorRig.Seen(script).Count;
        _rig.Player.Step(4);
        Assert.Equal(before, ActorRig.Seen(script).Count);
    }

    [Fact]
    public void The_model_shows_and_hides_through_the_actors_children_and_its_animator_object_reports_visibility()
    {
        var actor = _rig.Actor();
        var shown = new List<bool>();
        actor.onActorShow.AddListener(shown.Add);
        var shadow = actor.transform.Find("Shadow")!.scenoid;

        // The result is the visibility before the call, not whether the call worked: showing a
        // shown model gives true, hiding it gives true, hiding it again gives false and showing it
        // then gives false.
        Assert.True(actor.ActiveModelObj(true));
        Assert.True(actor.IsActiveModelObj());
        // Listeners hear changes only, so showing what is already shown stays silent.
        Assert.Empty(shown);

        Assert.True(actor.ActiveModelObj(false));
        Assert.False(actor.IsActiveModelObj());
        Assert.False(shadow.activeSelf);
        Assert.False(actor.ActiveModelObj(false));

        Assert.False(actor.ActiveModelObj(true));
        Assert.True(shadow.activeSelf && actor.modelObj!.activeSelf);
        Assert.Equal(new[] { false, true }, shown);

        // With no model object the actor counts as hidden, and the request is answered with false.
        var bare = _rig.Actor("Bare", withAnimator: false, setUp: a => a.modelObj = null);
        Assert.False(bare.ActiveModelObj(false));
        Assert.False(bare.IsActiveModelObj());
    }

    [Fact]
    public void Scale_is_relative_property_blocks_colour_the_listed_renderers_and_children_are_found_by_name()
    {
        var actor = _rig.Actor();
        actor.transform.localScale = new Vector3(1f, 2f, 1f);
        // The factor multiplies the current scale, so calls add up: (1, 2, 1) becomes (2, 4, 2)
        // and then (4, 8, 4). Calling it twice with the same value is not the same as calling it
        // once.
        actor.SetActorScale(2f);
        actor.SetActorScale(2f);
        Assert.Equal(new Vector3(4f, 8f, 4f), actor.transform.localScale);

        var body = (MeshRenderer)actor.rendererList[0]!;
        var material = body.sharedMaterial!.color;
        // Applying before a block has been asked for leaves the renderer without one.
        actor.ApplyMatPropBlock();
        Assert.False(body.HasPropertyBlock());
        var block = actor.GetMatPropBlock(false);
        block.SetColor("_Color", Color.red);
        Assert.Same(block, actor.GetMatPropBlock(false));
        // The list may hold empty entries, and applying has to step over them.
        actor.rendererList.Add(null);
        actor.ApplyMatPropBlock();
        Assert.Equal(Color.red, body.EffectiveColor);
        // Passing true hands the block out emptied; passing false keeps what was set before.
        Assert.True(actor.GetMatPropBlock(true).isEmpty);
        block.SetColor("_Color", Color.blue);
        actor.ClearMatPropBlock();
        // Clearing takes the block off the renderer, so the material's own colour shows again and
        // the red applied before is gone.
        Assert.Equal(material, body.EffectiveColor);

        // The search goes below the direct children: Arm sits under Model.
        var arm = actor.FindChild("Arm")!;
        Assert.Equal("Model", arm.parent!.name);
        arm.scenoid.SetActive(false);
        // An inactive child must still be found, or it could not be switched on again by name.
        actor.FindChild("Arm")!.scenoid.SetActive(true);
        Assert.Same(actor.transform, actor.FindChild(string.Empty));
        Assert.Null(actor.FindChild("Tail"));
        // Unlike the name search, this list holds the direct children only, so Arm is absent.
        Assert.Equal(new[] { "Model", "Shadow" }, actor.sonXFList.Select(t => t.name));
    }

    [Fact]
    public void Speed_scales_the_animator_from_the_stored_speed_and_a_stop_comes_back()
    {
        var actor = _rig.Actor();
        actor.animator!.speed = 1.5f;
        var heard = new List<float>();
        actor.onActorSpeed.AddListener(heard.Add);

        // Factors apply to the stored 1.5 and not to the last result: 2 gives 3, then 0.5 gives
        // 0.75 and not 1.5. The stop shows why the base is kept apart, since 1.5 could not be
        // worked back from an animator speed of 0.
        actor.SetControlSpeed(2f);
        Assert.Equal(3f, actor.animator.speed);
        actor.SetControlSpeed(0.5f);
        Assert.Equal(0.75f, actor.animator.speed);
        actor.SetControlSpeed(0f);
        Assert.Equal(0f, actor.animator.speed);
        Assert.Equal(0f, actor.GetControlSpeed());
        actor.SetControlSpeed(1f);
        Assert.Equal(1.5f, actor.animator.speed);
        // Listeners get the factor that was asked for, not the animator's resulting speed.
        Assert.Equal(new[] { 2f, 0.5f, 0f, 1f }, heard);
    }

    [Fact]
    public void Cross_fades_take_seconds_or_a_share_of_the_state()
    {
        var fixedTime = _rig.Actor("Fixed", setUp: a => a.isFixTransition = true);
        var share = _rig.Actor("Share");
        // Both actors must stand in Idle first, because the share is measured against the length
        // of the state being left.
        _rig.Player.Step(2);

        // 0.5 s is 4 frames; half of Idle's 2 s is 1 s, 8 frames.
        fixedTime.PlayAnimState(ActorRig.Walk, 0.5f);
        share.PlayAnimState(ActorRig.Walk, 0.5f);
        _rig.Player.Step();
        Assert.True(fixedTime.IsAnimInTransit() && share.IsAnimInTransit());
        // Five frames have now passed since the call: more than the 4 of the fixed fade, fewer
        // than the 8 of the share.
        _rig.Player.Step(4);
        Assert.False(fixedTime.IsAnimInTransit());
        Assert.True(share.IsAnimInTransit());
        _rig.Player.Step(4);
        Assert.False(share.IsAnimInTransit());
        Assert.Equal(ActorRig.Walk, share.GetCurAnimState());
        // With true the time is given only if the current state has the given hash. Walk is not
        // Idle, hence -1; with false the hash is ignored.
        Assert.Equal(-1f, share.GetCurAnimStateTime(true, ActorRig.Idle));
        // Walk has played for about a second by now, so a value near one half is a share of the
        // state and not seconds.
        Assert.InRange(share.GetCurAnimStateTime(false, 0), 0.4f, 0.6f);
    }

    [Fact]
    public void Parameters_go_to_the_animator_by_hash()
    {
        var actor = _rig.Actor();
        var move = Animator.StringToHash("Move");
        var speed = Animator.StringToHash("MoveSpeed");
        actor.SetAnimBool(move, true);
        actor.SetAnimFloat(speed, 1.25f);
        // Set by hash and read back by name, which proves that both reach the same parameter.
        Assert.True(actor.GetAnimBool(move) && actor.animator!.GetBool("Move"));
        Assert.Equal(1.25f, actor.GetAnimFloat(speed));
    }

    [Fact]
    public void Without_an_animator_every_call_gives_its_default()
    {
        var actor = _rig.Actor(withAnimator: false);
        var script = _rig.Recorder();
        actor.SetLuaActor(script);
        actor.PlayAnimState(ActorRig.Walk, 0.2f);
        actor.SetAnimBool(1, true);
        actor.SetAnimFloat(1, 1f);
        actor.OverrideAnimationClip("Walk", ActorRig.Clip("Limp", WrapMode.Loop, 1f, 10f));
        actor.SetControlSpeed(2f);
        _rig.Player.Step(3);

        Assert.Equal(-1f, actor.GetCurAnimStateTime(false, 0));
        // State 0 stands for no state. It is also the old value in a first change, so an actor
        // without an animator has no change to report and the script's list stays empty.
        Assert.Equal(0, actor.GetCurAnimState());
        Assert.False(actor.IsAnimInTransit());
        Assert.False(actor.GetAnimBool(1));
        Assert.Equal(0f, actor.GetAnimFloat(1));
        Assert.Null(actor.overrideController);
        Assert.Null(actor.GetEffectiveController());
        Assert.False(actor.CanOverrideAnimClip("Walk"));
        // The speed is remembered by the actor itself, even with no animator to apply it to.
        Assert.Equal(2f, actor.GetControlSpeed());
        Assert.Empty(ActorRig.Seen(script));
    }

    [Fact]
    public void Destroying_the_actor_releases_the_table_and_the_override_set_and_drops_code_listeners()
    {
        var actor = _rig.Actor();
        var script = _rig.Recorder();
        actor.SetLuaActor(script);
        actor.OverrideAnimationClip("Walk", ActorRig.Clip("Limp", WrapMode.Loop, 1f, 10f));
        var set = actor.overrideController!;
        var shown = new List<bool>();
        var speeds = new List<float>();
        actor.onActorShow.AddListener(shown.Add);
        actor.onActorSpeed.AddListener(speeds.Add);

        OstrikObject.Destroy(actor);
        // Destruction takes effect in the course of the frame, so the checks must follow a step.
        _rig.Player.Step();

        Assert.False(script.IsValid);
        // The override set is an engine object made by the actor, which therefore has to destroy
        // it along with itself.
        Assert.False(OstrikObject.IsAlive(set));
        // Teardown itself must not raise the show or speed events, or listeners would be called
        // for an actor that is going away.
        Assert.Empty(shown);
        Assert.Empty(speeds);
        Assert.Equal(0, actor.onActorShow.runtimeListenerCount);
    }
}
