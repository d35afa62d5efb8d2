using System.Text;

namespace Brindor.Utils;

public static class PathUtil
{
    public static string ReplaceSlash(string path) => path.Replace('\\', '/');

    /// <summary>Joins the parts with "/" (slashes normalised), without doubling a trailing slash; null for no parts.</summary>
    public static string? PathsCombine(params string[]? paths)
    {
        if (paths is null || paths.Length == 0)
            return null;
        var sb = new StringBuilder();
        for (var i = 0; i < paths.Length; i++)
        {
            var part = ReplaceSlash(paths[i] ?? string.Empty);
            if (i > 0 && (sb.Length == 0 || sb[^1] != '/'))
                sb.Append('/');
            sb.Append(part);
        }
        return sb.ToString();
    }

    /// <summary>The text before the last "." (a dot in a folder name counts too), or the path unchanged.</summary>
    public static string PathWithoutExt(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }
}
