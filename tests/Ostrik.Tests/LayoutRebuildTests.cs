/*
 * Checks that a forced layout rebuild resizes the fitters under its root and leaves the rest for
 * the next frame. Two identical labels share a canvas and settle in one step; both texts then
 * change, one label is rebuilt by hand, and heights are compared before and after another step.
 */
using Ostrik.Testing;
using Ostrik.UI;

namespace Ostrik.Tests;

public sealed class LayoutRebuildTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    private static Text FittedLabel(Transform parent, string name)
    {
        var s = Scenoid.CreateWithRect(name);
        s.transform.SetParent(parent, false);
        ((RectTransform)s.transform).sizeDelta = new Vector2(200, 20);
        var text = s.AddComponent<Text>();
        text.fontSize = 20;
        s.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return text;
    }

    [Fact]
    public void A_forced_rebuild_sizes_the_fitters_below_its_root_at_once_and_no_others()
    {
        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        var inside = FittedLabel(canvas.transform, "Inside");
        var outside = FittedLabel(canvas.transform, "Outside");
        _player.Step();
        inside.text = outside.text = "one two three four five six seven eight nine ten eleven twelve";

        UILayoutPass.ForceRebuildLayoutImmediate(inside.rectTransform);

        Assert.Equal(inside.preferredHeight, inside.rectTransform.rect.height);
        // Keeps the equality above from passing without a resize: both labels start 20 high, so
        // the text has to wrap within the 200-wide rect.
        Assert.True(inside.preferredHeight > 20f);
        Assert.Equal(20f, outside.rectTransform.rect.height);
        _player.Step();
        Assert.Equal(outside.preferredHeight, outside.rectTransform.rect.height);
    }
}
