using System.Linq;
using Ostrik;
using Ostrik.UI;

namespace TownHost.Tests.Publisher;

/// <summary>One of the SDK's screens as the host draws it: elements found by name, pressed and typed into as a player would.</summary>
internal sealed class SdkScreenDriver
{
    private readonly Scenoid _root;

    private SdkScreenDriver(Scenoid root)
    {
        _root = root;
    }

    /// <summary>The open screen of that name (its canvas), or null.</summary>
    public static SdkScreenDriver? Find(string screen) => Scenoid.Find(screen) is { } root && root.GetComponent<Canvas>() is not null ? new SdkScreenDriver(root) : null;

    /// <summary>False once the frame in which the SDK closed the screen has ended.</summary>
    public bool IsOpen => OstrikObject.IsAlive(_root);

    public Canvas Canvas => _root.GetComponent<Canvas>()!;

    public Scenoid Element(string name) =>
        _root.GetComponentsInChildren<RectTransform>(true).Select(t => t.scenoid).FirstOrDefault(s => s.name == name)
        ?? throw new Xunit.Sdk.XunitException($"{_root.name} has no element {name}");

    public bool IsShown(string name) => Element(name).activeInHierarchy;

    /// <summary>The text of a text element, of a button's label or of an input field.</summary>
    public string Text(string name)
    {
        var e = Element(name);
        if (e.GetComponent<InputField>() is { } field)
            return field.text;
        return (e.GetComponent<Text>() ?? e.transform.Find("Label")!.scenoid.GetComponent<Text>())!.text;
    }

    public void Type(string name, string text) => Element(name).GetComponent<InputField>()!.text = text;

    /// <summary>Presses a shown button as a tap would.</summary>
    public void Press(string name)
    {
        var button = Element(name).GetComponent<Button>()!;
        Assert.True(button.IsActive() && button.IsInteractable(), name + " is not pressable");
        button.OnSubmit(new BaseEventData(EventSystem.current));
    }
}
