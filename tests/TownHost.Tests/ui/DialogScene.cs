using System;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using UIs.Widgets;
using UIs.Widgets.Confirms;
using UIs.Widgets.Toasts;

namespace TownHost.Tests.UI;

/// <summary>
/// A phone-sized screen with an event system and the persistent UI root made from its content template, one
/// frame stepped so the panels have started (and the confirm box has put itself away).
/// </summary>
internal sealed class DialogScene : IDisposable
{
    public DialogScene(float frameTime = 1f / 60f)
    {
        Player = new TestPlayer(frameTime);
        Log = new LogCapture();
        Screen.SetSize(1080, 1920);
        var es = new Scenoid("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Assert.Equal(2, UIContent.RegisterTemplates());
        Root = UIContent.InstantiateRoot()!;
        Player.Step();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public UIGeneric Root { get; }

    public ConfirmPanel Confirm => Root.confirmPanel!;

    public ToastTipPanel Toasts => Root.toastTipPanel!;

    public void Step(int frames = 1) => Player.Step(frames);

    /// <summary>Where a UI element's centre is on the screen.</summary>
    public static Vector2 ScreenCenter(Component c)
    {
        var rt = (RectTransform)c.transform;
        return RectTransformUtility.WorldToScreenPoint(null, rt.TransformPoint(rt.rect.center));
    }

    /// <summary>Taps the element's centre with one finger: down on one frame, up on the next.</summary>
    public void Tap(Component c)
    {
        Player.Touches.Down(0, ScreenCenter(c));
        Player.Step();
        Player.Touches.Up(0);
        Player.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
    }
}
