/*
 * Exercises how AAS obtains its setting: a packaged AASSetting.json under the streaming assets
 * folder, then a newer copy requested from the listed CDN roots, which one loopback server plays
 * out of a temporary folder. A test writes the packaged file, optionally places replies, pins the
 * random starting root, and runs InitSettingAsync while the test player is pumped. Assertions then
 * read the AAS statics, the requests the server saw and the captured log. AAS and AASProjConfig
 * keep static state, so the constructor resets both before each test.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Testing;
using TownHost.ContentServer;

namespace TownHost.Tests.Assets;

public sealed class AASSettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own tree
    /// and Dispose can delete it whole.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "townhost-aas", Guid.NewGuid().ToString("N"));
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackContentServer _server;

    public AASSettingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data", "AAS"));
        Directory.CreateDirectory(Path.Combine(_root, "cdn"));
        Application.streamingAssetsPath = Path.Combine(_root, "data");
        _server = LoopbackContentServer.Start(Path.Combine(_root, "cdn"));
        _server.RewriteSettingRoots = false;
        // Statics outlive the test instance. Without this reset, a setting or chosen root from an
        // earlier test would break checks that start from null, such as the first one in
        // The_root_falls_back_to_the_remote_then_the_packaged_list_without_storing_it.
        AAS.cdnRootsOverride = null;
        AAS.InitEnterPlay();
        AASProjConfig.InitEnterPlay();
    }

    /// <summary>
    /// The folder goes last because the server serves files from below it.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _player.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Roots are first path segments on one server, so a single server can play several CDN roots
    /// and a request's path prefix tells which root was asked.
    /// </summary>
    private string Url(string root) => _server.BaseUrl + "/" + root;

    /// <summary>
    /// Writes the roots unescaped, so they must not contain quotes or backslashes. DevelopCode,
    /// PlayerVersion and BuildTarget also form the request path, so changing one here means
    /// changing the folder in Served and the URLs expected in the log.
    /// </summary>
    private void PackagedSetting(params string[] roots) =>
        File.WriteAllText(Path.Combine(_root, "data", "AAS", "AASSetting.json"),
            "{ \"CDNRoots\": [" + string.Join(", ", roots.Select(r => "\"" + r + "\"")) + "], \"PlayerVersion\": \"1.0.3\", \"BundleCode\": 7, \"AssetVersion\": \"res1\", \"DevelopCode\": \"KZPD\", \"BuildTarget\": \"Linux\" }");

    /// <summary>
    /// Mirrors the path the fetch requests: root, DevelopCode, PlayerVersion, BuildTarget, file
    /// name. A root that was never passed here answers 404, which is how tests make a root fail.
    /// </summary>
    private void Served(string root, string json)
    {
        var path = Path.Combine(_root, "cdn", root, "KZPD", "1.0.3", "Linux", "AASSetting.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    private static string RemoteJson(string assetVersion, params string[] roots) =>
        "{ \"CDNRoots\": [" + string.Join(", ", roots.Select(r => "\"" + r + "\"")) + "], \"PlayerVersion\": \"1.0.3\", \"BundleCode\": 8, \"AssetVersion\": \"" + assetVersion + "\" }";

    /// <summary>Seeds the random source so that the fetch starts at <paramref name="start"/> of <paramref name="count"/> roots.</summary>
    private static void StartAt(int start, int count)
    {
        // Tries seeds until the first draw equals the wanted start. The loop has no upper bound,
        // so start must lie between 0 and count - 1.
        for (var seed = 1; ; seed++)
        {
            Ostrik.Random.InitState(seed);
            if (Ostrik.Random.Range(0, count) != start)
                continue;
            // The trial draw advanced the generator. Seeding again rewinds it, so the fetch's own
            // first draw over the same count gives start, provided nothing else draws in between.
            Ostrik.Random.InitState(seed);
            return;
        }
    }

    /// <summary>
    /// Completion depends on the player being stepped, so the task is pumped rather than awaited.
    /// This only proves that the task ended; the assertions after it judge the outcome.
    /// </summary>
    private void Run(Task task) => Assert.True(_player.PumpUntil(() => task.IsCompleted), "the fetch did not finish");

    [Fact]
    public void A_fresh_setting_prints_empty_versions_and_a_filled_one_its_versions()
    {
        Assert.Equal("p_b0()", new AASSetting().ToString());
        Assert.Equal("p1.0.3_b7(res1)", new AASSetting { PlayerVersion = "1.0.3", BundleCode = 7, AssetVersion = "res1" }.ToString());
    }

    [Fact]
    public void With_time_out_zero_only_the_packaged_copy_is_read()
    {
        // A root is listed on purpose: the zero requests below then come from the zero time-out
        // and not from an empty list.
        PackagedSetting(Url("a"));
        Run(AAS.InitSettingAsync(0f));

        Assert.Equal("p1.0.3_b7(res1)", AAS.localSetting!.ToString());
        Assert.Equal(0, _server.RequestCount);
        Assert.False(Directory.Exists(Path.GetDirectoryName(AAS.pathRemoteSetting)));
        Assert.Null(AAS.remoteSetting);
    }

    [Fact]
    public void An_empty_root_list_makes_no_request_and_leaves_no_root()
    {
        PackagedSetting();
        Run(AAS.InitSettingAsync(1f));
        Assert.Equal(0, _server.RequestCount);
        Assert.Null(AAS.remoteCDNRoot);
    }

    [Fact]
    public void A_missing_or_bad_packaged_setting_falls_back_to_an_empty_one_with_the_app_version()
    {
        File.WriteAllText(Path.Combine(_root, "data", "AAS", "AASSetting.json"), "{ not json");
        Run(AAS.InitSettingAsync(0f));

        Assert.Equal(Application.version, AAS.localSetting!.PlayerVersion);
        Assert.Contains("#AAS# Read Fail Local Setting at Path: " + AAS.pathLocalSetting, _log.Errors);
        Assert.Contains(_log.Messages(LogType.Exception), m => m.Contains("AASSetting.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_root_is_tried_once_from_the_random_start_and_all_failing_is_reported()
    {
        PackagedSetting(Url("a"), Url("b"), Url("c"));
        // Starting at index 1 of a, b, c, the order wraps round to b, c, a. Nothing is served, so
        // each root answers 404 and the next is tried.
        StartAt(1, 3);
        Run(AAS.InitSettingAsync(1f));

        Assert.Equal(new[] { "/b/", "/c/", "/a/" }, _server.RequestedPaths.Select(p => p[..3]));
        Assert.Contains($"Request SettingURL:{Url("b")}/KZPD/1.0.3/Linux/AASSetting.json, Error:HTTP/1.1 404 Not Found", _log.Messages(LogType.Warning));
        // The summary names the roots in packaged order, not in the order they were tried.
        Assert.Contains($"#AAS# Request All URL:{Url("a")}, {Url("b")}, {Url("c")} Fail.", _log.Messages(LogType.Warning));
        Assert.Empty(_log.Errors);
        Assert.Null(AAS.remoteSetting);
        // No root answered, so the getter falls back to the first packaged root, although the
        // fetch started at b.
        Assert.Equal(Url("a"), AAS.remoteCDNRoot);
    }

    [Fact]
    public void A_root_that_does_not_answer_in_time_is_left_for_the_next()
    {
        PackagedSetting(Url("a"), Url("b"));
        Served("b", RemoteJson("res2"));
        _server.Faults.PathFilter = "/a/";
        _server.Faults.Hold = true;
        StartAt(0, 2);

        // The limit applies to one root. After 1 second the request to a is still pending and b is
        // untouched; another 0.6 makes 1.6, past 1.5, and the fetch moves on. Waiting for the
        // first request before stepping ensures that the time counts against a.
        var task = AAS.InitSettingAsync(1.5f);
        Assert.True(_player.PumpUntil(() => _server.RequestCount == 1));
        _player.Step(1f);
        Assert.Equal(1, _server.RequestCount);
        _player.Step(0.6f);
        Run(task);

        Assert.Contains($"Request SettingURL:{Url("a")}/KZPD/1.0.3/Linux/AASSetting.json, TimeOut:1.5.", _log.Messages(LogType.Warning));
        Assert.Equal("res2", AAS.remoteSetting!.AssetVersion);
        Assert.Equal(Url("b"), AAS.remoteCDNRoot);
    }

    [Fact]
    public void A_reply_that_is_not_json_still_overwrites_the_persistent_copy_and_the_next_root_is_tried()
    {
        PackagedSetting(Url("a"), Url("b"));
        // The download from a succeeds and only parsing fails, hence the "Success, But Load File"
        // error. The good reply from b then replaces the text at the same persistent path.
        Served("a", "this is not json");
        Served("b", RemoteJson("res3"));
        StartAt(0, 2);
        Run(AAS.InitSettingAsync(1f));

        Assert.Contains($"#AAS# Request SettingURL:{Url("a")}/KZPD/1.0.3/Linux/AASSetting.json Success, But Load File:{AAS.pathRemoteSetting} Error.", _log.Errors);
        Assert.Equal("res3", AAS.remoteSetting!.AssetVersion);
        Assert.Contains("res3", File.ReadAllText(AAS.pathRemoteSetting), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://a.example,https://b.example")]
    [InlineData("")]
    public void The_remote_setting_chooses_the_root_and_an_empty_list_keeps_the_one_that_answered(string roots)
    {
        // Split alone would return one empty entry for a text without roots; dropping it gives the
        // zero length that the branch below checks.
        var remoteRoots = roots.Split(',', StringSplitOptions.RemoveEmptyEntries);
        PackagedSetting(Url("c"));
        Served("c", RemoteJson("res1", remoteRoots));
        Run(AAS.InitSettingAsync(1f));

        // The pick among remote roots is not pinned with StartAt, so either listed root is
        // accepted.
        if (remoteRoots.Length == 0)
            Assert.Equal(Url("c"), AAS.remoteCDNRoot);
        else
            Assert.Contains(AAS.remoteCDNRoot, remoteRoots);
        Assert.Equal(AAS.remoteCDNRoot, AASProjConfig.RemoteRootUrl);
    }

    [Fact]
    public void The_root_falls_back_to_the_remote_then_the_packaged_list_without_storing_it()
    {
        Assert.Null(AAS.remoteCDNRoot);
        AAS.localSetting = new AASSetting { CDNRoots = new() { "https://local.example" } };
        Assert.Equal("https://local.example", AAS.remoteCDNRoot);
        // The answer changes as soon as a remote setting appears, which shows that the earlier
        // read did not store the packaged root. Only an explicit assignment, as below, overrides
        // both lists.
        AAS.remoteSetting = new AASSetting { CDNRoots = new() { "https://remote.example", "https://other.example" } };
        Assert.Equal("https://remote.example", AAS.remoteCDNRoot);
        AAS.remoteCDNRoot = "https://chosen.example";
        Assert.Equal("https://chosen.example", AAS.remoteCDNRoot);
    }

    [Fact]
    public void RemoteResVersion_falls_back_only_for_a_missing_value()
    {
        Assert.Equal("res1", AASProjConfig.RemoteResVersion);
        // RemoteResVersion keeps the first value it returned, so a reset is needed before a
        // changed setting shows. The read of "res9" without a reset still gives the empty text,
        // and after the reset it gives "res9".
        AASProjConfig.InitEnterPlay();
        AAS.remoteSetting = new AASSetting { AssetVersion = string.Empty };
        Assert.Equal(string.Empty, AASProjConfig.RemoteResVersion);
        AAS.remoteSetting = new AASSetting { AssetVersion = "res9" };
        Assert.Equal(string.Empty, AASProjConfig.RemoteResVersion);
        AASProjConfig.InitEnterPlay();
        Assert.Equal("res9", AASProjConfig.RemoteResVersion);
        Assert.Equal(Application.version, AASProjConfig.PlayerVersion);
    }
}
