/*
 * Pins down the ID number check, the date of adulthood and the masking of personal data, using
 * fixed inputs and no SDK start. Check gets its current date as an argument, so the results do not
 * change with the day the tests run. The rows also fix which problem is reported when a number has
 * several.
 */
using System;

namespace Vek.Tests;

public sealed class IdNumberTests
{
    /// <summary>
    /// Makes the birth date 2030-01-01 in the rows below a future one, which is refused.
    /// </summary>
    private static readonly DateOnly Today = new(2024, 6, 1);

    /// <summary>
    /// Region and birth date are judged before the check character. In 110101199013071233 the month
    /// is 13, and the weighted sum of 181 leaves 5 modulo 11, which calls for 7 and not the final
    /// 3; still BirthDate is expected, not Checksum.
    /// </summary>
    [Theory]
    [InlineData("110101199003071233", (int)VekIdNumber.Problem.None, "1990-03-07")]
    [InlineData("440306201506112315", (int)VekIdNumber.Problem.None, "2015-06-11")]
    [InlineData("11010520080229002x", (int)VekIdNumber.Problem.None, "2008-02-29")]
    [InlineData("110101199003071234", (int)VekIdNumber.Problem.Checksum, null)]
    [InlineData("110101199003071242", (int)VekIdNumber.Problem.Checksum, null)]
    [InlineData("110101199013071233", (int)VekIdNumber.Problem.BirthDate, null)]
    [InlineData("110101199002301233", (int)VekIdNumber.Problem.BirthDate, null)]
    [InlineData("110101200702291233", (int)VekIdNumber.Problem.BirthDate, null)]
    [InlineData("110101203001011233", (int)VekIdNumber.Problem.BirthDate, null)]
    [InlineData("110101189912311233", (int)VekIdNumber.Problem.BirthDate, null)]
    [InlineData("990101199003071233", (int)VekIdNumber.Problem.Region, null)]
    [InlineData("11010119900307123", (int)VekIdNumber.Problem.Format, null)]
    [InlineData("1101011990030712330", (int)VekIdNumber.Problem.Format, null)]
    [InlineData("11010119900307A233", (int)VekIdNumber.Problem.Format, null)]
    [InlineData("11010119900307123Y", (int)VekIdNumber.Problem.Format, null)]
    [InlineData("", (int)VekIdNumber.Problem.Format, null)]
    public void An_id_number_is_checked_for_form_region_birth_date_and_check_character(string id, int problem, string? birth)
    {
        Assert.Equal((VekIdNumber.Problem)problem, VekIdNumber.Check(id, Today, out var born));
        if (birth is not null)
            Assert.Equal(DateOnly.Parse(birth, System.Globalization.CultureInfo.InvariantCulture), born);
    }

    [Fact]
    public void The_check_character_of_the_table_is_the_one_the_digits_call_for()
    {
        // The weighted digit sum is 174, which leaves 9 modulo 11 and maps to 3. The second number
        // sums to 156, which leaves 2 and maps to X.
        Assert.Equal('3', VekIdNumber.CheckCharOf("11010119900307123"));
        Assert.Equal('X', VekIdNumber.CheckCharOf("11010520080229002"));
    }

    /// <summary>
    /// Someone born on 29 February comes of age on 1 March when the eighteenth year is no leap
    /// year; DateOnly.AddYears would give 28 February.
    /// </summary>
    [Theory]
    [InlineData("2006-06-01", "2024-06-01")]
    [InlineData("2006-06-02", "2024-06-02")]
    [InlineData("2008-02-29", "2026-03-01")]
    public void The_holder_is_an_adult_from_the_eighteenth_birthday(string birth, string adultOn) =>
        Assert.Equal(DateOnly.Parse(adultOn, System.Globalization.CultureInfo.InvariantCulture),
            VekIdNumber.AdultOn(DateOnly.Parse(birth, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// A number too short to mask in part shows none of its digits.
    /// </summary>
    [Theory]
    [InlineData("13812345678", "138****5678")]
    [InlineData("123", "****")]
    [InlineData("", "(none)")]
    public void Mobile_numbers_show_the_prefix_and_the_last_four_digits(string mobile, string shown) => Assert.Equal(shown, VekMask.Mobile(mobile));

    [Theory]
    [InlineData("110101199003071233", "1****************3")]
    [InlineData("张小明", "张**")]
    public void Id_numbers_and_names_show_their_first_character(string value, string shown) =>
        Assert.Equal(shown, value.Length == 18 ? VekMask.IdNumber(value) : VekMask.Name(value));
}
