/*
 * Exercises the stub's highlight commands, which draw a red frame over a part of the screen given
 * in fractions. A request stores a rectangle and builds a texture for it in the server, each
 * player step runs a GUI pass that draws it, and hiding it or destroying the stub component clears
 * that state. The tests therefore send a request, step the player and then look at the recorded
 * GUI commands and the server's properties.
 */
using System;
using System.Linq;
using Ostrik;

namespace TownHost.Tests.Automation;

public sealed class StubHighlightTests : IDisposable
{
    private readonly StubRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes the numbers as text, so a test decides whether the JSON holds "1" or "1.0", which the
    /// parser reads as different types.
    /// </summary>
    private static string Rect(string left, string top, string width, string height) =>
        $$$"""{"rect": {"left": {{{left}}}, "top": {{{top}}}, "width": {{{width}}}, "height": {{{height}}}}}""";

    private GUIDrawCommand[] Drawn(Texture2D? texture) => GUI.Commands.Where(c => texture is not null && c.texture == texture).ToArray();

    private static bool IsRed(Color32 c) => c is { r: 255, g: 0, b: 0, a: 255 };

    [Fact]
    public void The_frame_is_drawn_in_every_gui_pass_until_hidden()
    {
        Assert.Equal(true, _rig.Ok("highlight_rect", Rect("0.1", "0.2", "0.3", "0.25")));
        _rig.Player.Step();

        // Kept in a local, because the test still needs the texture after the highlight is hidden.
        var texture = _rig.Server.HighlightTexture!;
        Assert.Equal((300, 200), (texture.width, texture.height));
        var box = Assert.Single(Drawn(texture));
        // On the 1000 x 800 screen: 0.1 x 1000 = 100, 0.2 x 800 = 160, 0.3 x 1000 = 300 and 0.25 x
        // 800 = 200.
        Assert.Equal(new Rect(100, 160, 300, 200), box.rect);
        _rig.Player.Step();
        Assert.Single(Drawn(texture));

        Assert.Equal(true, _rig.Ok("hide_highlight_rect"));
        _rig.Player.Step();
        Assert.Null(_rig.Server.HighlightRect);
        Assert.Empty(Drawn(texture));
        // Hiding must also destroy the texture, or each highlight would leave one behind.
        Assert.False(OstrikObject.IsAlive(texture));
    }

    // Rows run bottom up: the bottom border is rows 0..3, the top border the last 3 rows.
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(3, 100, true)]
    [InlineData(4, 100, false)]
    [InlineData(296, 100, false)]
    [InlineData(297, 100, true)]
    [InlineData(299, 100, true)]
    [InlineData(150, 0, true)]
    [InlineData(150, 3, true)]
    [InlineData(150, 4, false)]
    [InlineData(150, 196, false)]
    [InlineData(150, 197, true)]
    [InlineData(150, 199, true)]
    public void The_border_is_four_pixels_left_and_bottom_and_three_right_and_top(int x, int y, bool red)
    {
        // The texture is 300 x 200. Each point lies well inside the range of the other axis, so it
        // tests one border at a time; pixels off the border must be fully transparent to leave the
        // game visible.
        _rig.Ok("highlight_rect", Rect("0.1", "0.2", "0.3", "0.25"));
        var pixel = _rig.Server.HighlightTexture!.GetPixel32(x, y);
        Assert.Equal(red, IsRed(pixel));
        if (!red)
            Assert.Equal(0, pixel.a);
    }

    [Fact]
    public void A_new_rectangle_replaces_the_old_and_whole_numbers_are_fractions_too()
    {
        _rig.Ok("highlight_rect", Rect("0.1", "0.2", "0.3", "0.25"));
        // Sent without hiding the first one, so the new request has to replace both the rectangle
        // and its texture.
        _rig.Ok("highlight_rect", Rect("0", "0", "1", "1"));
        _rig.Player.Step();

        var texture = _rig.Server.HighlightTexture!;
        Assert.Equal((1000, 800), (texture.width, texture.height));
        Assert.Equal(new Rect(0, 0, 1000, 800), Assert.Single(Drawn(texture)).rect);
        Assert.True(IsRed(texture.GetPixel32(999, 799)));
    }

    [Fact]
    public void An_empty_rectangle_draws_nothing_and_a_huge_one_is_capped()
    {
        // A width of zero is accepted and answered with true, but no texture is made.
        Assert.Equal(true, _rig.Ok("highlight_rect", Rect("0.5", "0.5", "0", "0.2")));
        Assert.Null(_rig.Server.HighlightTexture);
        _rig.Player.Step();
        Assert.DoesNotContain(GUI.Commands, c => c.texture is Texture2D { name: "StubHighlight" });

        _rig.Ok("highlight_rect", Rect("-100", "-100", "1000000", "1000000"));
        // The cap is twice the screen in each direction, which keeps an absurd request from
        // allocating an enormous texture.
        Assert.Equal((2000, 1600), (_rig.Server.HighlightTexture!.width, _rig.Server.HighlightTexture.height));
    }

    [Theory]
    [InlineData("{}", "missing required parameter rect")]
    [InlineData("""{"rect": {"left": 0, "top": 0, "width": 1}}""", "missing required parameter rect.height")]
    [InlineData("""{"rect": {"left": "0", "top": 0, "width": 1, "height": 1}}""", "parameter rect.left must be a number, got String")]
    [InlineData("""{"rect": [0, 0, 1, 1]}""", "parameter rect must be an object, got List`1")]
    public void Malformed_rectangles_are_refused(string json, string message)
    {
        Assert.Equal((-32000, message), _rig.Fail("highlight_rect", json));
        Assert.Null(_rig.Server.HighlightRect);
    }

    [Fact]
    public void Destroying_the_stub_component_forgets_the_highlight_and_the_cached_ids()
    {
        _rig.Ok("highlight_rect", Rect("0.1", "0.2", "0.3", "0.25"));
        // Listing children puts their ids in the server's cache, so there is something to forget.
        _rig.Ok("get_children", $$"""{"elem_id": {{_rig.Id("Panel")}}}""");
        Assert.NotEqual(0, _rig.Server.CachedElementCount);

        OstrikObject.Destroy(_rig.Node);
        // Destroy takes effect only at the end of the frame, so a step is needed before the state
        // is gone.
        _rig.Player.Step();

        Assert.Null(_rig.Server.HighlightRect);
        Assert.Equal(0, _rig.Server.CachedElementCount);
        // The server still answers, finding the element again without the cached id.
        Assert.Equal("就绪", _rig.Ok("get_text", $$"""{"elem_id": {{_rig.Id("Status")}}}"""));
    }
}
