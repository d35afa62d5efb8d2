using System;
using System.Threading;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>
/// The process-wide automation stub: a loopback server plus the scene object whose component runs the
/// queued commands on the main thread. It starts once the first scene has loaded.
/// </summary>
public sealed class VorpinStub
{
    public const string EntityName = "__VorpinStub__";
    public const string PortVariable = "VORPIN_OSTRIK_PORT";

    private static VorpinStub? instance;
    private static Scenoid? stubEntity;
    private static readonly object locker = new();

    private VorpinStub(StubServer server)
    {
        this.server = server;
    }

    public StubServer server { get; }

    /// <summary>Where the port file was written.</summary>
    public string? portFile { get; private set; }

    [RuntimeInitialize(RuntimeInitializePhase.AfterSceneLoad)]
    private static void StartAfterFirstScene()
    {
        try
        {
            GetInstance();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.IO.IOException or UnauthorizedAccessException)
        {
            // The game runs without automation rather than not at all.
            Debug.LogError($"Ostrik Stub could not start: {e.Message}");
        }
    }

    public static VorpinStub GetInstance()
    {
        lock (locker)
        {
            if (instance is null)
            {
                var server = new StubServer(ReadPort());
                instance = new VorpinStub(server);
                // The quit path removes the port file; an exit that skips it (a signal the app does not handle,
                // Environment.Exit) still runs the process-exit handlers.
                Application.quitting += Shutdown;
                AppDomain.CurrentDomain.ProcessExit += DeletePortFileAtExit;
                try
                {
                    instance.portFile = server.WritePortFile();
                }
                catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
                {
                    // The stub still listens; a tool that knows the port can still reach it.
                    Debug.LogError($"Ostrik Stub could not write its port file: {e.Message}");
                }
            }
            if (!OstrikObject.IsAlive(stubEntity))
            {
                stubEntity = new Scenoid(EntityName);
                stubEntity.AddComponent<StubComponent>().server = instance.server;
                instance.server.stubNode = stubEntity;
            }
            return instance;
        }
    }

    private static int ReadPort()
    {
        var text = Environment.GetEnvironmentVariable(PortVariable);
        if (string.IsNullOrWhiteSpace(text))
            return 0;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535)
            return port;
        Debug.LogWarning($"{PortVariable}={text} is not a port number; taking any free port.");
        return 0;
    }

    public StubServer GetStubServer() => server;

    public void HandleActions() => server.HandleActions();

    public void CleanUp() => server.CleanUp();

    /// <summary>Stops the server, removes the port file and forgets the singleton (at quit, or between tests).</summary>
    public static void Shutdown()
    {
        lock (locker)
        {
            Application.quitting -= Shutdown;
            AppDomain.CurrentDomain.ProcessExit -= DeletePortFileAtExit;
            if (instance is null)
                return;
            instance.server.Stop();
            DeletePortFile(instance.portFile);
            instance = null;
            stubEntity = null;
        }
    }

    // Without the lock: the main thread may hold it while the process is ending.
    private static void DeletePortFileAtExit(object? sender, EventArgs e) => DeletePortFile(Volatile.Read(ref instance)?.portFile);

    private static void DeletePortFile(string? path)
    {
        if (path is null)
            return;
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about it at the end of the run.
        }
    }
}
