using System.Linq;
using Controllers.GameStates;
using Ostrik;
using Ostrik.UI;
using UIs;
using UIs.Widgets;
using UIs.Widgets.Toasts;

namespace TownHost.Tests.Flow;

/// <summary>
/// What the player sees of the boot and the first play screen (its HUD, tutorial, portrait and bubble), laid out
/// at each device profile: nothing that should be read sits under something else, under a notch, off the screen
/// or, on a screen wider than the UI, out in the side bars.
/// </summary>
public sealed class BootLayoutTests
{
    public static TheoryData<string> Devices => new() { "phone", "phone-notch", "tablet" };

    /// <summary>The element's box on the screen, in pixels (bottom-left origin).</summary>
    private static Rect OnScreen(string name, Scenoid? under = null)
    {
        var found = under is null ? Scenoid.Find(name) : under.transform.Find(name)?.scenoid;
        Assert.True(found is not null && found.activeInHierarchy, name + " is not shown");
        return Shown(found!);
    }

    // Through the camera of its canvas: the play HUD is drawn by its own UI camera.
    private static Rect Shown(Scenoid s) =>
        RectTransformUtility.ScreenBounds((RectTransform)s.transform, s.GetComponentInParent<Canvas>()?.renderCamera);

    private static void Apart(Rect a, Rect b, string what) =>
        Assert.False(a.Overlaps(b), $"{what}: {a} overlaps {b}");

    private static void Inside(Rect inner, Rect outer, string what) =>
        Assert.True(inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f,
            $"{what}: {inner} is not inside {outer}");

    private static Rect[] Toasts() =>
        OstrikObject.FindObjectsOfType<ToastTipItem>().Where(t => t.scenoid.activeInHierarchy).Select(t => Shown(t.scenoid)).ToArray();

    /// <summary>
    /// Where a resident shows that a player can tap: in the middle of the UI's area (its bubble then has room on
    /// every side), none of the HUD's pieces over it and nothing of the town (a house, a tree, the fountain) in
    /// front of it.
    /// </summary>
    private static Vector2 InTheOpen(Rect ui, Rect[] pieces) =>
        TownResidents.InTheOpen(at => Middle(ui).Contains(at) && !pieces.Any(p => p.Contains(at))).at;

    private static Rect Middle(Rect r) => new(r.x + r.width * 0.25f, r.y + r.height * 0.3f, r.width * 0.5f, r.height * 0.4f);

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_boot_and_play_screens_keep_their_pieces_apart_and_inside_the_safe_area(string device)
    {
        // The guest's trial reminder, an SDK toast, comes 9 s after the login, while the tutorial is up.
        using var rig = new BootRig(
            sdk: s => s.AntiReminderSeconds = s.GuestTrialSeconds - 9,
            beforeBoot: _ => Screen.SetDeviceProfile(DeviceProfile.BuiltIn[device]));
        var safe = Screen.safeArea;
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        rig.Player.Step();
        Inside(OnScreen("InterruptButton"), safe, "手动开始");
        // The empty bar's shine would be narrower than nothing: it draws nothing at all.
        var fill = rig.Welcome.sliderLoading!.fillRect!;
        Assert.Equal(0, fill.Find("Shine")!.scenoid.GetComponent<Image>()!.Vertices.Length);

        rig.FinishSdk();
        // Over the automatic start's delay (game time; the rig's waits keep the clock still).
        rig.Player.Step(1.1f);
        rig.Player.Step();
        var popup = UIGeneric.instance!.confirmPanel!.m_PopupRoot!.scenoid;
        rig.WaitForBox("资源索引");
        rig.Player.Step();
        var bootRibbon = OnScreen("Ribbon", Scenoid.Find("TitleArt"));
        Apart(OnScreen("TitleRibbon", popup), bootRibbon, "the box's title and the boot screen's subtitle");
        Inside(Shown(popup), screen, "the box");

        rig.Answer(ok: true);
        rig.WaitForBox("选择更新方式");
        rig.Player.Step();
        // Two lines of question and no empty third one: the message box is as tall as the text.
        var message = UIGeneric.instance.confirmPanel.m_MessageText!;
        Assert.Equal(2 * TextGenerator.LineHeight(message.font, message.fontSize, message.lineSpacing), message.rectTransform.rect.height, 1);
        Apart(OnScreen("TitleRibbon", popup), bootRibbon, "the box's title and the boot screen's subtitle");
        Assert.NotEmpty(Toasts());
        foreach (var toast in Toasts())
        {
            Apart(toast, OnScreen("InterruptButton"), "a toast and 手动开始");
            Apart(toast, OnScreen("TitleRibbon", popup), "a toast and the box's title");
            Inside(toast, safe, "a toast");
        }

        rig.Answer(ok: false);
        rig.Until(() => Scenoid.Find("HudTitle") is not null && Toasts().Length > 0, "no play screen with a toast");
        rig.Player.Step();
        // On a screen wider than the UI's reference the HUD keeps to the UI camera's area between the bars.
        var ui = Scenoid.Find("UICamera")!.GetComponent<Camera>()!.pixelRect;
        var hudArea = new Rect(Mathf.Max(safe.x, ui.x), safe.y, Mathf.Min(safe.xMax, ui.xMax) - Mathf.Max(safe.x, ui.x), safe.height);
        string[] hud = { "TopBar", "CoinCounter", "NewsBar" };
        foreach (var piece in hud)
            Inside(OnScreen(piece), hudArea, "the play screen's " + piece);
        Apart(OnScreen("CoinCounter"), OnScreen("HudInfo"), "the coin counter and the HUD's second line");
        Apart(OnScreen("CoinCounter"), OnScreen("NewsBar"), "the coin counter and the news");
        foreach (var toast in Toasts())
        {
            Inside(toast, hudArea, "a toast over the play screen");
            foreach (var piece in hud)
                Apart(toast, OnScreen(piece), "a toast and the play screen's " + piece);
        }

        // The first play's tutorial (shown a moment after the scripts have started): its card leaves the counter it
        // points at, and the toasts, in view.
        rig.Until(() => rig.Current is { stateName: WelcomeBehaviour.PlayStateName, status: StateStatus.Tick }, "the scripts did not start");
        // After the login: the publisher's chip (a guest is not verified) under the bar's right end and its ad button
        // above the news keep clear of the HUD's own pieces.
        rig.LogIn();
        Assert.True(rig.RunUntil(() => Scenoid.Find("Tutorial") is not null && Scenoid.Find("RealNameChip") is not null, 8),
            "no tutorial or real-name chip on the first play");
        var card = OnScreen("Card", Scenoid.Find("Tutorial"));
        Inside(card, hudArea, "the tutorial's card");
        Apart(card, OnScreen("CoinCounter"), "the tutorial's card and the coin counter");
        foreach (var toast in Toasts())
            Apart(toast, card, "a toast and the tutorial's card");
        string[] publisher = { "RealNameChip", "AdCoinButton" };
        foreach (var piece in publisher)
        {
            Inside(OnScreen(piece), hudArea, "the play screen's " + piece);
            foreach (var other in hud)
                Apart(OnScreen(piece), OnScreen(other), $"the {piece} and the {other}");
            Apart(OnScreen(piece), card, $"the {piece} and the tutorial's card");
            foreach (var toast in Toasts())
                Apart(toast, OnScreen(piece), "a toast and the " + piece);
        }
        // The SDK's toasts, low on the screen, leave the card, its button and the HUD in view.
        Assert.True(rig.RunUntil(() => Scenoid.Find("ToastPill") is not null, 6), "no reminder from the SDK");
        var sdkToast = OnScreen("ToastPill");
        Assert.NotNull(Scenoid.Find("Tutorial"));
        Apart(sdkToast, card, "the SDK's toast and the tutorial's card");
        foreach (var piece in hud.Concat(publisher))
            Apart(sdkToast, OnScreen(piece), "the SDK's toast and the " + piece);
        rig.Press(Scenoid.Find("TutorialOk")!.GetComponent<Button>()!);

        // A tapped resident's portrait stands clear of the news and the counter.
        rig.Until(() => TownResidents.Alive(rig), "the town did not come");
        rig.Player.Touches.Down(0, InTheOpen(ui, hud.Concat(publisher).Select(p => OnScreen(p)).ToArray())).Up(0);
        rig.Player.Step(2);
        var portrait = OnScreen("PortraitPanel");
        Inside(portrait, hudArea, "the portrait");
        Apart(portrait, OnScreen("NewsBar"), "the portrait and the news");
        Apart(portrait, OnScreen("CoinCounter"), "the portrait and the coin counter");
        Inside(OnScreen("Bubble"), ui, "the speech bubble");
        foreach (var piece in publisher)
        {
            Apart(portrait, OnScreen(piece), "the portrait and the " + piece);
            Apart(OnScreen("Bubble"), OnScreen(piece), "the speech bubble and the " + piece);
        }
    }
}
