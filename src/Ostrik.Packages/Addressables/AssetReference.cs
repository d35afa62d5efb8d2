using System;

namespace Ostrik.Addressables;

/// <summary>
/// A reference to an addressable asset by its key (an address or a GUID), set in a scene or template.
/// An empty key means "no asset".
/// </summary>
[Serializable]
public class AssetReference : IKeyEvaluator
{
    [SerializeField]
    private string m_AssetGUID = string.Empty;

    public AssetReference()
    {
    }

    public AssetReference(string key)
    {
        m_AssetGUID = key ?? string.Empty;
    }

    /// <summary>The key the loader is asked for.</summary>
    public virtual object RuntimeKey => m_AssetGUID;

    public string AssetGUID => m_AssetGUID;

    /// <summary>True when the reference names an asset at all (a non-blank key).</summary>
    public virtual bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(m_AssetGUID);

    public override string ToString() => $"[{m_AssetGUID}]";
}
