using System;
using System.IO;
using System.Net.Http;

namespace Brindor.AASAssets;

/// <summary>
/// Reads a URL to the end without yielding, for the few reads the start-up must have at once (the packaged
/// setting files when the packaged data folder is a URL). Only a done request with status 200 gives bytes.
/// </summary>
public static class SyncUrlReader
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static bool IsUrl(string path) => path.Contains("://", StringComparison.Ordinal) || path.Contains(":///", StringComparison.Ordinal);

    public static byte[]? TryReadBytes(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return null;
        try
        {
            if (uri.IsFile)
                return File.Exists(uri.LocalPath) ? File.ReadAllBytes(uri.LocalPath) : null;
            if (Ostrik.WebRequest.offline)
                return null;
            using var request = new HttpRequestMessage(HttpMethod.Get, uri.AbsoluteUri);
            using var response = s_client.Send(request);
            if ((int)response.StatusCode != 200)
                return null;
            using var body = response.Content.ReadAsStream();
            using var ms = new MemoryStream();
            body.CopyTo(ms);
            return ms.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

}
