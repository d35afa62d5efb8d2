/*
 * Setup writes a content folder with a single text asset, builds it into a data folder, points the
 * streaming path there, and starts the facade and then the loader. Loading advances as the player
 * is pumped, so Setup pumps until initialisation and the first load are done. The benchmarks do
 * not pump; they rely on the handle in _keep having completed beforehand. Both cycles take one
 * handle and give it back, so they leave the state as they found it.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.ContentBuilder;

namespace Assets.Benchmarks;

/// <summary>
/// A load and release of an asset that is already loaded (another handle keeps it): through the game's
/// facade (handle, pooled record, completion callback wiring) against the loader's own shared operation.
/// In steady state both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LoadReleaseBenchmarks
{
    /// <summary>
    /// Has to equal the address written into Texts.json in Setup; otherwise the first load does not
    /// succeed and Setup throws.
    /// </summary>
    private const string Address = "Assets/Texts/hello.txt";

    private string _root = string.Empty;
    private TestPlayer _player = null!;
    /// <summary>
    /// Held through the measured cycles, so that the release in a cycle does not give up the last
    /// handle to the asset.
    /// </summary>
    private OperationHandle<TextAsset> _keep;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "townhost-bench", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "AAS"));
        Directory.CreateDirectory(Path.Combine(content, "groups"));
        File.WriteAllText(Path.Combine(content, "AAS", "AASSetting.json"), """{ "CDNRoots": [], "PlayerVersion": "1.0.0", "DevelopCode": "KZPD", "BuildTarget": "Linux" }""");
        File.WriteAllText(Path.Combine(content, "groups", "Texts.json"), """{ "name": "Texts", "entries": [ { "address": "Assets/Texts/hello.txt", "type": "TextAsset", "text": "hello" } ] }""");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = content, DataFolder = Path.Combine(_root, "data"), NetworkFolder = Path.Combine(_root, "cdn") });
        // Stops with the build's own messages, one per line, rather than letting a content problem
        // surface later as a failed load.
        if (result.Problems.Count > 0)
            throw new InvalidOperationException(string.Join("\n", result.Problems));

        _player = new TestPlayer();
        ConsoleLog.enabled = false;
        Application.streamingAssetsPath = Path.Combine(_root, "data");
        AAS.InitEnterPlay();
        var init = AssetLoader.InitializeAsync();
        _player.PumpUntil(() => init.IsDone);
        _keep = AssetLoader.LoadAssetAsync<TextAsset>(Address);
        _player.PumpUntil(() => _keep.IsDone);
        // IsDone only ends the wait, so the outcome is checked on its own before anything is
        // measured.
        if (_keep.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException("the asset did not load");
        // Warm the record pool and the dictionaries.
        for (var i = 0; i < 64; i++)
            FacadeCycle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Setup runs this method 64 times as its warm-up, so a change to the body also changes what is
    /// warm when measuring starts.
    /// </summary>
    [Benchmark(Description = "AAS.LoadAssetAsync + ReleaseHandle (cached asset)")]
    public bool FacadeCycle()
    {
        var handle = AAS.LoadAssetAsync<TextAsset>(Address);
        return AAS.ReleaseHandle(handle);
    }

    [Benchmark(Baseline = true, Description = "Loader LoadAssetAsync + Release (peer)")]
    public bool LoaderCycle()
    {
        var handle = AssetLoader.LoadAssetAsync<TextAsset>(Address);
        // Read before Release, while this handle still holds the asset.
        var done = handle.IsDone;
        handle.Release();
        return done;
    }
}
