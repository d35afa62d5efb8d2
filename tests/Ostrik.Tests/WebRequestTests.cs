/*
 * Runs WebRequest against a small HTTP server that the test class hosts itself on a loopback port.
 * The constructor starts the listener and leaves Serve looping in the background; a test then
 * builds a request, and Run sends it and steps the TestPlayer until the request reports that it is
 * done. Serve picks its answer by path, so a test chooses the server's behaviour through the URL.
 * The request counter lets the offline test show that nothing reached the server.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private int _requests;

    public WebRequestTests()
    {
        var port = FreePort();
        _root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_root);
        _listener.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        // The flag is static, so leaving it set would put the tests that run afterwards offline
        // too.
        WebRequest.offline = false;
        _listener.Close();
        _player.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port, whose number is read back because the
        // listener's prefix must name one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Closing the listener in Dispose makes this pending wait throw, and the filter
                // below turns that into a normal end of the loop.
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            System.Threading.Interlocked.Increment(ref _requests);
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/slow")
            {
                // Held back long enough for the request's timeout of 1 to run out first. Requests
                // are served one after another, so a later one would wait as well.
                await Task.Delay(3000);
            }
            if (path == "/missing")
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                continue;
            }
            // The length sent must count bytes, not characters: this text has 7 characters but
            // takes 9 bytes in UTF-8.
            var body = Encoding.UTF8.GetBytes("hello 镇");
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        Assert.True(_player.StepUntilIo(() => request.isDone), "request never finished");
        return request;
    }

    [Fact]
    public void Get_reads_the_body_and_completes_on_the_main_thread()
    {
        using var r = Run(WebRequest.Get(_root + "ok"));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("hello 镇", r.text);
        Assert.Null(r.error);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error()
    {
        using var r = Run(WebRequest.Get(_root + "missing"));
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.Equal(404, r.responseCode);
        Assert.NotNull(r.error);
    }

    [Fact]
    public void A_timeout_fails_with_a_connection_error()
    {
        using var r = Run(new WebRequest(_root + "slow") { timeout = 1 });
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void A_body_can_go_straight_to_a_file_and_file_urls_read_local_files()
    {
        // The test does not create the "sub" folder itself.
        var target = Path.Combine(_player.DataFolder, "sub", "body.txt");
        using (var r = Run(new WebRequest(_root + "ok") { downloadToFile = target }))
        {
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Null(r.data);
        }
        Assert.Equal("hello 镇", File.ReadAllText(target));
        // No ".download" file may remain beside the target after a success.
        Assert.False(File.Exists(target + ".download"));

        using var local = Run(WebRequest.Get(new Uri(target).AbsoluteUri));
        Assert.Equal("hello 镇", local.text);
        using var missing = Run(WebRequest.Get(new Uri(target + ".none").AbsoluteUri));
        // A missing local file counts as a connection error, unlike the server's 404, which is a
        // protocol error.
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
    }

    [Fact]
    public void Offline_a_listening_server_is_never_asked_and_local_files_still_read()
    {
        var target = Path.Combine(_player.DataFolder, "local.txt");
        File.WriteAllText(target, "local 镇");
        WebRequest.offline = true;

        using var remote = Run(WebRequest.Get(_root + "ok"));
        using var local = Run(WebRequest.Get(new Uri(target).AbsoluteUri));

        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.OfflineError, 0L), (remote.result, remote.error, remote.responseCode));
        Assert.Equal(0, _requests);
        Assert.Equal("local 镇", local.text);
    }
}
