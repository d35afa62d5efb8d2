using System;
using System.Collections.Generic;
using Actors;
using Ostrik;
using Ostrik.Testing;
using Tolva;

namespace TownHost.Tests.Actors;

/// <summary>
/// A headless player stepping 1/8 s a frame (exact in floats), a Lua environment, and actors built as the town
/// builds its residents: Actor (the <see cref="LogicActor"/>) → Model (the animator) → Body (a renderer) and Arm,
/// and Actor → Shadow. The controller has a looping "Idle" (the default) and "Walk" of 2 s each, and a "Wave" of 0.5 s that
/// does not loop; the parameters "Move" (bool), "Gait" (int), "MoveSpeed" (float) and "Wave" (trigger).
/// </summary>
internal sealed class ActorRig : IDisposable
{
    public const float Frame = 0.125f;

    public static readonly int Idle = Animator.StringToHash("Idle");
    public static readonly int Walk = Animator.StringToHash("Walk");
    public static readonly int Wave = Animator.StringToHash("Wave");

    public ActorRig()
    {
        Player = new TestPlayer(Frame);
        // After the player: a new player drops the log listeners of the one before.
        Log = new LogCapture();
        Env = new LuaEnv();
        Controller = new AnimatorController { name = "Resident" };
        var layer = Controller.AddLayer("Base Layer");
        layer.stateMachine.AddState("Idle").motion = Clip("Idle", WrapMode.Loop, 2f, 0f);
        layer.stateMachine.AddState("Walk").motion = Clip("Walk", WrapMode.Loop, 2f, 30f);
        layer.stateMachine.AddState("Wave").motion = Clip("Wave", WrapMode.Once, 0.5f, 90f);
        Controller.AddParameter("Move", AnimatorControllerParameterType.Bool);
        Controller.AddParameter("Gait", AnimatorControllerParameterType.Int);
        Controller.AddParameter("MoveSpeed", AnimatorControllerParameterType.Float);
        Controller.AddParameter("Wave", AnimatorControllerParameterType.Trigger);
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public LuaEnv Env { get; }

    public AnimatorController Controller { get; }

    public static AnimationClip Clip(string name, WrapMode wrap, float length, float armAngle)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetCurve("Arm", typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0f, length, armAngle));
        return clip;
    }

    /// <summary>An awake actor; <paramref name="setUp"/> sets its editor fields before it wakes.</summary>
    public LogicActor Actor(string name = "Actor", RuntimeAnimatorController? controller = null, bool withAnimator = true, Action<LogicActor>? setUp = null)
    {
        var root = new Scenoid(name);
        root.SetActive(false);
        var model = new Scenoid("Model");
        model.transform.SetParent(root.transform, false);
        var body = Primitives.Create(PrimitiveType.Capsule);
        body.name = "Body";
        body.transform.SetParent(model.transform, false);
        new Scenoid("Arm").transform.SetParent(model.transform, false);
        var shadow = new Scenoid("Shadow");
        shadow.transform.SetParent(root.transform, false);
        var actor = root.AddComponent<LogicActor>();
        if (withAnimator)
        {
            var animator = model.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller ?? Controller;
            actor.animator = animator;
        }
        actor.modelObj = model;
        actor.rendererList = new List<Renderer?> { body.GetComponent<MeshRenderer>() };
        setUp?.Invoke(actor);
        root.SetActive(true);
        return actor;
    }

    /// <summary>A script actor whose callbacks note what they are told in its list "seen", as text.</summary>
    public LuaTable Recorder(string extra = "")
    {
        return (LuaTable)Env.DoString($$"""
            local a = { seen = {} }
            function a:onStateChanged(old, new) self.seen[#self.seen + 1] = 'changed ' .. old .. ' ' .. new end
            function a:onStateCompleted(h) self.seen[#self.seen + 1] = 'completed ' .. h end
            {{extra}}
            return a
            """)[0]!;
    }

    public static List<string> Seen(LuaTable actor)
    {
        using var seen = actor.Get<LuaTable>("seen");
        return seen.Pairs<long, string>().ConvertAll(p => p.value);
    }

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        Env.Dispose();
    }
}
