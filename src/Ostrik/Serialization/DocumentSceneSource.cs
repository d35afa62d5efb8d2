using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Builds scenes from scene documents that were handed to it by name: the asset loader registers the
/// document of a scene it loads, and a game can register scene files it ships.
/// </summary>
public sealed class DocumentSceneSource : ISceneSource
{
    private readonly Dictionary<string, (ReadOnlyMemory<byte> json, string path, IAssetResolver? assets)> _documents = new(StringComparer.Ordinal);

    public void Add(string sceneName, ReadOnlyMemory<byte> json, string documentPath, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        _documents[sceneName] = (json, documentPath, assets);
    }

    public bool Remove(string sceneName) => _documents.Remove(sceneName);

    public bool HasScene(string sceneName) => _documents.ContainsKey(sceneName);

    public void Build(string sceneName, Scene scene)
    {
        if (!_documents.TryGetValue(sceneName, out var d))
            throw new InvalidOperationException($"No scene document named {sceneName}.");
        SceneDocument.BuildScene(d.json, d.path, d.assets);
    }
}
