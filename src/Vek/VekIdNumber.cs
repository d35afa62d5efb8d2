using System;

namespace Vek;

/// <summary>
/// Checks a resident ID number in the 18-character national format: a six-digit region code whose first two
/// digits name a province, the date of birth as yyyyMMdd, a three-digit sequence and a check character
/// (0-9 or X) computed from the first 17 digits.
/// </summary>
internal static class VekIdNumber
{
    public enum Problem
    {
        None = 0,
        Format = 1,
        Region = 2,
        BirthDate = 3,
        Checksum = 4,
    }

    private static readonly int[] s_weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckChars = "10X98765432";

    // The provinces' two-digit codes: 11-15, 21-23, 31-37, 41-46, 50-54, 61-65, 71, 81-82.
    private static bool IsProvince(int code) => code is (>= 11 and <= 15) or (>= 21 and <= 23) or (>= 31 and <= 37)
        or (>= 41 and <= 46) or (>= 50 and <= 54) or (>= 61 and <= 65) or 71 or 81 or 82;

    /// <summary>What is wrong with <paramref name="id"/>, or <see cref="Problem.None"/> and its date of birth.</summary>
    /// <param name="today">Dates after it are not dates of birth.</param>
    public static Problem Check(string? id, DateOnly today, out DateOnly birth)
    {
        birth = default;
        if (id is null || id.Length != 18)
            return Problem.Format;
        var sum = 0;
        for (var i = 0; i < 17; i++)
        {
            var c = id[i];
            if (c is < '0' or > '9')
                return Problem.Format;
            sum += (c - '0') * s_weights[i];
        }
        var last = char.ToUpperInvariant(id[17]);
        if (last is not ((>= '0' and <= '9') or 'X'))
            return Problem.Format;
        if (!IsProvince(Digits(id, 0, 2)))
            return Problem.Region;
        var year = Digits(id, 6, 4);
        var month = Digits(id, 10, 2);
        var day = Digits(id, 12, 2);
        if (year < 1900 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return Problem.BirthDate;
        birth = new DateOnly(year, month, day);
        if (birth > today)
            return Problem.BirthDate;
        return CheckChars[sum % 11] == last ? Problem.None : Problem.Checksum;
    }

    /// <summary>The day the holder turns 18.</summary>
    public static DateOnly AdultOn(DateOnly birth) =>
        birth.Month == 2 && birth.Day == 29 ? new DateOnly(birth.Year + 18, 3, 1) : birth.AddYears(18);

    /// <summary>The check character the first 17 digits call for (for making test numbers).</summary>
    public static char CheckCharOf(ReadOnlySpan<char> first17)
    {
        var sum = 0;
        for (var i = 0; i < 17; i++)
            sum += (first17[i] - '0') * s_weights[i];
        return CheckChars[sum % 11];
    }

    private static int Digits(string s, int start, int count)
    {
        var v = 0;
        for (var i = start; i < start + count; i++)
            v = v * 10 + (s[i] - '0');
        return v;
    }
}
