using System.Globalization;
using System.Threading.Tasks;
using Brindor.AsyncAwaitUtil;
using Brindor.Objects;
using Ostrik;
using Thirds.Morvane;
using UIs.Widgets;

namespace Controllers.GameStates;

/// <summary>
/// The state the machine creates and enters by itself: starts crash reporting and the publisher SDK, waits
/// for the SDK with a time-out dialog the player can answer four times before the game quits, reports the
/// start to analytics, and ends the game when the anti-addiction rules forbid play.
/// </summary>
public class GameInitState : GameState
{
    /// <summary>The publisher SDK did not start in time.</summary>
    public const int ExitCodeSdkTimeOut = 10086;

    /// <summary>The anti-addiction rules ended play.</summary>
    public const int ExitCodeAntiAddiction = 10087;

    /// <summary>Game seconds of one time-out period of the SDK wait.</summary>
    public const float SdkTimeOutPeriod = 11f;

    /// <summary>Time-out dialogs the player may answer with "继续等待"; the next one quits.</summary>
    public const int SdkTimeOutTryLimit = 3;

    public override async Task EnterState()
    {
        CrashReportUtil.InitCrashReport();
        await Awaitable.NextFrame();

        MorvaneSdkUtils.Initialize();
        var waitStart = Time.realtimeSinceStartup;
        var periodStart = Time.time;
        var nInitTimeOut = 0;
        while (!MorvaneSdkUtils.IsSdkInitFinished)
        {
            if (Time.time - periodStart > SdkTimeOutPeriod)
            {
                var initTimeOutConfirm = UIGeneric.INVALID_Confirm_ID;
                var id = UIGeneric.ShowConfirmBox("初始化...", "请连接互联网后，再次尝试", nInitTimeOut <= 2 ? "继续等待" : "退出游戏");
                UIGeneric.SetConfirmCancelInfo(id, false, null, true);
                UIGeneric.SetConfirmCallback(id, (_, buttonIndex, _) =>
                {
                    initTimeOutConfirm = buttonIndex;
                    if (buttonIndex is UIGeneric.OK_Confirm_ID or UIGeneric.CANCEL_Confirm_ID)
                        nInitTimeOut++;
                }, null);
                while (initTimeOutConfirm == UIGeneric.INVALID_Confirm_ID)
                {
                    if (MorvaneSdkUtils.IsSdkInitFinished)
                    {
                        UIGeneric.SetConfirmReleased(id, true, true);
                        break;
                    }
                    if (!UIGeneric.HasConfirmBox(id))
                    {
                        // No box could be shown (or it went away unanswered): the period counts as answered,
                        // so a game without its UI root still ends instead of waiting for ever.
                        nInitTimeOut++;
                        break;
                    }
                    await Awaitable.NextFrame();
                }
                if (MorvaneSdkUtils.IsSdkInitFinished)
                    break;
                if (nInitTimeOut > SdkTimeOutTryLimit)
                {
                    Debug.LogErrorFormat("SDK Init TimeOut: {0}s, Quit Game Now.", Time.realtimeSinceStartup - waitStart);
                    GameGlobal.QuitApp(ExitCodeSdkTimeOut);
                    return;
                }
                periodStart = Time.time;
            }
            await Awaitable.NextFrame();
        }
        var elapsed = Time.realtimeSinceStartup - waitStart;

        var reporter = GameGlobal.GetGlobal<BIReportUtil>(true)!;
        reporter.Init();
        await Awaiters.UntilInited(reporter);
        var initError = reporter.GetInitError();
        if (string.IsNullOrEmpty(initError))
            reporter.ReportInitEvent(0, "启动游戏", true, null, string.Format(CultureInfo.InvariantCulture, "初始化耗时{0:F3}秒", elapsed));
        else
            reporter.ReportInitEvent(0, "启动游戏", false, initError, initError);

        if (!MorvaneSdkUtils.IsNeedExitAppByAntiAddict())
        {
            reporter.ReportGuideEvent(1, "启动游戏");
            return;
        }
        var antiId = UIGeneric.ShowConfirmBox("防沉迷限制", "本次游戏体验结束", "退出游戏");
        UIGeneric.SetConfirmCallback(antiId, static (_, _, _) => exitByAntiAddiction(), null);
        UIGeneric.SetConfirmCancelInfo(antiId, false, null, true);
        if (!UIGeneric.HasConfirmBox(antiId))
        {
            // Without a box to press, play still has to end.
            exitByAntiAddiction();
            return;
        }
        while (UIGeneric.HasConfirmBox(antiId))
            await Awaitable.NextFrame();
    }

    private static void exitByAntiAddiction()
    {
        Debug.LogError("Exit App by Anti Addiction");
        GameGlobal.QuitApp(ExitCodeAntiAddiction);
    }
}
