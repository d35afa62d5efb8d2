using System;

namespace Ostrik;

/// <summary>
/// Finds the assets a scene or template document names by address. The asset loader supplies one that
/// reads from the bundles it has already opened for the document.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="address"/> that fits <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string address, Type type);
}
