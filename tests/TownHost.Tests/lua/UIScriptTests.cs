/*
 * Exercises the bridges through which Lua listens to UI events, tweens and list views, then a wide
 * sweep of UI components and utilities. The tests build the C# objects, publish them as globals
 * and run chunks in one shared environment. The listen calls return a handle that is passed to the
 * callbacks and later given to ReleaseHandle of the same utility; 0 means that nothing was
 * registered. Captured log errors are part of the expected behaviour, so they are checked along
 * with the results.
 */
using System;
using Actors;
using Brindor.Events;
using Brindor.Utils;
using Lua.CallWraps;
using Ostrik;
using Ostrik.ListViews;
using Ostrik.Testing;
using Ostrik.Tweening;
using Ostrik.UI;
using Tolva;
using Tolva.Binding;
using UIs;
using UIs.Masks;
using UIs.Renders;
using UIs.Widgets.Effects;

namespace TownHost.Tests.Lua;

/// <summary>The UI framework's types and bridges as the scripts reach them.</summary>
public sealed class UIScriptTests : IDisposable
{
    /// <summary>
    /// One thirty-second of a second is exact in binary. Ten steps make 0.3125 s, enough to finish
    /// the quarter-second tweens below.
    /// </summary>
    private readonly TestPlayer _player = new(1f / 32f);
    private readonly LogCapture _log = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// The chunks share one environment, so a global such as h1 lives on into later calls while a
    /// local ends with its chunk. That is why handles and result tables are globals here.
    /// </summary>
    private object?[] Run(string chunk) => _env.DoString(chunk);

    [Theory]
    [InlineData(typeof(UISystemController))]
    [InlineData(typeof(Manifest))]
    [InlineData(typeof(EventTransmitter))]
    [InlineData(typeof(UIMaskController))]
    [InlineData(typeof(UIMaskBlock))]
    [InlineData(typeof(SceneRenderBehaviour))]
    [InlineData(typeof(TransformFollower))]
    [InlineData(typeof(TransformUIFollower))]
    [InlineData(typeof(RextXFUIFollower))]
    [InlineData(typeof(TweenStateController))]
    [InlineData(typeof(BlockBehaviour))]
    [InlineData(typeof(Audios.AudioCore))]
    [InlineData(typeof(ExplodeThenFly))]
    [InlineData(typeof(ActionCallUtil))]
    [InlineData(typeof(TweenCallUtil))]
    [InlineData(typeof(ScrollListUtil))]
    [InlineData(typeof(RenderTextureUtil))]
    [InlineData(typeof(UIUtil))]
    [InlineData(typeof(SpawnPoolUtil))]
    public void The_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void Two_listens_on_one_button_both_run_and_releasing_one_leaves_the_other()
    {
        var button = new Scenoid("Button").AddComponent<Button>();
        _env.Global.Set("button", button);
        // With a state, the callback receives the state and then the handle; without one, it
        // receives the handle alone.
        Run("""
            got = {}
            local A = CS.Lua.CallWraps.ActionCallUtil
            local s = { name = 'st' }
            h1 = A.Listen(button.onClick, function(st, h) got[#got + 1] = st.name .. h end, s)
            h2 = A.Listen(button.onClick, function(h) got[#got + 1] = 'plain' .. h end)
            """);
        button.onClick.Invoke();
        // The next click must reach only the second listener, which gives one 'st' entry and two
        // 'plain' entries in all.
        Run("CS.Lua.CallWraps.ActionCallUtil.ReleaseHandle(h1)");
        button.onClick.Invoke();
        // Releasing the same handle twice is an error in ActionCallUtil. It is logged with the
        // handle's number and does not throw.
        Run("CS.Lua.CallWraps.ActionCallUtil.ReleaseHandle(h1)");

        var (h1, h2) = ((long)_env.Global.Get<object>("h1")!, (long)_env.Global.Get<object>("h2")!);
        Assert.Equal($"st{h1},plain{h2},plain{h2}", Run("return table.concat(got, ',')")[0]);
        Assert.Single(_log.Errors, e => e.StartsWith("#BUG# ReleaseHandle Failed, HandleId:" + h1, StringComparison.Ordinal));
    }

    [Fact]
    public void A_listen_without_a_function_gets_a_handle_hears_nothing_and_releases()
    {
        var button = new Scenoid("Button").AddComponent<Button>();
        var effect = new IntEvent();
        _env.Global.Set("button", button);
        _env.Global.Set("e", effect);
        // A nil function still yields a real handle, so a script can release it like any other
        // without a special case. The two handles must differ even though they come from different
        // listen calls.
        Run("""
            local A = CS.Lua.CallWraps.ActionCallUtil
            h0 = A.Listen(button.onClick, nil, { name = 'st' })
            h1 = A.Listen_int(e, nil, nil)
            """);
        button.onClick.Invoke();
        effect.Invoke(4);

        var (h0, h1) = ((long)_env.Global.Get<object>("h0")!, (long)_env.Global.Get<object>("h1")!);
        Assert.NotEqual(0L, h0);
        Assert.NotEqual(0L, h1);
        Assert.NotEqual(h0, h1);
        Run("CS.Lua.CallWraps.ActionCallUtil.ReleaseHandle(h0); CS.Lua.CallWraps.ActionCallUtil.ReleaseHandle(h1)");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void One_argument_events_pass_the_value_then_the_handle_and_bad_events_are_errors()
    {
        var effect = new IntEvent();
        _env.Global.Set("e", effect);
        // ListenAny chooses by the event's type at run time and passes state, value and handle, so
        // invoking with 4 gives 'n4:' and the handle. A nil event and a value that is no event
        // both return 0 and log an error instead of raising one in the script.
        Run("""
            got = {}
            local A = CS.Lua.CallWraps.ActionCallUtil
            h = A.ListenAny(e, function(st, v, h) got[#got + 1] = st.k .. v .. ':' .. h end, { k = 'n' })
            missing = A.Listen_int(nil, function() end)
            unsupported = A.ListenAny(CS.Ostrik.Vector3.zero, function() end)
            """);
        effect.Invoke(4);

        Assert.Equal($"n4:{_env.Global.Get<object>("h")}", Run("return table.concat(got, ',')")[0]);
        Assert.Equal(new object?[] { 0L, 0L }, Run("return missing, unsupported"));
        // Only the start is compared, as more text follows the line break; the unsupported type
        // below must match in full.
        Assert.Contains(_log.Errors, e => e.StartsWith("OskAction is null.\n", StringComparison.Ordinal));
        Assert.Contains("Not Support OstrikEvent: Vector3", _log.Errors);
    }

    [Fact]
    public void Tween_slots_call_lua_with_their_position_and_release_empties_them()
    {
        var t = new Scenoid("Mover").transform;
        var tween = t.DoLocalMove(new Vector3(1, 0, 0), 0.25f);
        // Occupies the completion slot first, to show that the Lua listener takes the slot over.
        // Releasing the handle later leaves the slot null and does not bring this callback back.
        TweenCallback earlier = () => { };
        tween.OnComplete(earlier);
        _env.Global.Set("tween", tween);
        // One handle covers two slots. The callback gets the slot's position as its second
        // argument: 0 for play and 5 for complete. Position 5 matches Flags_onComplete, which is
        // 32, or 2 to the power of 5.
        Run("""
            got = {}
            local T = CS.Lua.CallWraps.TweenCallUtil
            h = T.ListenOnFlags(tween, T.Flags_onPlay_onComplete, function(st, k, h) got[#got + 1] = st.k .. k .. ':' .. h end, { k = 's' })
            """);
        Assert.NotSame(earlier, tween.GetCallback(TweenCallbackKind.Complete));
        _player.Step(10);
        var h = _env.Global.Get<object>("h");
        Assert.Equal($"s0:{h},s5:{h}", Run("return table.concat(got, ',')")[0]);

        // Unlike ActionCallUtil, a second release of a tween handle is silent, as the empty error
        // log confirms.
        Run("CS.Lua.CallWraps.TweenCallUtil.ReleaseHandle(h); CS.Lua.CallWraps.TweenCallUtil.ReleaseHandle(h)");
        Assert.Null(tween.GetCallback(TweenCallbackKind.Complete));
        Assert.Null(tween.GetCallback(TweenCallbackKind.Play));
        Assert.Empty(_log.Errors);

        var turner = new Scenoid("Turner").transform;
        _env.Global.Set("turner", turner);
        Run("CS.Lua.CallWraps.TweenCallUtil.TweenLocalEulerY(turner, 90, 0.25, 0)");
        _player.Step(10);
        Assert.Equal(90f, turner.localEulerAngles.y, 1);
        // A null transform gives a null tween and no exception.
        Assert.Null(TweenCallUtil.TweenLocalEulerY(null, 90, 1, 0));
    }

    [Fact]
    public void A_list_view_asks_a_lua_provider_for_its_rows()
    {
        Screen.SetSize(1000, 1000);
        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        var view = Scenoid.CreateWithRect("View");
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(400, 250);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Scenoid.CreateWithRect("Content");
        content.transform.SetParent(view.transform, false);
        scroll.content = (RectTransform)content.transform;
        scroll.viewport = (RectTransform)view.transform;
        // Registers the row under the name the Lua provider passes to NewListViewItem. This must
        // come before InitListView, which asks for rows during the call. Each row carries a
        // LoopListItem.
        TemplateLibrary.Add("Row", SceneManager.BuildInTemplateHolder(() =>
        {
            var s = Scenoid.CreateWithRect("Row");
            ((RectTransform)s.transform).sizeDelta = new Vector2(400, 100);
            s.AddComponent<LoopListItem>();
            return s;
        }));
        var list = view.AddComponent<LoopListView>();
        _env.Global.Set("list", list);

        Run("""
            asked = {}
            h = CS.Lua.CallWraps.ScrollListUtil.InitListView(list, 10, function(st, v, i) asked[#asked + 1] = i return v:NewListViewItem('Row') end, {}, nil)
            """);

        // Read without stepping a frame, so the provider must have been called inside InitListView
        // itself.
        Assert.Equal("0,1,2,3", Run("return table.concat(asked, ',')")[0]);
        Run("CS.Lua.CallWraps.ScrollListUtil.ReleaseHandle(h)");
        // A nil list returns handle 0, as a nil event does in the listen calls.
        Assert.Equal(0L, Run("return CS.Lua.CallWraps.ScrollListUtil.InitListView(nil, 1, nil, nil, nil)")[0]);
    }

    [Fact]
    public void Scripts_reach_the_ui_the_followers_the_pools_and_the_utilities()
    {
        Screen.SetSize(1080, 1920);
        // The tag matters, as the script expects CameraUtil to find a main camera.
        new Scenoid("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var root = Scenoid.CreateWithRect("UIRoot");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var ui = root.AddComponent<UISystemController>();
        var coin = Scenoid.CreateWithRect("Coin");
        coin.transform.SetParent(root.transform, false);
        var label = coin.AddComponent<Text>();
        var manifest = root.AddComponent<Manifest>();
        // The key 'coin' differs from the object's name 'Coin', so the script can check that the
        // manifest and FindChild lead to the same object.
        manifest.Items = new[] { new Manifest.Item { Key = "coin", Value = coin } };
        // The template is inactive, so the template itself does not run in the scene. The script
        // spawns by pool name and template name, so 'Effects' and 'Spark' must match the strings
        // in the chunk.
        var template = new Scenoid("Spark");
        template.SetActive(false);
        Ostrik.SpawnPools.PoolManager.Create("Effects").CreatePrefabPool(new Ostrik.SpawnPools.PrefabPool(template));
        _env.Global.Set("ui", ui);
        _env.Global.Set("manifest", manifest);
        _env.Global.Set("label", label);
        _env.Global.Set("root", root);

        // The '+' argument adds a function to a C# event. Many calls here, such as MoveBlock,
        // PlayFly and the SetTarget calls with nil, have no result to compare; they pass by not
        // raising an error, which would make DoString throw. The others are gathered in the return
        // list, where comparisons with nil turn objects into plain booleans.
        var r = Run("""
            local U = CS.Brindor.Utils
            local changed = 0
            CS.UIs.UISystemController.ScreenSizeChanged('+', function(c) changed = changed + 1 end)
            local coin = ui:FindChild('Coin', false, false)
            U.UIUtil.SetUIColor(label, 1, 0, 0, 1)
            local w, h = U.UIUtil.GetWidthHeight(label)
            local rt = U.RenderTextureUtil.GetRenderTexture(64, 32, 16)
            U.RenderTextureUtil.ReleaseRenderTexture(rt)
            local spark = U.SpawnPoolUtil.SpawnEntity('Effects', 'Spark', root)
            U.SpawnPoolUtil.DespawnEntity('Effects', spark, 0)
            local follower = root:AddComponent(typeof(CS.Actors.TransformUIFollower))
            follower:SetTarget(root.transform, true)
            local fx = root:AddComponent(typeof(CS.UIs.Widgets.Effects.ExplodeThenFly))
            fx:SetOverrideSortOrder(true, 3)
            fx:PlayFly(0, nil)
            local equip = root:AddComponent(typeof(CS.Actors.EquipCtrl))
            equip:Collect('*')
            local block = root:AddComponent(typeof(CS.Actors.BlockBehaviour))
            block:MoveBlock(1)
            local states = root:AddComponent(typeof(CS.Actors.TweenStateController))
            local render = root:AddComponent(typeof(CS.UIs.Renders.SceneRenderBehaviour))
            local tf = root:AddComponent(typeof(CS.Actors.TransformFollower))
            tf:SetTarget(nil, nil)
            local transmitter = root:AddComponent(typeof(CS.UIs.EventTransmitter))
            transmitter:SetTransmitTarget(nil)
            return manifest:GetItem('coin') == coin.scenoid, coin.name, label.color.g, w, rt.width, spark.name,
              states:GetTweenAnims('Nothing') == nil, render:getPlaceHolder(0) == nil, equip.slots.Count > 0,
              U.CameraUtil.MainCamera ~= nil, U.CameraUtil.GetWorldUIScale(), ui.deviceOrientation, CS.Lua.CallWraps.TweenCallUtil.Flags_onComplete
            """);

        Assert.Equal(new object?[] { true, "Coin", 0.0, 100.0, 64L, "Spark", true, true, true, true, 45.0 / 60.0, 0L, 32L }, r);
        _player.Step();
        // The orientation reads 0 inside the chunk and 1 after one frame, so the controller works
        // it out while the player steps and not when it is added.
        Assert.Equal(1L, Run("return ui.deviceOrientation")[0]);
    }
}
