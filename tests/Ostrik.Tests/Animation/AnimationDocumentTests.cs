/*
 * Checks how clips, controllers and override sets are read from JSON documents, both when they are
 * sound and when something in them is wrong. Sound documents are read and, for the controller,
 * played on a rig figure to see that the parts are wired together. Broken ones must return null
 * and log an error made of the document's address, the path of the offending field and the
 * problem. References written as "$asset" are looked up in the in-memory assets, which therefore
 * have to be filled before a document that uses them is read.
 */
using System.Linq;

namespace Ostrik.Tests.Animation;

public sealed class AnimationDocumentTests : System.IDisposable
{
    /// <summary>
    /// The broken clip documents are read under this address, and each expected error has to begin
    /// with it.
    /// </summary>
    private const string Address = "Assets/Animations/Test/Bad.anim.json";
    private readonly AnimatorRig _rig = new();
    private readonly DictionaryAssets _assets = new();

    /// <summary>
    /// Supplies the two clips GoodController refers to. Their constant angles, 0 and 20, let a test
    /// tell from the arm how they are blended. "Run" is left out on purpose, since one broken
    /// controller row needs a reference that can't be found.
    /// </summary>
    public AnimationDocumentTests()
    {
        _assets.Items["Assets/Idle.anim.json"] = AnimatorRig.Constant("Idle", 0f);
        _assets.Items["Assets/Walk.anim.json"] = AnimatorRig.Constant("Walk", 20f);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Also the base for the broken controllers, which are made by replacing one fragment of this
    /// text. Each fragment in those rows occurs here once; a second occurrence would be replaced
    /// too and could bring up a different error first.
    /// </summary>
    private const string GoodController = """
        {
          "parameters": [ { "name": "Speed", "type": "Float", "default": 0.5 }, { "name": "Wave", "type": "Trigger" } ],
          "layers": [
            { "name": "Base Layer", "defaultState": "Move",
              "states": [
                { "name": "Move", "motion": { "blendTree": { "parameter": "Speed", "children": [
                    { "motion": { "$asset": "Assets/Idle.anim.json" }, "threshold": 0 },
                    { "motion": { "$asset": "Assets/Walk.anim.json" }, "threshold": 1 } ] } },
                  "transitions": [ { "to": "Still", "conditions": [ { "parameter": "Wave", "mode": "If" } ], "duration": 0 } ] },
                { "name": "Still", "motion": { "$asset": "Assets/Idle.anim.json" }, "speed": 2, "tag": "calm" }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_clip_document_reads_its_curves_tangents_and_events()
    {
        // The second curve mixes the two ways of writing a key, an object with named fields and a
        // plain array, within one list.
        var clip = AnimationClip.FromJson(DictionaryAssets.Bytes("""
            { "length": 1, "wrapMode": "Loop", "frameRate": 30,
              "curves": [
                { "path": "Arm", "property": "localEulerAngles.x", "tangents": "linear", "keys": [ [ 0, 0 ], [ 0.5, 40 ], [ 1, 0 ] ] },
                { "path": "", "property": "localPosition.y", "keys": [ { "time": 0, "value": 1, "outTangent": 2 }, [ 1, 3, 2, 0 ] ] }
              ],
              "events": [ { "time": 0.25, "functionName": "OnAnimEvent", "stringParameter": "FootL", "intParameter": 2, "floatParameter": 0.5 } ] }
            """), "Assets/Animations/Walk.anim.json");

        Assert.NotNull(clip);
        // The document has no name of its own; the clip takes it from the address, without the
        // folders and ".anim.json".
        Assert.Equal("Walk", clip.name);
        Assert.True(clip.isLooping);
        Assert.Equal(30f, clip.frameRate);
        Assert.Equal(2, clip.curves.Count);
        // The first segment rises from 0 to 40 in half a second, so halfway through it the value
        // is 20.
        AnimatorRig.Near(20f, clip.curves[0].curve.Evaluate(0.25f)); // linear tangents: a straight rise
        var e = Assert.Single(clip.events);
        Assert.Equal((0.25f, "OnAnimEvent", "FootL", 2, 0.5f), (e.time, e.functionName, e.stringParameter, e.intParameter, e.floatParameter));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void A_controller_document_plays_its_states_and_blend_tree()
    {
        var controller = AnimatorController.FromJson(DictionaryAssets.Bytes(GoodController), "Assets/Test.controller.json", _assets);
        Assert.NotNull(controller);
        Assert.Empty(_rig.Log.Errors);
        var (animator, arm, _) = _rig.Figure(controller);

        _rig.Player.Step();
        // Speed starts at its default of 0.5, midway between the thresholds 0 and 1, so the arm is
        // at half of 0 plus half of 20.
        AnimatorRig.Near(10f, AnimatorRig.AngleX(arm));
        animator.SetTrigger("Wave");
        // The transition has a duration of 0 and no exit time, so this one step is enough to
        // finish it and make "Still" the current state.
        _rig.Player.Step();

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Still") && info.IsTag("calm"));
        Assert.Equal(2f, info.speed);
        Assert.Equal(new[] { "Speed", "Wave" }, animator.parameters.Select(p => p.name));
        Assert.Equal(0.5f, animator.GetFloat("Speed"));
        // Idle is used by both the blend tree and "Still" but is listed once, in order of first
        // use.
        Assert.Equal(new[] { "Idle", "Walk" }, controller.animationClips.Select(c => c.name));
    }

    /// <summary>
    /// The expected text needs to match only the start of the message, so the last row can leave
    /// out what follows "not valid JSON". Indices in a field path count from 0: the second key of
    /// the first curve is curves[0].keys[1]. The misspelt "lenght" is deliberate, to show that an
    /// unknown key is an error and isn't skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "wrapMode": "Sometimes" }""", "wrapMode: 'Sometimes' is not a wrap mode")]
    [InlineData("""{ "curves": [ { "path": "Arm", "property": "localEulerAngles.q", "keys": [ [ 0, 1 ] ] } ] }""", "curves[0].property: 'localEulerAngles.q' is not an animatable property")]
    [InlineData("""{ "curves": [ { "path": "Arm", "property": "localPosition.x", "keys": [ [ 1, 0 ], [ 0.5, 1 ] ] } ] }""", "curves[0].keys[1]: time 0.5 does not come after the key before it")]
    [InlineData("""{ "curves": [ { "path": "Arm", "property": "localPosition.x", "keys": [ [ 0, "up" ] ] } ] }""", "curves[0].keys[0]: expected [time, value]")]
    [InlineData("""{ "curves": [ { "property": "localPosition.x", "keys": [ [ 0, 1 ] ] } ] }""", "curves[0]: a curve needs a \"path\"")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "functionName": "OnAnimEvent" } ] }""", "events[0].time: 2 is outside 0 to 1")]
    [InlineData("""{ "lenght": 1 }""", "lenght: unknown key")]
    [InlineData("""[ 1, 2 ]""", "the document is not a JSON object")]
    [InlineData("""{ "curves": [ """, "not valid JSON")]
    public void A_clip_document_with_a_problem_is_reported_with_its_address_and_field_and_gives_nothing(string json, string problem)
    {
        var clip = AnimationClip.FromJson(DictionaryAssets.Bytes(json), Address);

        Assert.Null(clip);
        Assert.Contains(_rig.Log.Errors, e => e.StartsWith(Address + ": " + problem, System.StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a fragment of GoodController, its replacement and the error that must follow.
    /// The type "1" has a row because .NET's enum parsing accepts numbers as well as names, while
    /// the document must accept names only. The "duration" row closes the first transition early
    /// and adds a second with neither conditions nor an exit time.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"Still\"", "\"to\": \"Nowhere\"", "layers[0].states[0].transitions[0].to: no state 'Nowhere' in this layer")]
    [InlineData("\"parameter\": \"Wave\"", "\"parameter\": \"Jump\"", "layers[0].states[0].transitions[0].conditions[0].parameter: no parameter 'Jump' in this controller")]
    [InlineData("\"mode\": \"If\"", "\"mode\": \"Greater\"", "layers[0].states[0].transitions[0].conditions[0].mode: Greater does not test a Trigger parameter")]
    [InlineData("\"Assets/Walk.anim.json\"", "\"Assets/Run.anim.json\"", "layers[0].states[0].motion.blendTree.children[1].motion: asset 'Assets/Run.anim.json' (AnimationClip) is not available")]
    [InlineData("\"parameter\": \"Speed\"", "\"parameter\": \"Wave\"", "layers[0].states[0].motion.blendTree.parameter: parameter 'Wave' is a Trigger, not a Float")]
    [InlineData("\"defaultState\": \"Move\"", "\"defaultState\": \"Run\"", "layers[0].defaultState: no state 'Run' in this layer")]
    [InlineData("\"type\": \"Float\"", "\"type\": \"Double\"", "parameters[0].type: 'Double' is not a parameter type")]
    [InlineData("\"type\": \"Float\"", "\"type\": \"1\"", "parameters[0].type: '1' is not a parameter type (Float, Int, Bool, Trigger)")]
    [InlineData("\"mode\": \"If\"", "\"mode\": \"Sometimes\"", "layers[0].states[0].transitions[0].conditions[0].mode: 'Sometimes' is not a condition mode (If, IfNot")]
    [InlineData(", \"duration\": 0 }", " }, { \"to\": \"Move\" }", "layers[0].states[0].transitions[1]: a transition without conditions needs an \"exitTime\"")]
    [InlineData("\"speed\": 2", "\"speed\": \"fast\"", "layers[0].states[1].speed: expected a number, got \"fast\"")]
    public void A_controller_document_with_a_problem_is_reported_with_its_address_and_field_and_plays_nothing(string good, string bad, string problem)
    {
        // Without this check, an edit to GoodController could leave a fragment unmatched; Replace
        // would then change nothing and the row would read a sound document.
        Assert.Contains(good, GoodController, System.StringComparison.Ordinal);
        var json = GoodController.Replace(good, bad, System.StringComparison.Ordinal);
        const string address = "Assets/Animations/Broken.controller.json";

        var controller = AnimatorController.FromJson(DictionaryAssets.Bytes(json), address, _assets);

        Assert.Null(controller);
        Assert.Contains(_rig.Log.Errors, e => e.StartsWith(address + ": " + problem, System.StringComparison.Ordinal));
        // A figure given the null controller must still step without harm.
        var (animator, arm, _) = _rig.Figure(controller);
        // 5 degrees is an angle none of the clips gives, so if anything wrote to the arm the check
        // below would notice.
        arm.localRotation = Quaternion.Euler(5f, 0f, 0f);
        _rig.Player.Step(3);
        AnimatorRig.Near(5f, AnimatorRig.AngleX(arm));
        Assert.False(animator.isInitialized);
    }

    [Fact]
    public void An_override_set_document_swaps_clips_by_base_clip_name()
    {
        // The set documents name their controller by address, so it has to be among the assets
        // before they are read.
        _assets.Items["Assets/Test.controller.json"] = AnimatorController.FromJson(DictionaryAssets.Bytes(GoodController), "Assets/Test.controller.json", _assets)!;
        _assets.Items["Assets/Run.anim.json"] = AnimatorRig.Constant("Run", 60f);

        var set = AnimatorOverrideController.FromJson(DictionaryAssets.Bytes("""
            { "controller": { "$asset": "Assets/Test.controller.json" }, "overrides": { "Walk": { "$asset": "Assets/Run.anim.json" } } }
            """), "Assets/Runner.overrides.json", _assets);
        var broken = AnimatorOverrideController.FromJson(DictionaryAssets.Bytes("""
            { "controller": { "$asset": "Assets/Test.controller.json" }, "overrides": { "Swim": { "$asset": "Assets/Run.anim.json" } } }
            """), "Assets/Swimmer.overrides.json", _assets);

        Assert.NotNull(set);
        // The set is indexed by the base clip's name and returns the replacement.
        Assert.Equal("Run", set["Walk"]!.name);
        Assert.Null(broken);
        // This compares the whole message, unlike the prefix checks above. One unknown clip name
        // rejects the entire set, although its controller and its replacement clip both exist.
        Assert.Contains("Assets/Swimmer.overrides.json: overrides.Swim: the controller has no clip named 'Swim'", _rig.Log.Errors);
    }
}
