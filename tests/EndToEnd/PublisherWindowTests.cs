/*
 * Starts the game as a separate process, reads the port it publishes and plays through the
 * publisher SDK's screens by pressing and reading named elements. The window test is one long
 * sequence in which each step needs the state left by the one before: login, tutorial, a skipped
 * video, a finished video, then the real-name form. Its analytics file and output are checked
 * after the game has exited. The headless test goes straight to the real-name form as a minor and
 * follows the forced exit to its exit code. The helpers poll, because the screens appear and
 * vanish some frames after a press.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using Ostrik;
using Ostrik.Raylib.Tests;
using Vorpin.Client;
using Vorpin.Stubs;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>
/// The publisher SDK's own screens in the real app, driven through the automation stub: the guest login, the
/// reward video with its countdown and skip, and the real-name form.
/// </summary>
public sealed class PublisherWindowTests
{
    /// <summary>
    /// Passed to the game as its window size and used to turn normalised rectangles into screenshot
    /// pixels, so both uses must keep the same values.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);

    /// <summary>The first visible element of that name under the named root, once there is one.</summary>
    private static int WaitFor(GameProcess game, StubConnection stub, string root, string name)
    {
        // Zero stands for "not found yet": FirstOrDefault yields it when nothing matches or no
        // match is visible, and the polling goes on. The lambda writes the captured variable, so
        // the id returned is the one from the last, successful poll.
        var id = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            var ids = stub.GetElementIds(null, Named(root), Named(name));
            id = ids.FirstOrDefault(stub.IsVisible);
            return id != 0;
        }, StartUp), $"no {root}/{name}\n{game.Output}");
        return id;
    }

    /// <summary>
    /// Reads the first match whether or not it is visible. An empty result only means another poll,
    /// so the element may appear after the wait has begun.
    /// </summary>
    private static void WaitForText(GameProcess game, StubConnection stub, string root, string name, string text) =>
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named(root), Named(name)) is [var id, ..] && stub.GetText(id) == text, StepWait),
            $"{root}/{name} never read {text}\n{game.Output}");

    /// <summary>
    /// Gone means that no element of that name is found any more; one that is merely hidden would
    /// still count if the query returns it.
    /// </summary>
    private static void WaitGone(GameProcess game, StubConnection stub, string root) =>
        Assert.True(SpinWait.SpinUntil(() => stub.GetElementIds(null, Named(root)).Count == 0, StepWait), $"{root} stayed\n{game.Output}");

    private static Texture2D Screenshot(StubConnection stub, GameProcess game, string name) =>
        StubSteps.Screenshot(stub, Path.Combine(game.Folder, name), Width, Height);

    /// <summary>
    /// Image rows run bottom up while the rectangles are measured from the top, hence the flip: 100
    /// pixels from the top is row 960 - 1 - 100 = 859.
    /// </summary>
    private static Color32 At(Texture2D image, double x, double yFromTop) =>
        image.GetPixel32((int)Math.Round(x), Height - 1 - (int)Math.Round(yFromTop));

    /// <summary>A point of an element's face clear of its centred label: an eighth of the way in from the left, half way down.</summary>
    private static Color32 AtFace(Texture2D image, NormalizedRect r) => At(image, (r.left + r.width / 8) * Width, (r.top + r.height / 2) * Height);

    /// <summary>
    /// Compares channel by channel, leaving alpha out. 0x2F6BFF splits into 47, 107 and 255, so at
    /// the default tolerance red may lie between 23 and 71.
    /// </summary>
    private static bool Near(Color32 c, int rgb, int tolerance = 24) =>
        Math.Abs(c.r - ((rgb >> 16) & 0xFF)) <= tolerance && Math.Abs(c.g - ((rgb >> 8) & 0xFF)) <= tolerance && Math.Abs(c.b - (rgb & 0xFF)) <= tolerance;

    private static string Label(StubConnection stub, string button) => stub.GetText(stub.FindOne(Named(button), Named("Label", depth: 1)));

    [WindowFact]
    public void In_a_window_a_guest_logs_in_earns_coins_for_a_whole_video_only_and_passes_the_real_name_form()
    {
        // No login is preset, so the login screen has to be pressed through. The video lasts 4
        // seconds and can be skipped after 1, which leaves time to catch the countdown and still
        // keeps the full viewing short.
        using var game = GameProcess.Start(true, "--size", $"{Width}x{Height}", "--no-content-server", "--sdk", "initDelay=0.3",
            "--sdk", "loginDelay=0.3", "--sdk", "adLoadTime=0.3", "--sdk", "adSeconds=4", "--sdk", "adSkipAfter=1");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        // Without the content server the first question is the choice of update method; cancelling
        // it leads on into play.
        BootEndToEndTests.WaitForBox(game, stub, "选择更新方式");
        StubSteps.Press(stub, BootEndToEndTests.BoxButton(stub, "CancelButton"));

        // The publisher's login screen over the play scene, the guest choice first.
        var guest = WaitFor(game, stub, "VekLogin", "GuestButton");
        Assert.Equal("游客登录", Label(stub, "GuestButton"));
        Assert.Equal("手机号登录", Label(stub, "PhoneButton"));
        var login = Screenshot(stub, game, "sdk-login.png");
        Assert.True(Near(AtFace(login, stub.GetRect(guest)), 0x2F6BFF), $"guest button pixel {AtFace(login, stub.GetRect(guest))}");
        var header = stub.GetRect(stub.FindOne(Named("VekLogin"), Named("Header")));
        Assert.True(Near(At(login, (header.left + 0.05 * header.width) * Width, (header.top + header.height / 2) * Height), 0x1B2559), "the header is not the publisher's navy");
        StubSteps.Press(stub, guest);
        WaitGone(game, stub, "VekLogin");
        // The first play's tutorial comes once the player is in; it is read before anything else is touched.
        StubSteps.ReadTheTutorial(stub, game.Output);
        // Fixes the starting balance that the later readings of 0 and 50 are measured against.
        WaitForText(game, stub, "CoinCounter", "CoinText", "0");

        // A reward video skipped before its end pays nothing.
        WaitForText(game, stub, "AdCoinButton", "Label", "看广告领金币");
        StubSteps.Press(stub, stub.FindOne(Named("AdCoinButton")));
        var countdown = WaitFor(game, stub, "VekAd", "CountdownText");
        // The range allows for the time between the video's start and this reading: with 4 seconds
        // in all, any digit from 4 down to 1 is right.
        Assert.Matches("^[1-4]秒$", stub.GetText(countdown));
        var video = Screenshot(stub, game, "sdk-reward-video.png");
        Assert.True(Near(AtFace(video, stub.GetRect(stub.FindOne(Named("VekAd"), Named("CtaButton")))), 0x2F6BFF), "the download button is not the publisher's blue");
        var skip = WaitFor(game, stub, "VekAd", "SkipButton");
        StubSteps.Press(stub, skip);
        // Skipping takes two presses: the skip button brings up a second choice, and the overlay
        // closes after its quit button.
        var giveUp = WaitFor(game, stub, "VekAd", "QuitButton");
        Screenshot(stub, game, "sdk-reward-skip.png");
        StubSteps.Press(stub, giveUp);
        WaitGone(game, stub, "VekAd");
        Assert.Equal("0", stub.GetText(stub.FindOne(Named("CoinText"))));

        // Watched to its end: the reward is confirmed on the overlay, and the coins come with its close.
        WaitForText(game, stub, "AdCoinButton", "Label", "看广告领金币");
        StubSteps.Press(stub, stub.FindOne(Named("AdCoinButton")));
        // The close button is polled for while the whole video runs; nothing is pressed in the
        // meantime, since a skip would forfeit the reward.
        var close = WaitFor(game, stub, "VekAd", "CloseButton");
        Assert.Equal("奖励已到账，点击关闭返回游戏", stub.GetText(stub.FindOne(Named("VekAd"), Named("RewardHintText"))));
        var rewarded = Screenshot(stub, game, "sdk-reward-done.png");
        // The wider tolerance of 40 lets blue, 61 in the expected gold, range from 21 to 101.
        Assert.True(Near(AtFace(rewarded, stub.GetRect(stub.FindOne(Named("VekAd"), Named("RewardHint")))), 0xFFC53D, 40), "the reward line is not gold");
        StubSteps.Press(stub, close);
        // The coins fly into the counter, which counts up as they land.
        WaitForText(game, stub, "CoinCounter", "CoinText", "50");

        // The real-name form refuses a number whose check character is wrong and takes a good one.
        StubSteps.Press(stub, WaitFor(game, stub, "TopBar", "RealNameChip"));
        stub.SetText(WaitFor(game, stub, "VekRealName", "NameInput"), "张小明");
        // The last digit is the check character. The weighted sum of the first 17 digits is 174,
        // and 174 mod 11 = 9 calls for a 3, so this 4 is refused and the 3 entered below is
        // accepted.
        stub.SetText(stub.FindOne(Named("VekRealName"), Named("IdInput")), "110101199003071234");
        StubSteps.Press(stub, stub.FindOne(Named("VekRealName"), Named("SubmitButton")));
        WaitForText(game, stub, "VekRealName", "Error", "身份证号码校验位不正确，请检查后重新输入");
        Screenshot(stub, game, "sdk-real-name-refused.png");
        stub.SetText(stub.FindOne(Named("VekRealName"), Named("IdInput")), "110101199003071233");
        StubSteps.Press(stub, stub.FindOne(Named("VekRealName"), Named("SubmitButton")));
        WaitGone(game, stub, "VekRealName");
        // The chip is hidden rather than removed: FindOne still has to find it here, so WaitGone
        // would not fit.
        Assert.True(SpinWait.SpinUntil(() => !stub.IsVisible(stub.FindOne(Named("TopBar"), Named("RealNameChip"))), StepWait), game.Output);
        Screenshot(stub, game, "play-after-real-name.png");

        StubSteps.Quit(stub);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        // Checked after the exit, so that the output of the whole session is searched for the
        // accepted identity number.
        Assert.DoesNotContain("110101199003071233", game.Output, StringComparison.Ordinal);

        // The login and every ad load in the analytics file, in order, each with the common header first.
        var events = File.ReadAllLines(Path.Combine(game.Folder, "data", "Vek", "events.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
        var names = events.Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.Equal(new[] { "morvane_game_init", "morvane_game_guide" }, names.Take(2));
        Assert.Contains("morvane_game_login", names);
        // Two videos were opened above, so at least two requests are due; further ones are
        // allowed.
        Assert.True(names.Count(n => n == "morvane_game_request") >= 2, string.Join(",", names));
        // Compares names and order of the first five parameters; an event may carry more after
        // them.
        Assert.All(events, e => Assert.Equal(new[] { "app_id", "os", "channel", "sdk_open_id", "device_id" },
            e.GetProperty("params").EnumerateObject().Take(5).Select(p => p.Name)));
        // Single also makes the test fail if the login was reported twice.
        var sentLogin = events.Single(e => e.GetProperty("event").GetString() == "morvane_game_login").GetProperty("params");
        Assert.Equal(("游客", "成功"), (sentLogin.GetProperty("login_type").GetString(), sentLogin.GetProperty("result").GetString()));
    }

    [Fact]
    public void A_short_minors_limit_on_the_command_line_ends_the_headless_game_with_10087()
    {
        // The guest login is preset here, so no login screen has to be pressed.
        using var game = GameProcess.Start(false, "--headless", "--no-content-server", "--sdk", "initDelay=0.1", "--sdk", "login=guest",
            "--sdk", "loginDelay=0.1", "--sdk", "minorLimit=3", "--sdk", "nightHours=none", "--sdk", "antiReminder=0");
        var (_, port) = game.WaitForPortFile(StartUp);
        using var stub = new StubConnection(port);
        BootEndToEndTests.WaitForBox(game, stub, "选择更新方式");
        StubSteps.Press(stub, BootEndToEndTests.BoxButton(stub, "CancelButton"));

        StubSteps.Press(stub, WaitFor(game, stub, "TopBar", "RealNameChip"));
        stub.SetText(WaitFor(game, stub, "VekRealName", "NameInput"), "王小丫");
        // Digits seven to fourteen hold the birth date, here in 2015, which makes the player a
        // minor. The check digit is valid too (227 mod 11 = 7 calls for 5), so the form accepts
        // the number and the limit applies.
        stub.SetText(stub.FindOne(Named("VekRealName"), Named("IdInput")), "440306201506112315");
        StubSteps.Press(stub, stub.FindOne(Named("VekRealName"), Named("SubmitButton")));

        BootEndToEndTests.WaitForBox(game, stub, "防沉迷限制");
        Assert.Equal("本次游戏体验结束", stub.GetText(stub.FindOne(Named("ConfirmPanel"), Named("Message"))));
        // Only the press may fail this way; the exit code and the output checked below still prove
        // that it took effect.
        try
        {
            StubSteps.Press(stub, BootEndToEndTests.BoxButton(stub, "OKButton"));
        }
        catch (IOException)
        {
            // The game may close the connection as it quits.
        }

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        // Unix keeps just the low byte of an exit code: 10087 = 39 * 256 + 103, so 103 is expected
        // there.
        Assert.Equal(OperatingSystem.IsWindows() ? 10087 : 10087 & 0xFF, game.ExitCode);
        Assert.Contains("Exit App by Anti Addiction", game.Output, StringComparison.Ordinal);
    }
}
