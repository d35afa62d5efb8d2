using System;

namespace Vek.Screens;

/// <summary>
/// One of the SDK's screens, drawn by the app. Elements are named uniquely within the screen and placed in
/// their parent (an earlier element, or the whole screen when the parent is null); later elements draw over
/// earlier ones. Main thread only; calls naming an element that does not exist do nothing.
/// </summary>
public interface IVekScreen
{
    /// <summary>False once closed (by the SDK, or because the app tore its layer down).</summary>
    bool IsOpen { get; }

    /// <summary>An invisible container for other elements, so they can be shown, hidden and moved together.</summary>
    void AddGroup(string name, string? parent, VekRect rect);

    /// <summary>A filled shape; one that blocks input keeps presses from reaching anything below it.</summary>
    void AddBox(string name, string? parent, VekRect rect, VekColor color, VekShape shape = VekShape.Rect, bool blocksInput = false);

    void AddText(string name, string? parent, VekRect rect, string text, int fontSize, VekColor color, VekTextAlign align = VekTextAlign.Center, bool bold = false);

    /// <summary>A pressable shape with a label; <paramref name="onPress"/> runs on the main thread.</summary>
    void AddButton(string name, string? parent, VekRect rect, string label, int fontSize, VekColor face, VekColor labelColor, VekShape shape, Action onPress);

    /// <summary>An editable field of colour <paramref name="face"/> with a hint shown, fainter, while it is empty.</summary>
    void AddInput(string name, string? parent, VekRect rect, string placeholder, int fontSize, VekInputKind kind, int maxLength, VekColor face, VekColor ink);

    /// <summary>The text typed into an input field; empty for anything else.</summary>
    string GetInput(string name);

    /// <summary>Replaces the text of a text, the label of a button or the content of an input field.</summary>
    void SetText(string name, string text);

    void SetVisible(string name, bool visible);

    void SetRect(string name, VekRect rect);

    void SetColor(string name, VekColor color);

    /// <summary>Removes the screen and everything on it.</summary>
    void Close();
}
