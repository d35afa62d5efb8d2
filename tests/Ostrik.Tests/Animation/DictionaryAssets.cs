using System;
using System.Collections.Generic;
using System.Text;

namespace Ostrik.Tests.Animation;

/// <summary>Assets by address from a dictionary, for documents that name clips.</summary>
internal sealed class DictionaryAssets : IAssetResolver
{
    public readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);

    public object? Resolve(string address, Type type) => Items.TryGetValue(address, out var o) && type.IsInstanceOfType(o) ? o : null;

    public static ReadOnlyMemory<byte> Bytes(string json) => Encoding.UTF8.GetBytes(json);
}
