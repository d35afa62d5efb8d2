using System;

namespace Vek.Screens;

/// <summary>
/// The publisher's look, shared by every SDK screen: navy and bright blue on white cards, the "V" badge and
/// the VEK GAMES word mark. Deliberately unlike the game's warm colours, so the player sees whose screen it is.
/// </summary>
internal static class VekTheme
{
    public static readonly VekColor Navy = VekColor.Rgb(0x1B2559);
    public static readonly VekColor Blue = VekColor.Rgb(0x2F6BFF);
    public static readonly VekColor BlueSoft = VekColor.Rgb(0xE8EEFF);
    public static readonly VekColor CardFace = VekColor.Rgb(0xFFFFFF);
    public static readonly VekColor FieldFace = VekColor.Rgb(0xF2F4F8);
    public static readonly VekColor Ink = VekColor.Rgb(0x1F2333);
    public static readonly VekColor Muted = VekColor.Rgb(0x8A90A2);
    public static readonly VekColor Error = VekColor.Rgb(0xE5484D);
    public static readonly VekColor Gold = VekColor.Rgb(0xFFC53D);
    public static readonly VekColor White = VekColor.Rgb(0xFFFFFF);
    public static readonly VekColor Dim = VekColor.Rgba(0x0B1020B8);

    public const int TitleSize = 56;
    public const int BodySize = 40;
    public const int SmallSize = 32;
    public const float CardWidth = 900f;

    /// <summary>
    /// The frame of a dialog: a dimmed backdrop that swallows presses, a white card of <paramref name="height"/>
    /// named "Card", a navy header band with the badge and word mark, and the title below it.
    /// </summary>
    public static void Card(IVekScreen screen, float height, string title)
    {
        screen.AddBox("Backdrop", null, VekRect.Fill(), Dim, VekShape.Rect, blocksInput: true);
        screen.AddBox("Card", null, VekRect.Centre(0f, 0f, CardWidth, height), CardFace, VekShape.Rounded, blocksInput: true);
        screen.AddBox("Header", "Card", VekRect.FromTop(0f, 70f, CardWidth, 140f), Navy, VekShape.Rounded);
        // The header's lower corners are squared off by a strip of the same colour.
        screen.AddBox("HeaderFoot", "Card", VekRect.FromTop(0f, 115f, CardWidth, 50f), Navy);
        Logo(screen, "Card", VekRect.FromTop(0f, 70f, 420f, 100f));
        screen.AddText("Title", "Card", VekRect.FromTop(0f, 215f, CardWidth - 80f, 80f), title, TitleSize, Ink, VekTextAlign.Center, bold: true);
    }

    /// <summary>The badge (a blue rounded square with a white V) beside the word mark, in a group named "Logo".</summary>
    public static void Logo(IVekScreen screen, string? parent, VekRect rect, bool onLight = false)
    {
        screen.AddGroup("Logo", parent, rect);
        screen.AddBox("LogoBadge", "Logo", new VekRect(0f, 0.5f, 50f, 0f, 84f, 84f), Blue, VekShape.RoundedSmall);
        screen.AddText("LogoV", "LogoBadge", VekRect.Fill(), "V", 60, White, VekTextAlign.Center, bold: true);
        screen.AddText("LogoWord", "Logo", new VekRect(0f, 0.5f, 260f, 0f, 320f, 90f), "VEK GAMES", 48, onLight ? Navy : White, VekTextAlign.Left, bold: true);
    }

    public static void PrimaryButton(IVekScreen screen, string name, string parent, VekRect rect, string label, Action onPress) =>
        screen.AddButton(name, parent, rect, label, BodySize, Blue, White, VekShape.Pill, onPress);

    public static void SecondaryButton(IVekScreen screen, string name, string parent, VekRect rect, string label, Action onPress) =>
        screen.AddButton(name, parent, rect, label, BodySize, BlueSoft, Blue, VekShape.Pill, onPress);

    /// <summary>A quiet text button, for "back" and "later".</summary>
    public static void LinkButton(IVekScreen screen, string name, string parent, VekRect rect, string label, Action onPress) =>
        screen.AddButton(name, parent, rect, label, SmallSize + 4, CardFace, Muted, VekShape.Pill, onPress);

    /// <summary>A grey field with a hint.</summary>
    public static void Field(IVekScreen screen, string name, string parent, VekRect rect, string placeholder, VekInputKind kind, int maxLength) =>
        screen.AddInput(name, parent, rect, placeholder, BodySize, kind, maxLength, FieldFace, Ink);

    /// <summary>The red line under a form's fields that says what is wrong; empty while nothing is.</summary>
    public static void ErrorLine(IVekScreen screen, string name, string parent, VekRect rect) =>
        screen.AddText(name, parent, rect, string.Empty, SmallSize, Error, VekTextAlign.Center);
}
