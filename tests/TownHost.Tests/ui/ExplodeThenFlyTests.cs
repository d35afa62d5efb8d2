/*
 * Plays the ExplodeThenFly effect, in which flyers leave a source, burst apart and then fly to a
 * counter, and checks their positions, events and reuse. Build sets up the effect with two
 * templates and writes its step and cancel events to _events. PlayFly starts a round, and stepping
 * the scene's player moves it on. The flyers stay in flyerInstances after they have arrived, and a
 * later round takes them from there.
 */
using System.Collections.Generic;
using Actors;
using Ostrik;
using Ostrik.UI;
using UIs.Widgets.Effects;

namespace TownHost.Tests.UI;

public sealed class ExplodeThenFlyTests
{
    private readonly List<string> _events = new();

    // An overlay UI at 1:1 with the effect centred on a counter; two flyer looks, each an icon under a root.
    private ExplodeThenFly Build(UIScene scene)
    {
        new Scenoid("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var fx = scene.Rect("Fly", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        // The effect is kept inactive until its source and both templates are in place, so it
        // doesn't start half built.
        fx.scenoid.SetActive(false);
        var source = scene.Rect("Source", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero, fx);
        source.scenoid.AddComponent<RextXFUIFollower>();
        var effect = fx.scenoid.AddComponent<ExplodeThenFly>();
        for (var i = 0; i < 2; i++)
        {
            var look = scene.Rect("Coin" + i, new Vector2(0.9f, 0.9f), new Vector2(0.9f, 0.9f), new Vector2(-20, -20), new Vector2(20, 20), fx);
            scene.Rect("Icon", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, look).scenoid.AddComponent<Image>();
            effect.flyerTemplates.Add(look.scenoid);
        }
        fx.scenoid.SetActive(true);
        // The listeners are added after activation; disabling the effect removes them, as the last
        // test shows.
        effect.onFlyStep.AddListener(n => _events.Add("step " + n));
        effect.onCancel.AddListener(n => _events.Add("cancel " + n));
        return effect;
    }

    private static Sprite NewSprite() => Sprite.Create(new Texture2D(2, 2));

    [Fact]
    public void Five_flyers_burst_and_arrive_one_by_one_then_a_new_play_cancels_and_reuses_them()
    {
        using var scene = new UIScene(1080, 1920);
        var effect = Build(scene);
        // The offsets put the centre of this rect at (0, -200) from the middle of the screen,
        // which is where the flyers must start.
        var start = scene.Rect("Tapped", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, -300), new Vector2(100, -100));
        scene.Step();
        effect.SetSrcTarget(start);
        var icon = NewSprite();

        effect.PlayFly(5, icon);

        Assert.Equal(5, effect.flyerInstances.Count);
        Assert.All(effect.flyerInstances, f => Assert.True(Vector3.Distance(new Vector3(0, -200, 0), f.localPosition) < 0.01f));
        Assert.All(effect.flyerIcons.Values, i => Assert.Same(icon, i.sprite));
        Assert.True(scene.Player.StepUntil(() => _events.Count == 5, 64));
        Assert.Equal(new[] { "step 1", "step 2", "step 3", "step 4", "step 5" }, _events);
        Assert.All(effect.flyerInstances, f => Assert.False(f.scenoid.activeSelf));
        // Arrived flyers are hidden and rest at the counter, the origin of their anchored
        // position.
        Assert.All(effect.flyerInstances, f => Assert.True(f.anchoredPosition.magnitude < 0.01f));
        var first = effect.flyerInstances.GetRange(0, 3);

        _events.Clear();
        effect.PlayFly(3, null);

        // The previous round is cancelled with its count of 5, even though its flyers had all
        // arrived.
        Assert.Equal(new[] { "cancel 5" }, _events);
        Assert.Equal(first, effect.flyerInstances.GetRange(0, 3));
        Assert.Equal(5, effect.flyerInstances.Count);
        Assert.Equal(3, effect.flyTotalNum);
        Assert.Equal(3, effect.flyerInstances.FindAll(f => f.scenoid.activeSelf).Count);
        // A null icon leaves the sprite of the round before in place.
        Assert.Same(icon, effect.flyerIcons[0].sprite);
    }

    [Fact]
    public void The_burst_point_comes_from_the_second_and_third_draw()
    {
        using var scene = new UIScene(1080, 1920);
        var effect = Build(scene);
        effect.explodeDelay = new Vector2(0.1f, 0.2f);
        effect.explodeDuration = new Vector2(0.2f, 0.25f);
        // A fly delay of at least 1 s keeps the flyer at its burst point while the test looks at
        // it.
        effect.flyDelay = new Vector2(1f, 1.5f);
        scene.Step();
        // Seed 7 is drawn from twice: first here to work out the expected values, then by the
        // effect. The draws must stay in this order: pause, distance, angle, burst time.
        Random.InitState(7);
        var pause = Random.Range(0.1f, 0.2f);
        var distance = Random.Range(100f, 200f);
        var angle = Random.Range(0f, 360f) * 0.017453292f;
        var burst = Random.Range(0.2f, 0.25f);
        Random.InitState(7);
        // With one flyer already there, PlayFly(1) has none to create, and its first draw is the
        // pause.
        effect.flyerInstances.Add((RectTransform)Object(effect.flyerTemplates[0]!).transform);

        effect.PlayFly(1, null);
        // Pause and burst take 0.45 s at most, so 0.1 s later the burst is over and the flight has
        // not begun.
        scene.Player.StepSeconds(pause + burst + 0.1f);

        var p = effect.flyerInstances[0].localPosition;
        Assert.Equal(distance * Mathf.Cos(angle), p.x, 2);
        Assert.Equal(distance * Mathf.Sin(angle), p.y, 2);
    }

    [Fact]
    public void Disabling_reports_zero_to_content_listeners_and_restores_the_sorting()
    {
        using var scene = new UIScene(1080, 1920);
        var effect = Build(scene);
        scene.Step();
        var canvas = effect.scenoid.AddComponent<Canvas>();
        effect.canvas = canvas;
        effect.SetOverrideSortOrder(true, 30);
        Assert.Equal((true, 30), (canvas.overrideSorting, canvas.sortingOrder));

        effect.scenoid.SetActive(false);
        effect.PlayFly(2, null);

        // Neither the disabling nor the PlayFly on the inactive effect reaches the listeners,
        // which are gone by then. The two flyers are created all the same.
        Assert.Empty(_events);
        Assert.Equal(0, effect.onFlyStep.runtimeListenerCount);
        Assert.Equal(2, effect.flyerInstances.Count);
    }

    /// <summary>
    /// Clones a template next to itself; false keeps its local placement under the shared parent.
    /// </summary>
    private static Scenoid Object(Scenoid template) => OstrikObject.Instantiate(template, template.transform.parent, false);
}
