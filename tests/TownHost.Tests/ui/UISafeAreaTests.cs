/*
 * Places UI_SafeArea elements on a canvas under built-in device profiles and checks where they end
 * up. Build picks the device, assembles the canvas with its two elements and runs one frame; the
 * tests then compare screen bounds with Screen.safeArea, or anchored positions with the authored
 * -40 and 20. The test player is created per test and disposed after it.
 */
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using UIs.Layouts;

namespace TownHost.Tests.UI;

/// <summary>A bar at the top and a button at the bottom of a canvas, on screens with and without a notch.</summary>
public sealed class UISafeAreaTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Anchors and pivot share one height, so the element hangs from the top edge (1) or stands on
    /// the bottom edge (0) with a fixed height of 200. The width stretches with the canvas, and -60
    /// leaves a margin of 30 on each side.
    /// </summary>
    private static RectTransform Element(RectTransform canvas, float anchorY, float y, bool preferBottom)
    {
        var s = Scenoid.CreateWithRect(anchorY > 0.5f ? "TopBar" : "BottomButton");
        var rt = (RectTransform)s.transform;
        rt.SetParent(canvas, false);
        rt.anchorMin = new Vector2(0, anchorY);
        rt.anchorMax = new Vector2(1, anchorY);
        rt.pivot = new Vector2(0.5f, anchorY);
        rt.anchoredPosition = new Vector2(0, y);
        rt.sizeDelta = new Vector2(-60, 200);
        s.AddComponent<UI_SafeArea>().preferBottomArea = preferBottom;
        return rt;
    }

    private (RectTransform top, RectTransform bottom) Build(string device)
    {
        Screen.SetDeviceProfile(DeviceProfile.BuiltIn[device]);
        // Built inactive and then switched on, as a scene document is: settings first, then the enable calls.
        var s = Scenoid.CreateWithRect("Canvas");
        s.SetActive(false);
        s.AddComponent<Canvas>();
        var scaler = s.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var canvas = (RectTransform)s.transform;
        var elements = (Element(canvas, 1f, -40, false), Element(canvas, 0f, 20, true));
        s.SetActive(true);
        _player.Step();
        return elements;
    }

    /// <summary>
    /// No camera is passed because the canvas has none assigned.
    /// </summary>
    private static Rect OnScreen(RectTransform rt) => RectTransformUtility.ScreenBounds(rt, null);

    [Fact]
    public void On_a_notched_screen_the_top_bar_moves_down_under_the_notch_and_the_bottom_button_up()
    {
        var (top, bottom) = Build("phone-notch");
        var safe = Screen.safeArea;

        // The first frame already shows them in place: the move happens before anything is drawn.
        Assert.Equal(safe.yMax, OnScreen(top).yMax, 1);
        Assert.Equal(200f, top.rect.height, 1);
        Assert.Equal(safe.yMin, OnScreen(bottom).yMin, 1);
        // The move is vertical only: the side margins of 30 and the height of 200 stay as
        // authored.
        Assert.Equal((30f, -30f), (top.offsetMin.x, top.offsetMax.x));
    }

    [Fact]
    public void A_screen_less_than_twice_as_tall_as_wide_is_left_as_authored()
    {
        var (top, bottom) = Build("phone");

        // Neither element moves, so the authored values come back exactly.
        Assert.Equal(new Vector2(0, -40), top.anchoredPosition);
        Assert.Equal(new Vector2(0, 20), bottom.anchoredPosition);
    }

    [Fact]
    public void A_new_screen_size_places_the_elements_again_from_where_they_were_authored()
    {
        var (top, _) = Build("phone-notch");
        // Makes sure the notch really moved the bar; otherwise the final check would pass without
        // any adjustment having happened.
        Assert.NotEqual(new Vector2(0, -40), top.anchoredPosition);

        Screen.SetDeviceProfile(DeviceProfile.BuiltIn["phone"]);
        _player.Step(2);

        // Returning to exactly -40 shows that the offset is worked out from the authored position
        // and does not add up over screen changes.
        Assert.Equal(new Vector2(0, -40), top.anchoredPosition);
    }
}
