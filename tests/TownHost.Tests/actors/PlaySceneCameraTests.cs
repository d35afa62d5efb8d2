using System.Linq;
using Actors.Cameras;
using Ostrik;
using Ostrik.UI;
using Thirds.Morvane;
using TownHost.Tests.Flow;

namespace TownHost.Tests.Actors;

/// <summary>
/// The sample game's play scene with its town, through the top-down camera, headless: one tap on a resident
/// reaches both the town (the resident stops, turns to the camera and waves; the camera follows it) and the HUD
/// (coins, the speech bubble, the portrait).
/// </summary>
public sealed class PlaySceneCameraTests
{
    private const string TutorialSeen = "tutorial.coins";

    private static Vector2 OnScreen(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    private static Text Label(string path)
    {
        var parts = path.Split('/', 2);
        var s = Scenoid.Find(parts[0])!;
        return (parts.Length == 1 ? s : s.transform.Find(parts[1])!.scenoid).GetComponent<Text>()!;
    }

    private static bool Shown(string name) => Scenoid.Find(name) is { activeInHierarchy: true };

    private static void Tap(BootRig rig, Transform resident)
    {
        rig.Player.Touches.Down(0, OnScreen(TownResidents.Body(resident))).Up(0);
        rig.Player.Step(2);
    }

    /// <summary>A resident in the open (clear of the HUD's top bar and the news at the foot) and its name.</summary>
    private static (Transform resident, string name) Reachable(BootRig rig, RectTransform? notUnder = null)
    {
        rig.Until(() => TownResidents.Alive(rig), "the town did not come");
        var uiCamera = notUnder?.GetComponentInParent<Canvas>()?.worldCamera;
        var (resident, _) = TownResidents.InTheOpen(at => at.y > Screen.height * 0.2f && at.y < Screen.height * 0.8f
            && at.x > Screen.width * 0.1f && at.x < Screen.width * 0.9f
            && (notUnder is null || !RectTransformUtility.RectangleContainsScreenPoint(notUnder, at, uiCamera)));
        var name = (string)rig.Lua!.luaEnv!.DoString($"return g.GameMain.town.byObject['{resident.name}'].name")[0]!;
        return (resident, name);
    }

    private static bool Waving(Transform resident)
    {
        var animator = resident.GetComponent<Animator>()!;
        return animator.GetCurrentAnimatorStateInfo(1).IsName("Wave") || animator.GetNextAnimatorStateInfo(1).IsName("Wave");
    }

    [Fact]
    public void A_tap_on_a_resident_makes_it_wave_greets_in_its_bubble_flies_coins_to_the_counter_shows_its_portrait_and_the_camera_follows()
    {
        using var rig = new BootRig(beforeBoot: _ => PlayerPrefs.SetInt(TutorialSeen, 1));
        rig.PlayWithoutUpdate();
        rig.Player.Step(30);
        var (resident, name) = Reachable(rig);
        // The camera's target comes with the town, which loads beside the HUD: looked up once the town is there.
        var target = OstrikObject.FindObjectOfType<TopDownTarget>()!;
        var coins = Label("CoinText");
        Assert.Equal("0", coins.text);

        Tap(rig, resident);

        Assert.Same(resident, target.m_FollowTarget);
        Assert.True(Shown("Bubble"));
        Assert.Equal($"你好，我是{name}！", Label("BubbleText").text);
        Assert.True(Shown("PortraitPanel"));
        Assert.Equal(name, Label("PortraitPanel/Name").text);
        // The greeting is the bubble's, not a toast; the coins are still on their way.
        Assert.DoesNotContain($"你好，我是{name}！", rig.ToastHistory);
        Assert.Equal("0", coins.text);
        // It stops, turns to the camera and waves.
        Assert.False(resident.GetComponent<Ostrik.AI.NavMeshAgent>()!.enabled);
        Assert.True(rig.Player.StepUntil(() => Waving(resident), 60), "the resident did not wave");
        // The camera closes in on the resident, then lets go; the coins have landed by then, the bubble has gone.
        Assert.True(rig.Player.StepUntil(() => Vector3.Distance(target.transform.position, resident.position) < 1f, 90), "the camera stayed away");
        rig.Player.StepSeconds(3.5f);
        Assert.Null(target.m_FollowTarget);
        Assert.Equal("3", coins.text);
        Assert.False(Shown("Bubble"));
        Assert.False(Shown("Tutorial"));

        // Greeted once: the next tap chats instead. A tap while coins fly lands the earlier ones at once.
        Tap(rig, resident);
        Assert.True(Shown("Bubble"));
        Assert.NotEqual($"你好，我是{name}！", Label("BubbleText").text);
        rig.Player.StepSeconds(0.2f);
        Tap(rig, resident);
        Assert.Equal("6", coins.text);
        rig.Player.StepSeconds(2f);
        Assert.Equal("9", coins.text);
        Assert.Empty(rig.Messages(LogType.Error).Concat(rig.Messages(LogType.Exception)));
    }

    [Fact]
    public void On_the_first_play_the_tutorial_dims_the_town_and_holds_taps_back_until_it_is_read()
    {
        using var rig = new BootRig();
        rig.PlayWithoutUpdate();
        // The town loads beside the HUD on worker threads; it is let come before the login, so the frames the
        // tutorial is checked on do not depend on how busy the machine is.
        rig.Until(() => TownResidents.Alive(rig), "the town did not come");
        // It waits for the login (the SDK's clock stands still until the rig moves it) and for the SDK's welcome
        // toasts to go, then comes a moment later.
        rig.Player.StepSeconds(1.5f);
        Assert.False(Shown("Tutorial"));
        rig.LogIn();
        Assert.True(MorvaneSdkUtils.IsSdkScreenShown());
        Assert.True(rig.RunUntil(() => !MorvaneSdkUtils.IsSdkScreenShown(), 6), "the SDK's toasts stayed");
        Assert.False(Shown("Tutorial"));
        rig.Run(1.1);
        Assert.False(Shown("Tutorial"));
        rig.Run(0.2);
        Assert.True(Shown("Tutorial"));
        // Not a resident behind the tutorial's button: a tap there would read the tutorial away.
        var ok = Scenoid.Find("TutorialOk")!.GetComponent<Button>()!;
        var (resident, name) = Reachable(rig, (RectTransform)ok.transform);

        Tap(rig, resident);
        Assert.False(Shown("Bubble"));
        Assert.Equal("0", Label("CoinText").text);

        rig.Press(ok);
        Assert.False(Shown("Tutorial"));
        Assert.Equal(1, PlayerPrefs.GetInt(TutorialSeen, 0));
        Tap(rig, TownResidents.All().First(r => r.name == resident.name));
        Assert.Equal($"你好，我是{name}！", Label("BubbleText").text);
        Assert.Empty(rig.Messages(LogType.Error).Concat(rig.Messages(LogType.Exception)));
    }
}
