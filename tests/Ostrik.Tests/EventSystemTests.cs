/*
 * Drives the UI event system and its widgets with scripted touches, then checks which callbacks
 * ran and in what order. The first class builds an event system and a root canvas in its
 * constructor, which xUnit runs anew for every test, and its helpers add canvases and buttons and
 * play a tap. Touches are only queued when scripted; a step of the player delivers them, so a test
 * steps once after building its objects and again after each change. Results are read from lists
 * that the listeners fill. The second class repeats the setup by hand for one text field test.
 */
using System.Collections.Generic;
using Ostrik.Testing;
using Ostrik.UI;

namespace Ostrik.Tests;

public sealed class EventSystemTests : System.IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly RectTransform _root;

    /// <summary>
    /// The event system and input module must exist before the first step, or no touch would reach
    /// a widget. The root canvas gets sorting order 0, so that a canvas with a higher order lies in
    /// front of it.
    /// </summary>
    public EventSystemTests()
    {
        Screen.SetSize(1080, 1920);
        var es = new Scenoid("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        _root = NewCanvas("Canvas", 0);
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Makes a canvas that can be hit: the raycaster lets the event system find the graphics below
    /// it. A test passes a higher order to put one canvas in front of another.
    /// </summary>
    private static RectTransform NewCanvas(string name, int sortingOrder)
    {
        var s = Scenoid.CreateWithRect(name);
        s.AddComponent<Canvas>().sortingOrder = sortingOrder;
        s.AddComponent<GraphicRaycaster>();
        return (RectTransform)s.transform;
    }

    /// <summary>
    /// Both anchors sit at zero, so the position counts from the parent's lower left corner and the
    /// same numbers serve as touch coordinates. Center (200, 200) with size (200, 100) covers x 100
    /// to 300 and y 150 to 250. The returned list gains one entry per click.
    /// </summary>
    private static (Button button, List<string> log) NewButton(RectTransform parent, string name, Vector2 center, Vector2 size)
    {
        var s = Scenoid.CreateWithRect(name);
        var rt = (RectTransform)s.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        // The image is the graphic that a raycast can hit. The tint test also reads it back as the
        // button's target graphic, although nothing here assigns that.
        s.AddComponent<Image>();
        var b = s.AddComponent<Button>();
        var log = new List<string>();
        b.onClick.AddListener(() => log.Add(name + ".click"));
        return (b, log);
    }

    /// <summary>
    /// Plays one press with finger 0, stepping after each change so that down, move and up arrive
    /// in separate frames. Equal positions skip the move and take two frames; different ones take
    /// three.
    /// </summary>
    private void Tap(Vector2 down, Vector2 up)
    {
        _player.Touches.Down(0, down);
        _player.Step();
        if (up != down)
        {
            _player.Touches.Move(0, up);
            _player.Step();
        }
        _player.Touches.Up(0);
        _player.Step();
    }

    /// <summary>
    /// The fade lasts 0.125 s and is played as two frames of 0.0625 s, with the pointer calls made
    /// between them. If those calls restarted or replaced the fade, the tint would not have reached
    /// the disabled color after the second frame. The handlers are called directly, so no raycast
    /// is involved.
    /// </summary>
    [Fact]
    public void A_disabled_button_ignores_the_pointer_so_its_fade_to_the_disabled_tint_runs_to_its_end()
    {
        var (button, _) = NewButton(_root, "B", new Vector2(200, 200), new Vector2(100, 100));
        var colors = ColorBlock.defaultColorBlock;
        colors.fadeDuration = 0.125f;
        button.colors = colors;
        _player.Step();

        button.interactable = false;
        _player.Step(0.0625f);
        var pointer = new PointerEventData(EventSystem.current);
        button.OnPointerEnter(pointer);
        button.OnPointerDown(pointer);
        _player.Step(0.0625f);

        Assert.Equal(colors.disabledColor, button.targetGraphic!.canvasRendererColor);
        // The enter and the press were still remembered while the button was disabled: once it is
        // interactable again, the tint fades to the pressed color and not to the normal one.
        button.interactable = true;
        _player.Step(0.125f);
        Assert.Equal(colors.pressedColor, button.targetGraphic.canvasRendererColor);
    }

    /// <summary>
    /// The finger moves 30 across and 10 up, which stays inside the button, so the release still
    /// counts as a click. The three further frames show that the click is not repeated.
    /// </summary>
    [Fact]
    public void A_press_that_starts_and_ends_on_a_button_clicks_once()
    {
        var (_, log) = NewButton(_root, "ok", new Vector2(200, 200), new Vector2(200, 100));
        _player.Step();

        Tap(new Vector2(200, 200), new Vector2(230, 210));

        Assert.Equal(new[] { "ok.click" }, log);
        _player.Step(3);
        Assert.Single(log);
    }

    /// <summary>
    /// The release at (700, 900) is far outside the button, which ends at x 300 and y 250.
    /// </summary>
    [Fact]
    public void A_press_that_leaves_the_button_does_not_click()
    {
        var (_, log) = NewButton(_root, "ok", new Vector2(200, 200), new Vector2(200, 100));
        _player.Step();

        Tap(new Vector2(200, 200), new Vector2(700, 900));

        Assert.Empty(log);
    }

    /// <summary>
    /// The last tap, made after the button is enabled, proves that the same press does click;
    /// without it an empty log could also mean that the touches never arrived.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_never_clicks()
    {
        var (button, log) = NewButton(_root, "off", new Vector2(200, 200), new Vector2(200, 100));
        button.interactable = false;
        _player.Step();

        Tap(new Vector2(200, 200), new Vector2(200, 200));
        Tap(new Vector2(210, 190), new Vector2(210, 190));

        Assert.Empty(log);
        button.interactable = true;
        Tap(new Vector2(200, 200), new Vector2(200, 200));
        Assert.Single(log);
    }

    /// <summary>
    /// The front button covers x 150 to 250 and the one behind x 100 to 300. A tap at x 200 hits
    /// both and only the front one may click; a tap at x 280 misses the front one and must reach
    /// the other through the higher canvas.
    /// </summary>
    [Fact]
    public void An_overlay_element_in_front_blocks_the_one_behind()
    {
        var (_, behind) = NewButton(_root, "behind", new Vector2(200, 200), new Vector2(200, 100));
        var front = NewCanvas("Front", 10);
        var (_, inFront) = NewButton(front, "front", new Vector2(200, 200), new Vector2(100, 100));
        _player.Step();

        Tap(new Vector2(200, 200), new Vector2(200, 200));
        Tap(new Vector2(280, 200), new Vector2(280, 200));

        Assert.Equal(new[] { "front.click" }, inFront);
        Assert.Equal(new[] { "behind.click" }, behind);
    }

    /// <summary>
    /// Both buttons share one canvas and one rectangle, so only their order under the parent
    /// decides which one is hit.
    /// </summary>
    [Fact]
    public void Later_siblings_draw_on_top_and_take_the_press()
    {
        var (_, first) = NewButton(_root, "first", new Vector2(200, 200), new Vector2(200, 100));
        var (_, second) = NewButton(_root, "second", new Vector2(200, 200), new Vector2(200, 100));
        _player.Step();

        Tap(new Vector2(200, 200), new Vector2(200, 200));

        Assert.Empty(first);
        Assert.Single(second);
    }

    /// <summary>
    /// Writes the drag and click callbacks into one list, so that a test can compare their order as
    /// well as their number.
    /// </summary>
    private sealed class DragProbe : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> log = new();

        public void OnBeginDrag(PointerEventData eventData) => log.Add("begin");

        public void OnDrag(PointerEventData eventData) => log.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => log.Add("end");

        public void OnPointerClick(PointerEventData eventData) => log.Add("click");
    }

    /// <summary>
    /// The threshold is inclusive: a move of 9 is still a click, a move of 10 is a drag. Tap moves
    /// in a single step, hence exactly one drag entry. The target covers x 100 to 500 and the
    /// finger ends at 360 at most, so the missing click comes from the drag and not from leaving
    /// the target.
    /// </summary>
    [Theory]
    [InlineData(9f, new[] { "click" })]
    [InlineData(10f, new[] { "begin", "drag", "end" })]
    [InlineData(60f, new[] { "begin", "drag", "end" })]
    public void A_drag_starts_at_the_threshold_and_then_no_click_follows(float distance, string[] expected)
    {
        var s = Scenoid.CreateWithRect("drag");
        var rt = (RectTransform)s.transform;
        rt.SetParent(_root, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(400, 400);
        rt.anchoredPosition = new Vector2(300, 300);
        s.AddComponent<Image>();
        var probe = s.AddComponent<DragProbe>();
        _player.Step();

        Tap(new Vector2(300, 300), new Vector2(300 + distance, 300));

        Assert.Equal(expected, probe.log);
    }

    /// <summary>
    /// Finger 3 lands on the button and finger 4 on empty canvas in the same frame, so an answer
    /// shared between fingers would fail one of the two checks.
    /// </summary>
    [Fact]
    public void Pointer_over_a_graphic_is_reported_per_finger()
    {
        NewButton(_root, "ok", new Vector2(200, 200), new Vector2(200, 100));
        _player.Step();
        var module = (PointerInputModule)EventSystem.current!.currentInputModule!;

        _player.Touches.Down(3, new Vector2(200, 200)).Down(4, new Vector2(800, 800));
        _player.Step();

        Assert.True(EventSystem.current.IsPointerOverGameObject(3));
        Assert.False(EventSystem.current.IsPointerOverGameObject(4));
        Assert.Equal("ok", module.GetLastPointerEventData(3)!.pointerPressRaycast.scenoid!.name);
    }

    [Fact]
    public void Scripted_two_finger_touches_arrive_with_their_phases()
    {
        var phases = new List<string>();
        // Joins the touches of the current frame as "finger:phase". It has to be called after a
        // step, because the step brings in the queued changes.
        void Record()
        {
            var parts = new List<string>();
            for (var i = 0; i < Input.touchCount; i++)
                parts.Add($"{Input.GetTouch(i).fingerId}:{Input.GetTouch(i).phase}");
            phases.Add(string.Join(",", parts));
        }

        _player.Touches.Down(0, new Vector2(100, 100));
        _player.Step();
        Record();
        _player.Touches.Down(1, new Vector2(300, 100));
        _player.Step();
        Record();
        _player.Touches.Move(1, new Vector2(400, 100));
        _player.Step();
        Record();
        // Finger 1 went from x 300 to x 400 in this frame.
        Assert.Equal(new Vector2(100, 0), Input.GetTouch(1).deltaPosition);
        _player.Touches.Up(0);
        _player.Touches.Up(1, cancel: true);
        _player.Step();
        Record();
        // Ended and canceled touches are listed for one frame only, so this step leaves an empty
        // string.
        _player.Step();
        Record();

        Assert.Equal(new[]
        {
            "0:Began",
            "0:Stationary,1:Began",
            "0:Stationary,1:Moved",
            "0:Ended,1:Canceled",
            "",
        }, phases);
    }

    /// <summary>
    /// The slider is 400 wide around x 500, so it runs from 300 to 700. The press at 400 gives (400
    /// - 300) / 400 = 0.25 and the move to 650 gives 350 / 400 = 0.875. The release changes nothing
    /// and so reports no third value.
    /// </summary>
    [Fact]
    public void A_slider_follows_a_drag_and_reports_its_values()
    {
        var s = Scenoid.CreateWithRect("slider");
        var rt = (RectTransform)s.transform;
        rt.SetParent(_root, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(400, 40);
        rt.anchoredPosition = new Vector2(500, 500);
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        _player.Step();

        _player.Touches.Down(0, new Vector2(400, 500));
        _player.Step();
        _player.Touches.Move(0, new Vector2(650, 500));
        _player.Step();
        _player.Touches.Up(0);
        _player.Step();

        Assert.Equal(new[] { 0.25f, 0.875f }, values);
        Assert.Equal(0.875f, slider.value, 4);
    }
}

public sealed class InputFieldTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Typed characters are filtered before the limit is applied: "-12a34567" loses the letter, and
    /// the limit of 4 counts the minus sign, which leaves "-123". Backspace then makes "-12", which
    /// is the text that the end of the edit reports, once.
    /// </summary>
    [Fact]
    public void A_tap_focuses_typing_edits_with_the_content_type_and_return_ends_the_edit()
    {
        Screen.SetSize(1080, 1920);
        var es = new Scenoid("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var s = Scenoid.CreateWithRect("field");
        var rt = (RectTransform)s.transform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = new Vector2(300, 300);
        rt.sizeDelta = new Vector2(400, 80);
        s.AddComponent<Image>();
        var label = Scenoid.CreateWithRect("label");
        label.transform.SetParent(rt, false);
        var field = s.AddComponent<InputField>();
        field.textComponent = label.AddComponent<Text>();
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 4;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        _player.Step();

        _player.Touches.Down(0, new Vector2(300, 300));
        _player.Step();
        _player.Touches.Up(0);
        _player.Step();
        Assert.True(field.isFocused);

        _player.Touches.Type("-12a34567");
        _player.Step();
        Assert.Equal("-123", field.text);
        Assert.Equal("-123", field.textComponent.text);

        // A fed key stays down until its release is fed. The release of Backspace and the press of
        // Return share a frame, so one deletion and one end of edit are expected.
        Input.FeedKey(KeyCode.Backspace, true);
        _player.Step();
        Input.FeedKey(KeyCode.Backspace, false);
        Input.FeedKey(KeyCode.Return, true);
        _player.Step();
        Input.FeedKey(KeyCode.Return, false);

        Assert.Equal("-12", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "-12" }, ended);
    }
}
