/*
 * Checks how analytics events are written to a file, rotated by size, uploaded in batches and
 * remembered as sent across restarts, and how A/B values are read. Reporting adds a line to the
 * events file, and a background uploader posts pending lines and moves a cursor past those the
 * collector acknowledged. The tests move the rig's clock by hand and then call WaitAttempts,
 * because the uploader works on its own thread. Configuring the same rig again stands for a
 * restart, as the data folder stays. Most upload tests replace the network with the Collector
 * handler; one goes over loopback HTTP.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Vek.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly VekRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A collector that answers with the given status codes in turn (then 200) and keeps what it got.</summary>
    private sealed class Collector : HttpMessageHandler
    {
        /// <summary>
        /// Used up one per request that gets an answer. A request made while Down is set throws
        /// first and leaves the queue as it was.
        /// </summary>
        private readonly Queue<HttpStatusCode> _answers;
        /// <summary>
        /// Holds acknowledged bodies only, and doubles as the lock between the uploader's thread
        /// and the test.
        /// </summary>
        public readonly List<string> bodies = new();

        public Collector(params HttpStatusCode[] answers)
        {
            _answers = new Queue<HttpStatusCode>(answers);
        }

        public bool Down { get; set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Read before the lock is taken, since C# allows no await inside a lock.
            var body = await request.Content!.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            lock (bodies)
            {
                if (Down)
                    throw new HttpRequestException("connection refused");
                var status = _answers.Count > 0 ? _answers.Dequeue() : HttpStatusCode.OK;
                // A body answered with an error is not kept, so an event that is retried and then
                // accepted shows up once in Events.
                if (status == HttpStatusCode.OK)
                    bodies.Add(body);
                return new HttpResponseMessage(status);
            }
        }

        /// <summary>The names of the events the collector acknowledged, in order.</summary>
        public List<string> Events()
        {
            // Each body is a JSON array of events; flattening them in arrival order gives one list
            // to compare with what was reported.
            lock (bodies)
                return bodies.SelectMany(b => JsonDocument.Parse(b).RootElement.EnumerateArray().Select(e => e.GetProperty("event").GetString()!)).ToList();
        }
    }

    /// <summary>
    /// Looked up on every use, so that after another Configure the running uploader is asked and
    /// not one from before.
    /// </summary>
    private EventUploader Uploader => VekSdk.Runtime.Uploader!;

    /// <summary>
    /// Waits in real time, up to 10 seconds, while the delays under test run on the rig's clock.
    /// The count is a running total that includes failed posts: one failure and one retry make 2.
    /// Called with 0 after Configure, it lets the uploader get going before the clock moves.
    /// </summary>
    private void WaitAttempts(int count) => Assert.True(Uploader.WaitForAttempts(count, TimeSpan.FromSeconds(10)), $"Fewer than {count} posts were tried.");

    private string[] KeptLines() => File.ReadAllLines(VekSdk.Analytics.EventsFile);

    [Fact]
    public void Each_event_is_one_line_with_time_name_and_parameters_as_sent()
    {
        _rig.Configure();

        VekSdk.Analytics.Report("morvane_game_guide", """{"guideid":"1","guidedesc":"启动游戏"}""");
        // These parameters are not JSON, so they are stored as a JSON string. The line break is
        // escaped there, which keeps the event on a single line of the file.
        VekSdk.Analytics.Report("odd", "not json\nat all");

        var lines = KeptLines();
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}$", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("morvane_game_guide", first.RootElement.GetProperty("event").GetString());
        // Compared as raw text: valid JSON has to go through unchanged, with its key order and its
        // unescaped Chinese characters.
        Assert.Equal("""{"guideid":"1","guidedesc":"启动游戏"}""", first.RootElement.GetProperty("params").GetRawText());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("not json\nat all", second.RootElement.GetProperty("params").GetString());
    }

    [Fact]
    public void A_collector_that_is_down_loses_no_event_and_gets_them_once_in_order_when_it_is_back()
    {
        var collector = new Collector { Down = true };
        _rig.Configure(s =>
        {
            s.CollectorUrl = new Uri("http://collector.test/events");
            s.FlushIntervalSeconds = 5;
            s.RetryDelaySeconds = 2;
            s.MaxRetryDelaySeconds = 4;
        }, collector);
        WaitAttempts(0);
        for (var i = 0; i < 3; i++)
            VekSdk.Analytics.Report("e" + i, "{}");

        // On the rig's clock the first post fails at 5 s and the retry at 7 s. The next delay
        // doubles from 2 s to 4 s, so the third post is due at 11 s.
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);
        _rig.Time.Advance(TimeSpan.FromSeconds(2));
        WaitAttempts(2);
        // Reported during the back-off, this event joins the three waiting ones and must arrive
        // after them.
        VekSdk.Analytics.Report("e3", "{}");
        Assert.Equal(4, VekSdk.Analytics.PendingEvents);
        Assert.Equal(4, KeptLines().Length);

        // The next retry waits twice as long (4 s, the cap); the collector is back by then.
        collector.Down = false;
        _rig.Time.Advance(TimeSpan.FromSeconds(3));
        // The clock stands at 10 s, one short of the retry. Asking whether the uploader is waiting
        // tells a delay that still holds from a thread that is merely slow.
        Assert.True(Uploader.IsWaitingAfter(2), "the retry came before its delay");
        Assert.Empty(collector.Events());
        _rig.Time.Advance(TimeSpan.FromSeconds(1));
        WaitAttempts(3);

        Assert.Equal(new[] { "e0", "e1", "e2", "e3" }, collector.Events());
        Assert.Equal(0, VekSdk.Analytics.PendingEvents);
        // Sending removes no lines from the current file; what has been sent is tracked by the
        // cursor.
        Assert.Equal(4, KeptLines().Length);
        // Two posts failed, yet one warning is expected for the whole outage.
        Assert.Single(_rig.Messages(Ostrik.LogType.Warning), m => m.Contains("collector", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sealed files come first, oldest to newest, then the current one, so the lines read in
    /// reporting order. Files that do not exist are skipped, as the current one may not have been
    /// written yet.
    /// </summary>
    private string[] AllKeptLines() =>
        VekSdk.Runtime.Events.SealedFiles.Append(VekSdk.Analytics.EventsFile).Where(File.Exists).SelectMany(File.ReadAllLines).ToArray();

    private static string EventOf(string line) => JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!;

    /// <summary>
    /// Calling this a second time on the same rig restarts the SDK on the same files, with another
    /// collector listening.
    /// </summary>
    private VekSettings RotatingCollector(Collector collector) => _rig.Configure(s =>
    {
        s.CollectorUrl = new Uri("http://collector.test/events");
        // About four events a file.
        s.EventsMaxBytes = 256;
        s.BatchSize = 3;
        s.FlushIntervalSeconds = 5;
        s.RetryDelaySeconds = 2;
    }, collector);

    [Fact]
    public void Rotated_files_lose_nothing_while_the_collector_is_down_and_are_sent_once_in_order_when_it_is_back()
    {
        var collector = new Collector { Down = true };
        RotatingCollector(collector);
        WaitAttempts(0);
        var names = Enumerable.Range(0, 10).Select(i => "e" + i).ToArray();
        foreach (var name in names)
            VekSdk.Analytics.Report(name, "{}");
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);

        // At about four events a file, ten events fill two files and leave two events in the
        // third.
        Assert.True(VekSdk.Runtime.Events.SealedFiles.Count >= 2, "the events file was not rotated");
        Assert.Equal(names, AllKeptLines().Select(EventOf));
        Assert.Equal(10, VekSdk.Analytics.PendingEvents);

        collector.Down = false;
        _rig.Time.Advance(TimeSpan.FromSeconds(2));
        WaitAttempts(2);

        Assert.Equal(names, collector.Events());
        Assert.Equal(0, VekSdk.Analytics.PendingEvents);
        // A sealed file is deleted once its events have all been acknowledged, so none may be left
        // over.
        Assert.Empty(VekSdk.Runtime.Events.SealedFiles);

        // Started again, nothing is sent twice; new events go on from where the cursor stands.
        var next = new Collector();
        RotatingCollector(next);
        WaitAttempts(0);
        Assert.Equal(0, VekSdk.Analytics.PendingEvents);
        VekSdk.Analytics.Report("after", "{}");
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);
        Assert.Equal(new[] { "after" }, next.Events());
    }

    [Fact]
    public void Rotations_between_uploads_keep_the_cursor_on_the_next_unsent_event()
    {
        var collector = new Collector();
        RotatingCollector(collector);
        WaitAttempts(0);
        var sent = new List<string>();
        for (var round = 0; round < 4; round++)
        {
            // Three events fill a batch, so every round is posted without moving the clock. As a
            // file takes about four, the rotations fall at different places within the rounds,
            // which is where a cursor could slip.
            for (var i = 0; i < 3; i++)
            {
                var name = $"r{round}e{i}";
                sent.Add(name);
                VekSdk.Analytics.Report(name, "{}");
            }
            WaitAttempts(round + 1);
            Assert.Equal(sent, collector.Events());
        }

        Assert.Equal(0, VekSdk.Analytics.PendingEvents);
        Assert.Empty(VekSdk.Runtime.Events.SealedFiles);
        // Whatever is still on disk must be the newest part of the sent list: with 4 lines left of
        // 12, the first 8 are skipped.
        Assert.Equal(sent.Skip(sent.Count - AllKeptLines().Length), AllKeptLines().Select(EventOf));
    }

    [Fact]
    public void Without_a_collector_old_files_are_rotated_away_quietly()
    {
        _rig.Configure(s =>
        {
            s.EventsMaxBytes = 256;
            s.EventsKeepFiles = 2;
        });

        for (var i = 0; i < 40; i++)
            VekSdk.Analytics.Report("e" + i, "{}");

        var kept = AllKeptLines().Select(EventOf).ToArray();
        Assert.Equal(2, VekSdk.Runtime.Events.SealedFiles.Count);
        // The kept events must be the newest ones without a gap. If 11 lines were left, they would
        // have to run from e29 to e39.
        Assert.Equal(Enumerable.Range(40 - kept.Length, kept.Length).Select(i => "e" + i), kept);
        Assert.True(new FileInfo(VekSdk.Analytics.EventsFile).Length <= 256);
        // With no collector configured, dropping old events is normal and must not fill the log.
        Assert.Empty(_rig.Messages(Ostrik.LogType.Warning));
    }

    [Fact]
    public void A_cursor_written_before_rotation_existed_still_marks_what_was_sent()
    {
        // The files have to be in place before the SDK is configured, as it picks up the cursor
        // when it starts.
        Directory.CreateDirectory(_rig.DataFolder);
        var lines = new[] { "sent", "kept" }.Select(n => VekAnalytics.FormatLine(new DateTime(2024, 1, 31), n, "{}") + "\n").ToArray();
        File.WriteAllText(Path.Combine(_rig.DataFolder, EventStore.EventsName), string.Concat(lines));
        // This older cursor is a bare byte offset into the events file. It is the UTF-8 length of
        // the first line including its line break, so it points at the start of the "kept" line.
        File.WriteAllText(Path.Combine(_rig.DataFolder, EventStore.CursorName), System.Text.Encoding.UTF8.GetByteCount(lines[0]).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var collector = new Collector();
        RotatingCollector(collector);
        WaitAttempts(0);

        Assert.Equal(1, VekSdk.Analytics.PendingEvents);
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);
        Assert.Equal(new[] { "kept" }, collector.Events());
    }

    [Fact]
    public void A_full_batch_goes_out_at_once_and_a_server_error_is_retried()
    {
        var collector = new Collector(HttpStatusCode.InternalServerError);
        _rig.Configure(s =>
        {
            s.CollectorUrl = new Uri("http://collector.test/events");
            s.BatchSize = 2;
            // Far longer than the test advances the clock, so a post can only come from a full
            // batch or a retry.
            s.FlushIntervalSeconds = 60;
            s.RetryDelaySeconds = 1;
        }, collector);
        WaitAttempts(0);

        for (var i = 0; i < 5; i++)
            VekSdk.Analytics.Report("e" + i, "{}");
        WaitAttempts(1);
        _rig.Time.Advance(TimeSpan.FromSeconds(1));
        // Five events in batches of two make three posts: e0 and e1, e2 and e3, then e4. The first
        // one is answered with 500 and repeated, which makes four attempts but three kept bodies.
        WaitAttempts(4);

        Assert.Equal(3, collector.bodies.Count);
        Assert.Equal(new[] { "e0", "e1", "e2", "e3", "e4" }, collector.Events());
    }

    [Fact]
    public void After_a_restart_only_what_was_not_acknowledged_is_sent()
    {
        var first = new Collector();
        _rig.Configure(s => s.CollectorUrl = new Uri("http://collector.test/events"), first);
        WaitAttempts(0);
        VekSdk.Analytics.Report("sent", "{}");
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);
        // The second run fails to deliver its event, so the third run must find it on disk,
        // without the one the first run delivered.
        var down = new Collector { Down = true };
        _rig.Configure(s => s.CollectorUrl = new Uri("http://collector.test/events"), down);
        WaitAttempts(0);
        VekSdk.Analytics.Report("kept", "{}");
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);

        var second = new Collector();
        _rig.Configure(s => s.CollectorUrl = new Uri("http://collector.test/events"), second);
        WaitAttempts(0);
        Assert.Equal(1, VekSdk.Analytics.PendingEvents);
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);

        Assert.Equal(new[] { "sent" }, first.Events());
        Assert.Equal(new[] { "kept" }, second.Events());
    }

    [Fact]
    public void Batches_reach_a_real_collector_over_loopback_http()
    {
        // Port 0 makes the system pick a free port. HttpListener needs the number in its prefix,
        // so the port is read, released and then used again.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/events/");
        listener.Start();
        (string method, string? contentType, string body) received = ("", null, "");
        // Serves a single request and ends. GetContext blocks until the uploader posts, which is
        // why it needs a thread of its own.
        var server = new Thread(() =>
        {
            var context = listener.GetContext();
            using var reader = new StreamReader(context.Request.InputStream);
            received = (context.Request.HttpMethod, context.Request.ContentType, reader.ReadToEnd());
            context.Response.StatusCode = 200;
            context.Response.Close();
        });
        server.Start();
        // No handler is passed here, so the uploader sends over a real connection.
        _rig.Configure(s => s.CollectorUrl = new Uri($"http://127.0.0.1:{port}/events/"));
        WaitAttempts(0);

        VekSdk.Analytics.Report("morvane_game_guide", """{"guideid":"1"}""");
        _rig.Time.Advance(TimeSpan.FromSeconds(5));
        WaitAttempts(1);

        // Joining first makes sure the server thread has finished writing the received values
        // before they are read.
        Assert.True(server.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal("POST", received.method);
        Assert.StartsWith("application/json", received.contentType, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(received.body);
        var only = Assert.Single(doc.RootElement.EnumerateArray().ToList());
        Assert.Equal("""{"guideid":"1"}""", only.GetProperty("params").GetRawText());
        Assert.Equal(0, VekSdk.Analytics.PendingEvents);
    }

    [Fact]
    public void The_ab_configuration_comes_from_its_file_and_a_broken_file_gives_the_defaults()
    {
        Directory.CreateDirectory(_rig.DataFolder);
        File.WriteAllText(Path.Combine(_rig.DataFolder, "ab_config.json"), """{ "shop_layout": "grid", "max_energy": 30, "flags": { "a": true } }""");
        _rig.Configure();

        Assert.Equal("grid", VekSdk.Analytics.GetAbConfig("shop_layout", "list"));
        // Values that are not strings come back as their JSON text: a number as its digits, an
        // object with its spacing kept.
        Assert.Equal("30", VekSdk.Analytics.GetAbConfig("max_energy", "10"));
        Assert.Equal("""{ "a": true }""", VekSdk.Analytics.GetAbConfig("flags", ""));
        Assert.Equal("fallback", VekSdk.Analytics.GetAbConfig("missing", "fallback"));

        File.WriteAllText(Path.Combine(_rig.DataFolder, "ab_config.json"), "{ broken");
        _rig.Configure();
        // The default shows that the broken file also replaced the "grid" read earlier; old values
        // do not linger.
        Assert.Equal("list", VekSdk.Analytics.GetAbConfig("shop_layout", "list"));
        Assert.Single(_rig.Messages(Ostrik.LogType.Warning), m => m.Contains("A/B", StringComparison.Ordinal));
    }
}
