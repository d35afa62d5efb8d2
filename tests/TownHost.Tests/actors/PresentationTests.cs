/*
 * Checks the parts that dress up a scene: a recycled strip of tiles, tween states, equipment
 * slots, effects tied to an animator state, and followers in the UI and the world. The tests build
 * small hierarchies by hand, step the player where a component works per frame, and read
 * transforms back. Expected positions are worked out from the tile borders, tween lengths and
 * screen size set in the same test.
 */
using Actors;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Ostrik;
using Ostrik.Testing;
using Ostrik.Tweening;
using Ostrik.UI;

namespace TownHost.Tests.Actors;

public sealed class PresentationTests : System.IDisposable
{
    /// <summary>
    /// A frame is 1/32 s, which a float holds exactly, so summed frame times pick up no rounding.
    /// </summary>
    private readonly TestPlayer _player = new(1f / 32f);

    public void Dispose() => _player.Dispose();

    // Three tiles of 10 along z at 0, 10 and 20, a window 10 behind to 25 ahead of the viewer.
    private static (BlockBehaviour block, TileBehaviour[] tiles, Transform viewer) Strip()
    {
        var root = new Scenoid("Strip");
        // The root stays inactive until tiles, borders and viewer are set, so the block does not
        // wake up half configured.
        root.SetActive(false);
        var tiles = new TileBehaviour[3];
        for (var i = 0; i < 3; i++)
        {
            var t = new Scenoid("Tile" + i);
            t.transform.SetParent(root.transform, false);
            t.transform.localPosition = new Vector3(0, 0, i * 10);
            tiles[i] = t.AddComponent<TileBehaviour>();
            // The border is relative to the tile's centre, so a tile at z 10 covers 5 to 15.
            tiles[i].zBorder = new Vector2(-5, 5);
        }
        var block = root.AddComponent<BlockBehaviour>();
        block.tiles = tiles;
        block.zBorder = new Vector2(-10, 25);
        var viewer = new Scenoid("Viewer").transform;
        block.againXF = viewer;
        root.SetActive(true);
        return (block, tiles, viewer);
    }

    private static float[] Zs(TileBehaviour[] tiles) => System.Array.ConvertAll(tiles, t => t.transform.localPosition.z);

    [Fact]
    public void A_viewer_far_ahead_recycles_one_tile_a_frame_until_the_strip_catches_up()
    {
        var (block, tiles, viewer) = Strip();
        // The strip's extent is taken from the tiles: 0 - 5 at the near end, 20 + 5 at the far
        // end.
        Assert.Equal(new Vector2(-5, 25), block.tileZBorder);

        // The window is now 30 to 65. The tile at 0 ends at 5, behind the window, and moves to 30,
        // right after the strip's end at 25; the next two follow to 40 and 50, one a frame. The
        // fourth step changes nothing, as the last tile in line, 25 to 35, still reaches into the
        // window.
        viewer.position = new Vector3(0, 0, 40);
        _player.Step();
        Assert.Equal(new[] { 30f, 10f, 20f }, Zs(tiles));
        _player.Step();
        Assert.Equal(new[] { 30f, 40f, 20f }, Zs(tiles));
        _player.Step();
        Assert.Equal(new[] { 30f, 40f, 50f }, Zs(tiles));
        _player.Step();
        Assert.Equal(new[] { 30f, 40f, 50f }, Zs(tiles));
    }

    [Fact]
    public void Moving_the_block_wraps_the_tile_that_leaves_to_the_other_end()
    {
        var (block, tiles, _) = Strip();
        // Without a viewer the window is not shifted, so the borders are compared with the tiles'
        // own positions.
        block.againXF = null;
        block.zBorder = new Vector2(-5, 25);

        // The tiles go to 11, 21 and 31. The last one covers 26 to 36, wholly past 25, and wraps
        // to -10.
        block.MoveBlock(11);
        Assert.Equal(new[] { 11f, 21f, -10f }, Zs(tiles));
        block.MoveBlock(0);
        Assert.Equal(new[] { 11f, 21f, -10f }, Zs(tiles));
        // The tiles go to -6, 4 and -27. The last covers -32 to -22, wholly before -5, and wraps
        // to 31; the one at -6 still reaches in to -1 and stays.
        block.MoveBlock(-17);
        Assert.Equal(new[] { -6f, 4f, 31f }, Zs(tiles));
    }

    [Fact]
    public void Tween_states_look_keys_up_again_until_they_have_tweens_and_position_by_share_from_the_start()
    {
        var root = new Scenoid("Panel");
        var states = root.AddComponent<TweenStateController>();
        var child = new Scenoid("Pop");
        child.transform.SetParent(root.transform, false);
        // A known child without tweens gives an empty list, an unknown name gives null. The empty
        // answer must not be cached, or the tween added below would stay unseen.
        Assert.Empty(states.GetTweenAnims("Pop")!);
        Assert.Null(states.GetTweenAnims("Nobody"));

        var anim = child.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValueV3 = new Vector3(100, 0, 0);
        anim.duration = 2f;
        anim.delay = 0.5f;
        anim.ease = Ease.Linear;
        _player.Step();
        Assert.Single(states.GetTweenAnims("Pop")!);

        // Delays are matched to tweens by index; with a single tween the 9 has nothing to go to
        // and is ignored.
        states.SetStateDelay("Pop", new[] { 0.25f, 9f });
        Assert.Equal(0.25f, anim.LiveTween!.Delay);
        // True reads the position as a share and false as seconds: 0.5 of the way to 100 is 50,
        // and 1.5 s out of 2 s is 75. The 0.25 s delay counts in neither.
        states.SetStatePosition("Pop", 0.5f, true);
        Assert.Equal(50f, child.transform.localPosition.x, 3);
        states.SetStatePosition("Pop", 0f, true);
        Assert.Equal(0f, child.transform.localPosition.x, 3);
        states.SetStatePosition("Pop", 1.5f, false);
        Assert.Equal(75f, child.transform.localPosition.x, 3);
        states.CompleteState("Pop", false);
        Assert.Equal(100f, child.transform.localPosition.x, 3);
    }

    [Fact]
    public void Equipment_slots_are_collected_by_pattern_and_found_by_exact_name()
    {
        var model = new Scenoid("Model");
        foreach (var name in new[] { "HandL", "hand_R", "Head", "HandLTip" })
            new Scenoid(name).transform.SetParent(model.transform, false);
        var equip = model.AddComponent<EquipCtrl>();

        // A star and null both collect without a filter, so the counts agree.
        equip.Collect("*");
        var all = equip.slots!.Count;
        equip.Collect(null);
        Assert.Equal(all, equip.slots!.Count);
        equip.Collect("hand");
        // The pattern ignores case and matches part of a name, so HandLTip is in and Head is out.
        // Collecting again replaces the earlier slots.
        Assert.Equal(new[] { "HandL", "hand_R", "HandLTip" }, equip.slots!.ConvertAll(s => s.name));
        Assert.Null(equip.GetSlot("handl", false));
        // Ignoring case still asks for the whole name, so HandLTip is no match.
        Assert.Equal("HandL", equip.GetSlot("handl", true)!.name);

        var broom = new Scenoid("Broom").transform;
        broom.position = new Vector3(3, 0, 0);
        var slot = equip.GetSlot("hand_R", false)!;
        equip.AddEquip(slot, broom);
        Assert.Equal((1, broom), (equip.GetEquipCount(slot), equip.GetEquip(slot)));
        // Equipping keeps the world position and does not snap the item to the slot.
        Assert.Equal(new Vector3(3, 0, 0), broom.position);
        equip.RemoveEquip(slot);
        // Removing only detaches the item; it lives on without a parent.
        Assert.Null(broom.parent);
    }

    [Fact]
    public void A_state_effect_is_made_once_and_follows_its_owners_visibility_and_speed()
    {
        var actorObject = new Scenoid("Resident");
        var model = new Scenoid("Model");
        model.transform.SetParent(actorObject.transform, false);
        var hand = new Scenoid("Hand");
        hand.transform.SetParent(model.transform, false);
        var animator = model.AddComponent<Animator>();
        // The model's listener tells the actor when the model is shown or hidden.
        model.AddComponent<AnimatorEventListener>();
        var actor = actorObject.AddComponent<LogicActor>();
        actor.animator = animator;
        var template = new Scenoid("Sparkle");
        template.SetActive(false);
        template.AddComponent<SpeedRecorder>();
        var smb = new SpawnChildSMB();
        smb.childTemplate = template;
        smb.mountName = "Hand";

        // The first entry makes the child under the mount, which is found by name within the
        // model. The exit and second entry that follow reuse it, so repeated states do not pile up
        // copies.
        smb.OnStateEnter(animator, default, 0);
        var child = smb.childObj!;
        Assert.Same(hand.transform, child.transform.parent);
        smb.OnStateExit(animator, default, 0);
        smb.OnStateEnter(animator, default, 0);
        Assert.Same(child, smb.childObj);
        Assert.True(child.activeSelf);

        // Hiding goes through the actor and reaches the child by way of the listener on the model.
        actor.ActiveModelObj(false);
        Assert.False(child.activeSelf);
        smb.OnStateExit(animator, default, 0);
        actor.ActiveModelObj(true);
        Assert.True(child.activeSelf);

        actor.SetControlSpeed(2f);
        // The recorder starts at 1, so a 2 can only have come from the actor passing its speed on.
        Assert.Equal(2f, child.GetComponent<SpeedRecorder>()!.GetControlSpeed());
        Assert.Equal(2f, animator.speed);
    }

    [Fact]
    public void The_ui_follower_keeps_a_bubble_over_its_target_in_the_ui()
    {
        // A fixed size makes the screen's centre known: half of 1080 by 1920 is 540 by 960, the
        // amounts taken off below.
        Screen.SetSize(1080, 1920);
        var main = new Scenoid("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.fieldOfView = 45f;
        main.transform.position = new Vector3(0, 0, -10);
        var uiCamera = new Scenoid("UICamera").AddComponent<Camera>();
        uiCamera.orthographic = true;
        uiCamera.transform.position = new Vector3(0, 0, -500);
        var root = Scenoid.CreateWithRect("UIRoot");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        var bubble = Scenoid.CreateWithRect("Bubble");
        bubble.transform.SetParent(root.transform, false);
        var follower = bubble.AddComponent<TransformUIFollower>();
        follower.m_ScreenOffset = new Vector2(0, 20);
        follower.m_ScaleFactor = 2f;
        var target = new Scenoid("Resident").transform;
        target.position = new Vector3(2, 1, 0);
        follower.SetTarget(target, false);
        _player.Step(2);

        var screen = main.WorldToScreenPoint(target.position);
        // Local positions count from the canvas centre and screen points from the corner, hence
        // the subtraction; the offset of 20 is added in screen pixels.
        Assert.Equal(screen.x - 540f, bubble.transform.localPosition.x, 2);
        Assert.Equal(screen.y + 20f - 960f, bubble.transform.localPosition.y, 2);
        Assert.Equal(new Vector3(2, 2, 2), bubble.transform.localScale);

        var hat = new Scenoid("Hat").AddComponent<TransformFollower>();
        hat.m_FollowOffset = new Vector3(0, 1, 0);
        hat.SetTarget(target, target);
        _player.Step();
        // The world follower adds its offset to the target's position: (2, 1, 0) plus (0, 1, 0).
        Assert.Equal(new Vector3(2, 2, 0), hat.transform.position);
    }

    private sealed class SpeedRecorder : ScriptBehaviour, ISpeedControl
    {
        private float _speed = 1f;

        public float GetControlSpeed() => _speed;

        public void SetControlSpeed(float speed) => _speed = speed;
    }
}
