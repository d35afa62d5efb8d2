using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;

namespace TownHost.Tests.UI;

/// <summary>
/// An overlay canvas with one button of type <typeparamref name="T"/> in the middle of the screen, frames of
/// 1/32 s (exact in binary, so times add up exactly), and a record of what the button raised.
/// </summary>
internal sealed class ButtonScene<T> : IDisposable
    where T : Button
{
    public const float Frame = 1f / 32f;

    public ButtonScene(Action<ButtonScene<T>>? setup = null)
    {
        Player = new TestPlayer(Frame);
        Screen.SetSize(1080, 1920);
        var es = new Scenoid("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var s = Scenoid.CreateWithRect("Button");
        s.transform.SetParent(canvas.transform, false);
        ((RectTransform)s.transform).sizeDelta = new Vector2(300, 120);
        s.AddComponent<Image>();
        Button = s.AddComponent<T>();
        Button.onClick.AddListener(() => Record("click"));
        setup?.Invoke(this);
        Player.Step();
    }

    public TestPlayer Player { get; }

    public T Button { get; }

    public List<string> Events { get; } = new();

    private Vector2 Center => new(1080 / 2f, 1920 / 2f);

    /// <summary>Notes that something happened, with the frame it happened in.</summary>
    public void Record(string what) => Events.Add(what + "@" + Time.frameCount);

    public void Step(int frames = 1) => Player.Step(frames);

    /// <summary>Puts a finger on the button; the press arrives with the next frame.</summary>
    public void Down() => Player.Touches.Down(0, Center);

    public void Up() => Player.Touches.Up(0);

    /// <summary>Down on one frame, up on the next: the click lands in the second frame.</summary>
    public void Tap()
    {
        Down();
        Step();
        Up();
        Step();
    }

    public void Dispose() => Player.Dispose();
}
