using System;

namespace Vek;

/// <summary>How the SDK shows personal data it must never print or store in the clear.</summary>
internal static class VekMask
{
    /// <summary>"138****5678": the carrier prefix and the last four digits.</summary>
    public static string Mobile(string mobile) =>
        mobile.Length == 11 ? string.Concat(mobile.AsSpan(0, 3), "****", mobile.AsSpan(7)) : Secret(mobile);

    /// <summary>"1****************X": the first and last characters.</summary>
    public static string IdNumber(string id) =>
        id.Length < 3 ? Secret(id) : string.Concat(id.AsSpan(0, 1), new string('*', id.Length - 2), id.AsSpan(id.Length - 1));

    /// <summary>"张*", "欧阳**": the family name's first character.</summary>
    public static string Name(string name) =>
        name.Length < 2 ? Secret(name) : string.Concat(name.AsSpan(0, 1), new string('*', name.Length - 1));

    /// <summary>Codes, tokens and anything else that shows nothing of itself.</summary>
    public static string Secret(string value) => value.Length == 0 ? "(none)" : "****";
}
