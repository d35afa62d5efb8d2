/*
 * Exercises the UI mask and the render-texture helpers inside a UIScene that each test creates and
 * disposes. AddMask builds the mask's camera, canvas, scaler and one follower frame by hand and
 * hangs the controller on the scene's UI controller. The mask tests then step the scene, because
 * the mask's texture and the fit of its frame are read only after a frame has run. The other tests
 * call the texture, character-holder and render-camera code directly, with no mask in the scene.
 */
using Actors;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;
using UIs.Masks;
using UIs.Renders;

namespace TownHost.Tests.UI;

public sealed class MaskRenderTests
{
    /// <summary>
    /// Returns the mask with its camera and scaler fields unassigned, although tests read
    /// uiMaskCamera and uiMaskCanvasScaler later: the controller fills those in itself. The camera
    /// object is not parented to the mask root, so switching the root off does not switch the
    /// camera off with it.
    /// </summary>
    private static UIMaskController AddMask(UIScene scene, out RextXFUIFollower follower)
    {
        var maskCamera = new Scenoid("UIMaskCamera").AddComponent<Camera>();
        maskCamera.orthographic = true;
        var maskRoot = Scenoid.CreateWithRect("UIMask");
        var canvas = maskRoot.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = maskCamera;
        var scaler = maskRoot.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        var frame = Scenoid.CreateWithRect("Frame");
        frame.transform.SetParent(maskRoot.transform, false);
        follower = frame.AddComponent<RextXFUIFollower>();
        var mask = maskRoot.AddComponent<UIMaskController>();
        mask.rectXFFollowers = new RextXFUIFollower?[] { follower };
        scene.UI.maskController = mask;
        return mask;
    }

    [Fact]
    public void The_mask_texture_is_half_the_ui_size_and_kept_while_the_size_stays()
    {
        using var scene = new UIScene(1080, 1920);
        var mask = AddMask(scene, out _);
        scene.Step();

        var rt = mask.cameraRT!;
        // Half of 1080 x 1920 in each direction.
        Assert.Equal((540, 960), (rt.width, rt.height));
        Assert.Same(rt, mask.uiMaskCamera!.targetTexture);
        Assert.Equal(new Vector2(1080, 1920), mask.uiMaskCanvasScaler!.referenceResolution);

        // A refresh at an unchanged size must keep the texture object, not just its dimensions,
        // hence the reference comparison.
        scene.UI.RefreshMatchValue();
        Assert.Same(rt, mask.cameraRT);

        // A tablet keeps the reference aspect between bars: the same size, the same texture.
        Screen.SetSize(1536, 2048);
        // 1536 / 2048 is 0.75, wider than the reference 1080 / 1920 = 0.5625, so the height is
        // matched and the UI size remains 1080 x 1920.
        scene.Step();
        Assert.Same(rt, mask.cameraRT);
        Assert.Equal(1f, mask.uiMaskCanvasScaler.matchWidthOrHeight);

        Screen.SetSize(1080, 2340);
        scene.Step();
        // 1080 x 2340 is narrower than the reference, so the UI grows to 2340 units high and half
        // of that, 1170, needs a new texture.
        Assert.NotSame(rt, mask.cameraRT);
        Assert.Equal((540, 1170), (mask.cameraRT!.width, mask.cameraRT.height));
    }

    [Fact]
    public void The_mask_frames_follow_a_ui_rectangle_and_hide_for_other_targets()
    {
        using var scene = new UIScene(1080, 1920);
        var mask = AddMask(scene, out var follower);
        follower.outlineSize = new Vector2(10, 10);
        // Fitting waits for the main camera, even for a UI target.
        new Scenoid("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Both anchors sit at the centre, so the offsets describe a box from (100, 200) to (300,
        // 260) measured from the middle of the canvas.
        var coin = scene.Rect("Coin", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 200), new Vector2(300, 260));
        scene.Step();

        mask.EnableMask(true, coin);
        scene.Step();
        Assert.True(follower.scenoid.activeSelf);
        Assert.Equal(RextXFUIFollower.FollowUI, follower.keepFollowMode);
        var frame = follower.rectXf!;
        // The outline of 10 widens the box on all four sides: 100 - 10 = 90, 200 - 10 = 190, 300 +
        // 10 = 310 and 260 + 10 = 270.
        Assert.Equal(90f, frame.offsetMin.x, 2);
        Assert.Equal(190f, frame.offsetMin.y, 2);
        Assert.Equal(310f, frame.offsetMax.x, 2);
        Assert.Equal(270f, frame.offsetMax.y, 2);

        // A plain object has no RectTransform, so the frame hides; this is checked without a step,
        // as the change happens inside the call.
        mask.SetFollowTarget(new Scenoid("Plain").transform);
        Assert.False(follower.scenoid.activeSelf);
        mask.EnableMask(false, null);
        Assert.False(mask.scenoid.activeSelf);
        // Checked apart from the mask object because the camera lives outside its hierarchy.
        Assert.False(mask.uiMaskCamera!.scenoid.activeSelf);
    }

    [Fact]
    public void A_mask_block_spreads_over_the_mask_canvas_and_shows_its_picture()
    {
        using var scene = new UIScene(1080, 1920);
        var mask = AddMask(scene, out _);
        // The block copies the mask's texture when it is enabled, so the mask must already have
        // run a frame and own one.
        scene.Step();
        var block = scene.Rect("Block", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10));
        // Kept inactive so that the RawImage is in place before the block's enable code runs; the
        // activation below is what triggers the spreading.
        block.scenoid.SetActive(false);
        var raw = block.scenoid.AddComponent<RawImage>();
        block.scenoid.AddComponent<UIMaskBlock>();

        block.scenoid.SetActive(true);

        Assert.Same(mask.cameraRT, raw.texture);
        Assert.Equal(new Vector2(1080, 1920), block.rect.size);
        Assert.Equal(Vector2.zero, block.anchoredPosition);
    }

    /// <summary>
    /// In the first row depth 8 becomes 0 and format 99 is out of range; in the second, depth 24
    /// and format 2 both pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 8, 99, 0)]
    [InlineData(128, 64, 24, 2, 24)]
    public void Render_textures_correct_their_depth_and_format(int w, int h, int depth, int format, int expectedDepth)
    {
        using var scene = new UIScene(1080, 1920);
        var rt = RenderTextureUtil.GetRenderTexture(w, h, depth, format)!;

        Assert.Equal((w, h, expectedDepth), (rt.width, rt.height, rt.depth));
        // Formats from 0 to 25 are kept and others fall back to 0, so 99 gives 0 while 2 stays 2.
        Assert.Equal(format is >= 0 and <= 25 ? (RenderTextureFormat)format : 0, rt.format);
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Bilinear, false), (rt.wrapMode, rt.filterMode, rt.useMipMap));
    }

    /// <summary>
    /// One zero side is enough to refuse a texture, so width, height and both together are tried
    /// through three different entry points.
    /// </summary>
    [Fact]
    public void A_zero_size_or_a_missing_texture_gives_the_warnings_and_nothing()
    {
        using var scene = new UIScene(1080, 1920);
        var manager = new Scenoid("RT").AddComponent<RenderTargetManager>();
        var render = new Scenoid("Portrait").AddComponent<SceneRenderBehaviour>();

        Assert.Null(RenderTextureUtil.GetRenderTexture(0, 256, 24, 0));
        Assert.Null(manager.GetRenderTexture(256, 0, 0, 0, "x"));
        Assert.Null(render.GetRenderTexture(0, 0, 0, 0));
        render.ReleaseRenderTexture(null);
        manager.ReleaseRenderTexture(null);

        // The three refusals share one message, whichever class was called, and the two null
        // releases share the other.
        Assert.Equal(3, scene.Log.Count("RenderTargetManager::GetRenderTarget size is not large than 0!"));
        Assert.Equal(2, scene.Log.Count("@ param rt is empty!"));
    }

    [Fact]
    public void Characters_are_placed_under_holders_once_and_detached_keeping_their_pose()
    {
        using var scene = new UIScene(1080, 1920);
        var stage = new Scenoid("Stage");
        // The stage stays off until its holders and camera are assigned, so its enable code sees
        // the finished setup.
        stage.SetActive(false);
        var left = new Scenoid("Left").transform;
        left.SetParent(stage.transform, false);
        left.position = new Vector3(-1, 0, 5);
        var render = stage.AddComponent<SceneRenderBehaviour>();
        render.placeHolders = new Transform?[] { left, null };
        render.renderCamera = new Scenoid("PortraitCamera").AddComponent<Camera>();
        stage.SetActive(true);
        var hero = new Scenoid("Hero").transform;

        Assert.True(render.placeCharacter("Left", hero));
        // Index 0 is the holder already used under the name "Left", so a second placement is
        // refused. Index 1 is a null entry and "Nobody" matches no holder; both return false
        // instead of throwing.
        Assert.False(render.placeCharacter(0, hero));
        Assert.False(render.placeCharacter(1, hero));
        Assert.False(render.placeCharacter("Nobody", hero));
        Assert.Equal(new Vector3(-1, 0, 5), hero.position);
        // A holder gives up only the character it carries, so asking for a different one leaves
        // the hero in place.
        Assert.False(render.unplaceCharacter(0, new Scenoid("Other").transform));
        Assert.True(render.unplaceCharacter(0, hero));
        Assert.Null(hero.parent);
        // Losing the parent must not move the hero: the world position taken from the holder
        // survives.
        Assert.Equal(new Vector3(-1, 0, 5), hero.position);

        // Puts the hero back so that the bulk removal has something to detach.
        render.placeCharacter(0, hero);
        render.unplaceAllCharacters();
        Assert.Null(hero.parent);

        var rt = render.GetRenderTexture(64, 64, 16, 0)!;
        render.renderCamera.targetTexture = rt;
        // Releasing a texture also takes it off the render camera, which would otherwise keep
        // pointing at it.
        render.ReleaseRenderTexture(rt);
        Assert.Null(render.renderCamera.targetTexture);
    }

    [Fact]
    public void The_render_target_manager_makes_plain_render_cameras()
    {
        using var scene = new UIScene(1080, 1920);
        var manager = new Scenoid("RT").AddComponent<RenderTargetManager>();
        manager.Init();

        var cam = manager.CreateRTCamera("PortraitCamera");

        Assert.True(manager.HasInited());
        Assert.Same(manager, Brindor.Objects.GameGlobal.GetGlobal<RenderTargetManager>(false));
        Assert.Equal(("PortraitCamera", CameraClearFlags.SolidColor, 50f, 0.2f, 1000f), (cam.name, cam.clearFlags, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane));
        // A culling mask of -1 has all bits set, so the camera draws every layer.
        Assert.Equal((false, false, false, -1), (cam.allowHDR, cam.allowMSAA, cam.useOcclusionCulling, cam.cullingMask));
        manager.DestroyRTCamera(cam);
        // The camera is looked at one frame after the call, so the test holds for immediate and
        // for deferred destruction.
        scene.Step();
        Assert.False(OstrikObject.IsAlive(cam));
    }
}
