namespace Vek.Screens;

/// <summary>What an input field accepts.</summary>
public enum VekInputKind
{
    /// <summary>Any text on one line.</summary>
    Text = 0,

    /// <summary>Digits only (phone numbers, verification codes).</summary>
    Digits = 1,

    /// <summary>Letters and digits (ID numbers).</summary>
    Alphanumeric = 2,

    /// <summary>Any text over several lines.</summary>
    MultiLine = 3,
}
