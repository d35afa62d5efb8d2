using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace TownHost.ContentServer;

/// <summary>
/// Serves a content-network folder over HTTP on 127.0.0.1 only, so the remote update flow runs on one machine.
/// Paths never leave the folder. Setting files (AASSetting.json) can be served with their root list pointing
/// at this server, so a server started on a free port still sends the game back to itself.
/// </summary>
public sealed class LoopbackContentServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;
    private readonly CancellationTokenSource _stopping = new();
    private int _requests;
    private int _disposed;

    private LoopbackContentServer(WebApplication app, string root)
    {
        _app = app;
        _root = root;
    }

    public int Port { get; private init; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ContentServerFaults Faults { get; } = new();

    /// <summary>Serve AASSetting.json with "CDNRoots" set to this server's base URL.</summary>
    public bool RewriteSettingRoots { get; set; } = true;

    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Paths requested so far, in order of arrival.</summary>
    public ConcurrentQueue<string> RequestedPaths { get; } = new();

    /// <summary>
    /// Starts serving <paramref name="folder"/> on 127.0.0.1; port 0 takes a free one. The listening socket is bound
    /// here, so the port is known and connections queue at once; the web host takes it over in the background
    /// (<see cref="Ready"/>), so no caller's thread ever waits for it.
    /// </summary>
    public static LoopbackContentServer Start(string folder, int port = 0)
    {
        var root = Path.GetFullPath(folder);
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        int bound;
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(512);
            bound = ((IPEndPoint)listener.LocalEndPoint!).Port;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        var handle = (ulong)listener.SafeHandle.DangerousGetHandle();
        // The web host owns the descriptor from here on and closes it when it stops: this socket object lets go
        // of it without closing it (disposing an object whose handle was let go would wait forever).
        listener.SafeHandle.SetHandleAsInvalid();
        GC.SuppressFinalize(listener);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        // The host's default lifetime takes SIGINT and SIGTERM for itself and only stops the server; the game
        // that embeds it handles them.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrel(o => o.ListenHandle(handle));
        var app = builder.Build();
        var server = new LoopbackContentServer(app, root) { Port = bound };
        app.Run(server.ServeAsync);
        // On the thread pool: a game's main-thread context must not be asked to run the host's continuations.
        server.Ready = Task.Run(() => app.StartAsync());
        server.Ready.ContinueWith(
            static t => Console.Error.WriteLine($"The content server did not start: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
        return server;
    }

    /// <summary>Completes once the web host serves the socket (requests made before then wait in its queue).</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    private async Task ServeAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        var path = context.Request.Path.Value ?? "/";
        RequestedPaths.Enqueue(path);
        var file = Resolve(path);
        var faulty = Faults.Any && Faults.Matches(path);
        try
        {
            if (faulty && Faults.Hold)
                await Task.WhenAny(Faults.HeldTask, Task.Delay(Timeout.Infinite, _stopping.Token)).ConfigureAwait(false);
            if (faulty && Faults.Delay > TimeSpan.Zero)
                await Task.Delay(Faults.Delay, _stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return;
        }
        if (faulty && Faults.ErrorStatus > 0)
        {
            context.Response.StatusCode = Faults.ErrorStatus;
            return;
        }
        if (file is null || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var rewrite = RewriteSettingRoots && Path.GetFileName(file) == "AASSetting.json";
        if (!faulty && !rewrite)
        {
            // Streamed from the file in pooled chunks: a large bundle is never held in memory.
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = new FileInfo(file).Length;
            await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        var body = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        if (rewrite)
            body = WithOwnRoots(body);
        if (faulty && Faults.ReplaceBody is { } replacement)
            body = replacement;
        if (faulty && Faults.WrongBytes && body.Length > 0)
        {
            body = (byte[])body.Clone();
            for (var i = 0; i < body.Length; i += 97)
                body[i] ^= 0x5A;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        if (faulty && (Faults.Truncate || Faults.StallHalfway))
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            if (Faults.StallHalfway)
                await Task.WhenAny(Faults.HeldTask, Task.Delay(Timeout.Infinite, _stopping.Token), Task.Delay(Timeout.Infinite, context.RequestAborted)).ConfigureAwait(false);
            context.Abort();
            return;
        }
        if (faulty && Faults.BytesPerSecond > 0)
        {
            await WriteSlowlyAsync(context, body, Faults.BytesPerSecond).ConfigureAwait(false);
            return;
        }
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    // Ten slices a second, each flushed, so the client sees the bytes arrive over time.
    private async Task WriteSlowlyAsync(HttpContext context, byte[] body, int bytesPerSecond)
    {
        var slice = Math.Max(1, bytesPerSecond / 10);
        try
        {
            for (var offset = 0; offset < body.Length; offset += slice)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(slice, body.Length - offset)), context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                await Task.Delay(TimeSpan.FromMilliseconds(100), _stopping.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private byte[] WithOwnRoots(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject setting)
                return body;
            setting["CDNRoots"] = new JsonArray(JsonValue.Create(BaseUrl));
            return Encoding.UTF8.GetBytes(setting.ToJsonString());
        }
        catch (System.Text.Json.JsonException)
        {
            return body;
        }
    }

    /// <summary>The file for a request path, or null when the path is not plain segments inside the folder.</summary>
    private string? Resolve(string requestPath)
    {
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return null;
        foreach (var s in segments)
        {
            if (s is "." or ".." || s.Contains('\\', StringComparison.Ordinal) || s.Contains(':', StringComparison.Ordinal) || s.Contains('\0', StringComparison.Ordinal))
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Stops serving: held and slowed answers are cut off at once and the host shuts down in the background (at
    /// most two seconds); <see cref="DisposeAsync"/> waits for it.
    /// </summary>
    public void Dispose() => _ = DisposeAsync().AsTask();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        Faults.ReleaseHeld();
        await Task.Run(StopHostAsync).ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task StopHostAsync()
    {
        try
        {
            await Ready.ConfigureAwait(false);
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A host that never started was reported then; one that does not stop in time is disposed anyway.
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
