/*
 * Checks how the SDK's settings are put together from defaults, a JSON file and command-line
 * pairs, and what is logged when a value cannot be used. The tests pass arguments to
 * VekSettings.FromArgs and compare the outcome with expected values or with a fresh VekSettings,
 * which holds the defaults. Bad input does not throw: the default stays and a log line tells of
 * it, so many tests also count the lines the rig has collected. The rig must exist before FromArgs
 * is called, since it listens to the log and clears the memory of lines that are logged only once.
 */
using System;
using System.IO;
using Ostrik;

namespace Vek.Tests;

public sealed class VekSettingsTests : IDisposable
{
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Puts the file in the player's own data folder and gives its full path, ready for a
    /// "settings=" argument.
    /// </summary>
    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_rig.Player.DataFolder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Command_line_values_apply_in_order_and_other_arguments_are_ignored()
    {
        // Covers both spellings, "--sdk key=value" and "--sdk=key=value". The pair "userUniqueId="
        // has an empty value, which counts as set. Repeated anti and push keys add to their lists
        // instead of replacing the earlier entry.
        var s = VekSettings.FromArgs(new[]
        {
            "--scene", "Boot", "--sdk", "initDelay=2.5", "--sdk=userUniqueId=", "--sdk", "collectorUrl=http://127.0.0.1:9000/events",
            "--sdk", "anti=5:120", "--sdk", "anti=2:0@3", "--sdk", "push=Hello|World", "--sdk", "pushClick=Tap|Me|town://shop|4",
            "--sdk", "batchSize=7", "--sdk", "realName=minor", "--sdk", "privacyAgree=false",
        });

        Assert.Equal(2.5, s.InitDelaySeconds);
        Assert.False(s.InitNeverSucceeds);
        Assert.Equal(string.Empty, s.UserUniqueId);
        Assert.Equal(new Uri("http://127.0.0.1:9000/events"), s.CollectorUrl);
        Assert.Equal(7, s.BatchSize);
        Assert.Equal(VekRealNameScript.Minor, s.RealName);
        Assert.False(s.PrivacyAgree);
        // "5:120" reads as type and seconds with no delay; in "2:0@3" the part after @ is a delay
        // of 3 seconds.
        Assert.Collection(s.AntiAddiction,
            a => Assert.Equal((5, 120, 0.0), (a.LimitType, a.CanPlayTime, a.DelaySeconds)),
            a => Assert.Equal((2, 0, 3.0), (a.LimitType, a.CanPlayTime, a.DelaySeconds)));
        // The parts after the text are optional: "Hello|World" gets an empty link, no click and
        // message id 1. The last member of the tuple is the id for the first message but the delay
        // for the second.
        Assert.Collection(s.PushMessages,
            m => Assert.Equal(("Hello", "World", "", false, 1L), (m.Title, m.Text, m.OpenUrl, m.Clicked, m.MsgId)),
            m => Assert.Equal(("Tap", "Me", "town://shop", true, 4.0), (m.Title, m.Text, m.OpenUrl, m.Clicked, m.DelaySeconds)));
    }

    [Fact]
    public void Never_is_an_init_delay()
    {
        var s = VekSettings.FromArgs(new[] { "--sdk", "initDelay=never" });
        // The word sets a flag of its own, so no number has to stand for an endless delay.
        Assert.True(s.InitNeverSucceeds);
    }

    /// <summary>
    /// The cases are a negative number, a count below 1, a scheme that is not accepted, a missing
    /// second part, an empty title, an unknown name and text in place of a number.
    /// </summary>
    [Theory]
    [InlineData("initDelay=-1")]
    [InlineData("batchSize=0")]
    [InlineData("collectorUrl=ftp://host/x")]
    [InlineData("anti=5")]
    [InlineData("push=|text")]
    [InlineData("realName=maybe")]
    [InlineData("flushInterval=abc")]
    public void A_bad_value_is_reported_and_the_default_kept(string pair)
    {
        var defaults = new VekSettings();

        var s = VekSettings.FromArgs(new[] { "--sdk", pair });

        // The same properties are checked for every case, so a bad pair must not disturb the other
        // settings either.
        Assert.Equal(defaults.InitDelaySeconds, s.InitDelaySeconds);
        Assert.Equal(defaults.BatchSize, s.BatchSize);
        Assert.Null(s.CollectorUrl);
        Assert.Empty(s.AntiAddiction);
        Assert.Empty(s.PushMessages);
        Assert.Equal(defaults.RealName, s.RealName);
        Assert.Single(_rig.Messages(LogType.Warning), m => m.Contains("bad value", StringComparison.Ordinal));
    }

    [Fact]
    public void The_account_anti_addiction_and_ad_settings_take_their_values_from_the_command_line()
    {
        var s = VekSettings.FromArgs(new[]
        {
            "--sdk", "login=guest", "--sdk", "loginCode=2468", "--sdk", "loginDelay=0", "--sdk", "guestAllowed=false",
            "--sdk", "minorLimit=30", "--sdk", "guestTrial=12.5", "--sdk", "nightHours=21-7", "--sdk", "antiReminder=0",
            "--sdk", "adLoadTime=0.2", "--sdk", "adFill=0.5", "--sdk", "adSeed=7", "--sdk", "adSeconds=4", "--sdk", "splashSeconds=2",
            "--sdk", "adSkipAfter=0", "--sdk", "adPlayError=true", "--sdk", "redeem=town:金币x100", "--sdk", "redeem=VIP:头像框",
        });

        Assert.Equal((VekLoginScript.Guest, "2468", 0.0, false), (s.Login, s.LoginCode, s.LoginDelaySeconds, s.GuestAllowed));
        // "21-7" becomes start 21 and end 7, so a start later than the end is accepted. A reminder
        // time of 0 is accepted too.
        Assert.Equal((30.0, 12.5, 21, 7, 0.0), (s.MinorLimitSeconds, s.GuestTrialSeconds, s.NightStartHour, s.NightEndHour, s.AntiReminderSeconds));
        Assert.Equal((0.2, 0.5, (int?)7, 4.0, 2.0, 0.0, true), (s.AdLoadSeconds, s.AdFill, s.AdSeed, s.AdSeconds, s.SplashSeconds, s.AdSkipAfterSeconds, s.AdPlayError));
        // Redeem codes are stored in capitals: "town" is found as "TOWN", while the reward after
        // the colon keeps its spelling.
        Assert.Equal(new[] { "TOWN", "VIP" }, s.RedeemCodes.Keys);
        Assert.Equal("金币x100", s.RedeemCodes["TOWN"]);
        var off = VekSettings.FromArgs(new[] { "--sdk", "nightHours=none" });
        // "none" is expressed as an equal start and end hour.
        Assert.Equal(off.NightStartHour, off.NightEndHour);
    }

    /// <summary>
    /// Some cases sit just past a limit: 0 is refused for minorLimit though loginDelay takes it,
    /// hour 25 is no hour, and adFill may not exceed 1. The redeem cases lack the colon or the code
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("login=maybe")]
    [InlineData("loginDelay=-1")]
    [InlineData("guestAllowed=sometimes")]
    [InlineData("minorLimit=0")]
    [InlineData("guestTrial=ten")]
    [InlineData("nightHours=22")]
    [InlineData("nightHours=25-8")]
    [InlineData("adFill=1.5")]
    [InlineData("adSeconds=-3")]
    [InlineData("adSkipAfter=x")]
    [InlineData("redeem=NOREWARD")]
    [InlineData("redeem=:x")]
    public void A_bad_account_or_ad_value_gives_one_line_and_the_default(string pair)
    {
        var defaults = new VekSettings();

        var s = VekSettings.FromArgs(new[] { "--sdk", pair });

        Assert.Equal((defaults.Login, defaults.LoginDelaySeconds, defaults.GuestAllowed, defaults.MinorLimitSeconds, defaults.GuestTrialSeconds),
            (s.Login, s.LoginDelaySeconds, s.GuestAllowed, s.MinorLimitSeconds, s.GuestTrialSeconds));
        Assert.Equal((defaults.NightStartHour, defaults.NightEndHour, defaults.AdFill, defaults.AdSeconds, defaults.AdSkipAfterSeconds),
            (s.NightStartHour, s.NightEndHour, s.AdFill, s.AdSeconds, s.AdSkipAfterSeconds));
        Assert.Empty(s.RedeemCodes);
        // No filter here: a second warning of whatever kind would fail the test.
        var line = Assert.Single(_rig.Messages(LogType.Warning));
        // Splits the pair at its first "=" to build the expected line: "adFill=1.5" gives the name
        // adFill and the quoted value 1.5.
        Assert.Equal($"#Vek# Setting {pair[..pair.IndexOf('=', StringComparison.Ordinal)]} has a bad value \"{pair[(pair.IndexOf('=', StringComparison.Ordinal) + 1)..]}\"; ignored.", line);
    }

    /// <summary>
    /// Too short, too long, and the right length but with letters.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("123456789")]
    [InlineData("12ab56")]
    public void A_bad_login_code_is_reported_without_its_value(string code)
    {
        var s = VekSettings.FromArgs(new[] { "--sdk", "loginCode=" + code });

        Assert.Equal("123456", s.LoginCode);
        // The whole line is compared, so the rejected code cannot appear anywhere in it.
        Assert.Equal("#Vek# Setting loginCode has a bad value; ignored.", Assert.Single(_rig.Messages(LogType.Warning)));
    }

    [Fact]
    public void An_unknown_key_or_a_pair_without_value_is_reported()
    {
        // Three faults, one warning each: a key nobody knows, a pair without "=", and a last
        // "--sdk" with nothing after it.
        VekSettings.FromArgs(new[] { "--sdk", "colour=red", "--sdk", "justakey", "--sdk" });

        Assert.Equal(3, _rig.Messages(LogType.Warning).Count);
    }

    [Fact]
    public void The_settings_file_is_read_and_the_command_line_wins()
    {
        var anti = WriteFile("anti.json", """[ { "limitType": 1, "canPlayTime": 0, "delay": 2 } ]""");
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value. The antiFile entry is a bare file name, so it has to be found beside the settings
        // file. The comment and the trailing commas must be tolerated.
        var path = WriteFile("sdk.json", $$"""
            {
              // comments are allowed
              "initDelay": 4,
              "batchSize": 3,
              "userUniqueId": "",
              "antiFile": "{{Path.GetFileName(anti)}}",
              "push": [ { "title": "T", "text": "X", "msgId": 42, "click": true } ],
            }
            """);

        // batchSize is 3 in the file and 9 here, so 9 wins; initDelay is given in the file alone
        // and stays 4.
        var s = VekSettings.FromArgs(new[] { "--sdk", "settings=" + path, "--sdk", "batchSize=9" });

        Assert.Equal(path, s.SourceFile);
        Assert.Equal(4, s.InitDelaySeconds);
        Assert.Equal(9, s.BatchSize);
        Assert.Equal(string.Empty, s.UserUniqueId);
        Assert.Equal((1, 0, 2.0), (s.AntiAddiction[0].LimitType, s.AntiAddiction[0].CanPlayTime, s.AntiAddiction[0].DelaySeconds));
        Assert.Equal((42L, true), (s.PushMessages[0].MsgId, s.PushMessages[0].Clicked));
    }

    /// <summary>
    /// The first text breaks off; the second is valid JSON but an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("{ \"initDelay\": 4, ")]
    [InlineData("[1, 2]")]
    public void A_broken_settings_file_gives_the_defaults_and_says_so_once(string text)
    {
        var path = WriteFile("broken.json", text);

        var first = VekSettings.FromArgs(new[] { "--sdk", "settings=" + path });
        // Reads the same broken file again by the other way in; the single warning expected below
        // shows that the report is not repeated.
        var second = VekSettings.Load(path);

        Assert.Equal(new VekSettings().InitDelaySeconds, first.InitDelaySeconds);
        Assert.Null(first.SourceFile);
        Assert.Null(second.SourceFile);
        Assert.Single(_rig.Messages(LogType.Warning), m => m.Contains(path, StringComparison.Ordinal) && m.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_default_file_gives_the_defaults_and_says_so_on_the_first_start_only()
    {
        var folder = Path.GetDirectoryName(VekSettings.DefaultFile)!;
        // The line is logged only when the folder is missing too, so one left from before has to
        // go first.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);

        VekSettings.FromArgs(Array.Empty<string>());
        VekSettings.FromArgs(Array.Empty<string>());
        Assert.Single(_rig.Messages(LogType.Log), m => m.Contains(VekSettings.DefaultFile, StringComparison.Ordinal));

        // A later start: the SDK's folder exists (it keeps its ids there), still without a settings file.
        Directory.CreateDirectory(folder);
        // Clears the memory of lines already logged, as in a new process. If the count is still
        // one afterwards, the existing folder is what kept the line away.
        VekLog.ForgetOnce();
        var later = VekSettings.FromArgs(Array.Empty<string>());

        Assert.Single(_rig.Messages(LogType.Log), m => m.Contains(VekSettings.DefaultFile, StringComparison.Ordinal));
        Assert.Empty(_rig.Messages(LogType.Warning));
        Assert.Equal(new VekSettings().InitDelaySeconds, later.InitDelaySeconds);
    }
}
