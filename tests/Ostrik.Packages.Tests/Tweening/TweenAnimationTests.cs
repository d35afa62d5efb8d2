/*
 * Checks the component that holds tween settings as plain fields and makes its tween from them
 * when the object starts. The tests fill the fields before the first Step, by code or by a scene
 * document, then step quarter-second frames and read the animated object. HasLiveTween and
 * LiveTween show whether a tween exists at the moment. Later tests drive it through its controls,
 * by id, and across destroying and cloning.
 */
using System.Collections.Generic;
using System.Text;
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

/// <summary>A colour owner that scene documents can name.</summary>
public sealed class AuthoredTint : Component, IColorTarget
{
    public Color color { get; set; } = Color.white;
}

public sealed class TweenAnimationTests : TweenScene
{
    /// <summary>A colour owner like a UI graphic, as content would attach it.</summary>
    private sealed class Tint : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    // Builds a scene object with one authored animation, as a scene document would: fields are set before the
    // object wakes, the way a loader fills them.
    private static TweenAnimation Authored(Scenoid scenoid, TweenAnimationType type, string id = "", bool autoPlay = true)
    {
        var anim = scenoid.AddComponent<TweenAnimation>();
        anim.animationType = type;
        anim.id = id;
        anim.autoPlay = autoPlay;
        // With a linear ease and a duration of 1, each frame covers a quarter of the way, and the
        // expected values in the tests count on that.
        anim.ease = Ease.Linear;
        anim.duration = 1f;
        return anim;
    }

    [Fact]
    public void An_authored_animation_makes_its_tween_when_it_starts_and_plays_it_after_its_delay()
    {
        var go = new Scenoid("box");
        var anim = Authored(go, TweenAnimationType.LocalMove);
        anim.endValueV3 = new Vector3(4, 0, 0);
        anim.delay = 0.25f;
        anim.loops = 2;
        anim.loopType = LoopType.Yoyo;
        // Adding the component makes no tween yet, which is why fields set after Authored returns
        // still take effect.
        Assert.False(anim.HasLiveTween);

        Step();
        Assert.True(anim.HasLiveTween);
        // Two loops of one second; the delay of 0.25 is not included.
        Assert.Equal(2f, anim.FullDuration);
        Step(3);
        // Four frames make 1 s. Less the delay, the move is at 0.75 of 4, which is 3.
        Assert.Equal(3f, go.transform.localPosition.x);
        // Delay and loops end at 2.25 s, the ninth frame; the tenth goes past it. The yoyo leaves
        // the object back at 0.
        Step(6);

        Assert.Equal(0f, go.transform.localPosition.x);
        Assert.False(anim.HasLiveTween);
    }

    // Halfway values, from a scale and a colour of one and a position of zero.
    public static TheoryData<TweenAnimationType, Vector4> Kinds => new()
    {
        { TweenAnimationType.LocalMove, new Vector4(1.5f, 1f, 0.5f, 0f) },
        { TweenAnimationType.LocalScale, new Vector4(2f, 1.5f, 1f, 0f) },
        { TweenAnimationType.LocalRotate, new Vector4(0f, 45f, 0f, 0f) },
        { TweenAnimationType.AnchorPos, new Vector4(5f, 0f, 0f, 0f) },
        { TweenAnimationType.Color, new Vector4(0.5f, 0.5f, 1f, 1f) },
        { TweenAnimationType.Fade, new Vector4(1f, 1f, 1f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_animates_its_part_of_the_object(TweenAnimationType type, Vector4 halfway)
    {
        // The rect is needed for AnchorPos and the tint for Color and Fade, so one object can
        // serve every kind.
        var go = Scenoid.CreateWithRect("widget");
        var tint = go.AddComponent<Tint>();
        var anim = Authored(go, type);
        // All end values are filled in for every kind, so reading the wrong field shows up as a
        // wrong result. LocalScale, for example, goes from (1, 1, 1) to (3, 2, 1) and is at (2,
        // 1.5, 1) halfway.
        anim.endValueV3 = type == TweenAnimationType.LocalRotate ? new Vector3(0, 90, 0) : new Vector3(3, 2, 1);
        anim.endValueV2 = new Vector2(10, 0);
        anim.endValueColor = new Color(0, 0, 1, 1);
        // Fade takes alpha from 1 to this 0, hence 0.5, and leaves red, green and blue at 1
        // although endValueColor differs.
        anim.endValueFloat = 0f;

        Step(2);

        var t = (RectTransform)go.transform;
        // Each arm converts to Vector4, and a three-part vector gets 0 as its last part, as in the
        // table. The last arm serves both Color and Fade.
        Vector4 seen = type switch
        {
            TweenAnimationType.LocalMove => t.localPosition,
            TweenAnimationType.LocalScale => t.localScale,
            TweenAnimationType.LocalRotate => t.localEulerAngles,
            TweenAnimationType.AnchorPos => (Vector3)t.anchoredPosition,
            _ => tint.color,
        };
        Assert.True((seen - halfway).magnitude < 1e-3f, $"expected {halfway}, got {seen}");
    }

    [Fact]
    public void A_scene_document_authors_an_animation_with_its_target_curve_and_loops()
    {
        // The target refers to id 4, which comes later in the document and on a child, so
        // references must be resolved after the objects are read. The custom curve is a straight
        // line, which makes the alpha 0.5 halfway.
        const string Document = """
        { "objects": [
          { "id": 1, "name": "badge", "components": [
              { "id": 2, "type": "Ostrik.Tweening.TweenAnimation", "fields": {
                  "animationType": "Fade", "target": { "$ref": 4 }, "endValueFloat": 0, "duration": 1,
                  "ease": "Custom", "easeCurve": { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] },
                  "loops": 2, "loopType": "Yoyo", "id": "blink" } } ],
            "children": [
              { "id": 3, "name": "icon", "components": [ { "id": 4, "type": "Ostrik.Packages.Tests.Tweening.AuthoredTint" } ] } ] } ] }
        """;
        var source = new DocumentSceneSource();
        source.Add("Badge", Encoding.UTF8.GetBytes(Document), "Assets/Scenes/Badge.json", null);
        SceneManager.LoadSceneAsync(source, "Badge", "Assets/Scenes/Badge.json", LoadSceneMode.Single);

        // Stepping the player also carries the load through. The animation is already halfway
        // after these two frames, so loading takes none of its time.
        Step(2);
        var badge = Scenoid.Find("badge")!;
        var tint = badge.GetComponentInChildren<AuthoredTint>()!;
        var anim = badge.GetComponent<TweenAnimation>()!;

        Assert.Empty(Log.Entries);
        // Has to be read while the tween is running; after the last loop there is no live tween to
        // ask.
        Assert.Equal("blink", anim.LiveTween!.Id);
        Assert.Equal(0.5f, tint.color.a);
        Step(6);
        // Eight frames are 2 s, both loops, and the second one brings the alpha back to 1.
        Assert.Equal(1f, tint.color.a);
        Assert.False(anim.HasLiveTween);
    }

    [Fact]
    public void Without_a_target_of_its_kind_it_warns_and_makes_no_tween()
    {
        var go = new Scenoid("plain");
        // The object has no component with a colour, so a fade finds nothing to act on. The
        // warning names the id, the object and the kind.
        var anim = Authored(go, TweenAnimationType.Fade, "fade");

        Step();

        Assert.False(anim.HasLiveTween);
        Assert.Contains("TweenAnimation \"fade\" on plain has no Fade target.", Log.Messages(LogType.Warning));
    }

    [Fact]
    public void A_target_on_another_object_is_animated_instead_of_its_own()
    {
        var holder = new Scenoid("holder");
        var other = new Scenoid("other");
        var anim = Authored(holder, TweenAnimationType.LocalScale);
        // Must be set before the first step, when the tween is made and its target chosen.
        anim.target = other.transform;
        anim.endValueV3 = new Vector3(3, 3, 3);

        Step(5);

        Assert.Equal(Vector3.one, holder.transform.localScale);
        Assert.Equal(new Vector3(3, 3, 3), other.transform.localScale);
    }

    [Fact]
    public void Animations_sharing_an_id_play_together_and_the_others_wait()
    {
        var go = new Scenoid("panel");
        var show = Authored(go, TweenAnimationType.LocalMove, "show", autoPlay: false);
        show.endValueV3 = new Vector3(4, 0, 0);
        var pop = Authored(go, TweenAnimationType.LocalScale, "show", autoPlay: false);
        pop.endValueV3 = new Vector3(3, 3, 3);
        var hide = Authored(go, TweenAnimationType.LocalRotate, "hide", autoPlay: false);
        hide.endValueV3 = new Vector3(0, 90, 0);
        Step();
        // With autoPlay off, the start still makes the tween but leaves it paused.
        Assert.True(hide.HasLiveTween);
        Assert.False(hide.LiveTween!.IsPlaying);

        // Returns how many animations matched the id: both "show" ones and not "hide".
        Assert.Equal(2, TweenAnimation.PlayById(go, "show"));
        Step(2);

        Assert.Equal(2f, go.transform.localPosition.x);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        // The rotation has not moved, so playing "show" left the third animation paused on the
        // same object.
        Assert.Equal(Quaternion.identity, go.transform.localRotation);
        var found = new List<TweenAnimation>();
        TweenAnimation.GetById(go, "hide", found);
        Assert.Equal(new[] { hide }, found);
    }

    [Fact]
    public void Restarting_by_id_remakes_a_tween_that_completed_and_was_killed()
    {
        var parent = new Scenoid("root");
        var child = new Scenoid("child");
        child.transform.SetParent(parent.transform, false);
        // It pops in from x = 1 to where it stands.
        var anim = Authored(child, TweenAnimationType.LocalMove, "bump");
        anim.endValueV3 = new Vector3(1, 0, 0);
        // Turns the end value into the starting point: x runs from 1 back to the 0 it had.
        anim.isFrom = true;
        Step(4);
        Assert.Equal(0f, child.transform.localPosition.x);
        Assert.False(anim.HasLiveTween);

        // The root has no animation of its own, so nothing matches until the children are
        // included.
        Assert.Equal(0, TweenAnimation.RestartById(parent, "bump"));
        Assert.Equal(1, TweenAnimation.RestartById(parent, "bump", includeChildren: true));
        Step(2);

        Assert.True(anim.HasLiveTween);
        // The tween was killed on completion, so the restart has to make a new one from the
        // fields. That one again runs from 1 to 0 and is halfway after two frames.
        Assert.Equal(0.5f, child.transform.localPosition.x);
    }

    [Fact]
    public void A_new_delay_reaches_the_settings_and_the_live_tween()
    {
        var go = new Scenoid("box");
        var anim = Authored(go, TweenAnimationType.LocalMove);
        anim.endValueV3 = new Vector3(4, 0, 0);
        // Keeps the completed tween alive, so that SetDelay and Restart act on that tween and not
        // on a new one.
        anim.autoKill = false;
        Step(4);

        anim.SetDelay(0.5f);
        anim.Restart();
        Step(2);
        // The restart has put the object back from 4 to 0, and the new delay of 0.5 uses up both
        // frames. The third frame is the first to move it, by a quarter of 4.
        Assert.Equal(0f, go.transform.localPosition.x);
        Step();

        Assert.Equal(0.5f, anim.delay);
        Assert.Equal(0.5f, anim.LiveTween!.Delay);
        Assert.Equal(1f, go.transform.localPosition.x);
    }

    [Fact]
    public void The_controls_reach_the_live_tween()
    {
        var go = new Scenoid("box");
        var anim = Authored(go, TweenAnimationType.LocalMove, autoPlay: false);
        anim.endValueV3 = new Vector3(4, 0, 0);
        anim.autoKill = false;
        // The first step makes the tween, which stays paused at 0; the controls below then have
        // something to act on.
        Step();

        // Goto, Complete and Rewind change the position at once, without a step. PlayBackwards and
        // PlayForward only set the direction, so they need a frame before anything moves.
        anim.Goto(0.5f);
        Assert.Equal(2f, go.transform.localPosition.x);
        anim.PlayBackwards();
        Step();
        // One frame back from 0.5 s is 0.25 s, a quarter of 4.
        Assert.Equal(1f, go.transform.localPosition.x);
        anim.Complete();
        Assert.Equal(4f, go.transform.localPosition.x);
        anim.Rewind();
        Assert.Equal(0f, go.transform.localPosition.x);
        anim.PlayForward();
        Step();
        anim.Pause();
        // The pause holds: this frame would otherwise bring x to 2.
        Step();
        Assert.Equal(1f, go.transform.localPosition.x);
    }

    [Fact]
    public void Destroying_the_component_kills_its_tween()
    {
        var go = new Scenoid("box");
        var anim = Authored(go, TweenAnimationType.LocalMove);
        anim.endValueV3 = new Vector3(4, 0, 0);
        Step();
        // Held in a variable because the component is destroyed below, and the test must still ask
        // the tween itself.
        var tween = anim.LiveTween!;

        OstrikObject.Destroy(anim);
        Step(2);

        // It still moves in the frame of the destroy, which happens at the end of that frame.
        Assert.False(tween.IsActive);
        Assert.Equal(2f, go.transform.localPosition.x);
    }

    [Fact]
    public void A_clone_of_an_authored_object_animates_on_its_own_with_a_copy_of_the_curve()
    {
        var template = new Scenoid("template");
        var anim = Authored(template, TweenAnimationType.LocalMove, autoPlay: false);
        anim.endValueV3 = new Vector3(4, 0, 0);
        anim.ease = Ease.Custom;
        // This curve is symmetric and passes 0.5 in the middle, so the clone should be at 2 after
        // half a second.
        anim.easeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        var clone = OstrikObject.Instantiate(template);
        var cloneAnim = clone.GetComponent<TweenAnimation>()!;
        // Changed only after the clone was made. If the two shared one curve, its middle would now
        // be 0 and the clone would still stand at 0.
        anim.easeCurve.AddKey(0.5f, 0f);
        // Comes before the clone's first frame, so Play must take effect even though the object
        // has not started and autoPlay is off.
        cloneAnim.Play();
        Step(2);

        Assert.NotSame(anim.easeCurve, cloneAnim.easeCurve);
        Assert.Equal(2f, clone.transform.localPosition.x);
        Assert.Equal(0f, template.transform.localPosition.x);
    }
}
