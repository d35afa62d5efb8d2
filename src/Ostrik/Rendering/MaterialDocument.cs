using System;
using System.Text.Json;

namespace Ostrik;

/// <summary>
/// Reads a material document: <c>{ "shader": "Standard", "color": "#E8862C", "mainTexture": {"$asset": "..."},
/// "renderQueue": 3000 }</c>. Every key may be left out (the standard lit shader, white, no texture, queue 2000);
/// colours are written as in scene documents. Queues from 3000 draw as transparent surfaces, far to near.
/// </summary>
public static class MaterialDocument
{
    [Serializable]
    private sealed class Fields
    {
        public string shader = "Standard";
        public Color color = Color.white;
        public Texture? mainTexture = null;
        public int renderQueue = 2000;
    }

    /// <summary>The material, or null (each problem logged with <paramref name="address"/> and the key) when the document has problems.</summary>
    public static Material? FromJson(ReadOnlyMemory<byte> json, string address, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(address);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Debug.LogError($"{address}: the material document is not JSON ({e.Message})");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"{address}: a material document is a JSON object");
                return null;
            }
            var fields = new Fields();
            var problems = SceneDocument.ReadFields(doc.RootElement, fields, address, "material", assets);
            var shader = Shader.Find(fields.shader);
            if (shader is null)
            {
                Debug.LogError($"{address}: material.shader: no built-in shader '{fields.shader}'");
                problems++;
            }
            if (problems > 0)
                return null;
            var material = new Material(shader!) { name = AssetName(address), color = fields.color, renderQueue = fields.renderQueue };
            if (fields.mainTexture is not null)
                material.mainTexture = fields.mainTexture;
            return material;
        }
    }

    private static string AssetName(string address)
    {
        var slash = address.LastIndexOf('/');
        var file = slash < 0 ? address : address[(slash + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot <= 0 ? file : file[..dot];
    }
}
