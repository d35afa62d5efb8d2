using System.Linq;
using Ostrik;
using Ostrik.UI;

namespace TownHost.Tests.Flow;

/// <summary>The town's day in the play scene, headless: the day's event reaches the player through the HUD.</summary>
public sealed class PlayDayEventTests
{
    private static string News() => Scenoid.Find("HudNews")!.GetComponent<Text>()!.text;

    [Fact]
    public void The_days_event_is_announced_with_a_toast_and_holds_the_news_line_while_it_lasts()
    {
        using var rig = new BootRig(beforeBoot: _ => PlayerPrefs.SetInt("tutorial.coins", 1));
        rig.PlayWithoutUpdate();
        rig.Until(() => TownResidents.Alive(rig), "the town did not come");
        rig.Player.StepSeconds(1f);
        var headline = News();
        Assert.NotEmpty(headline);
        const string Market = "集市开张啦！大家都去集市看看吧";
        Assert.DoesNotContain(Market, rig.ToastHistory);

        // 11:00 is 4/14 of the town's day: the market opens.
        SetClock(rig, 4.1f);
        rig.Player.StepSeconds(1.1f);
        Assert.Contains(Market, rig.ToastHistory);
        Assert.Equal(Market, News());

        // 13:00 is 6/14 of it: over, the headline is back.
        SetClock(rig, 6.1f);
        rig.Player.StepSeconds(1.1f);
        Assert.Equal(headline, News());
        Assert.Empty(rig.Messages(LogType.Error).Concat(rig.Messages(LogType.Exception)));
    }

    private static void SetClock(BootRig rig, float hoursIntoTheDay) =>
        rig.Lua!.luaEnv!.DoString($"g.GameMain.time = g.config.dayLengthSeconds * {hoursIntoTheDay.ToString(System.Globalization.CultureInfo.InvariantCulture)} / 14");
}
