/*
 * Pins down when script callbacks run: at creation, per frame, on activation and on destruction,
 * and what a script that throws does to the others. Probe components append their callbacks to one
 * static list, which the tests compare with an expected sequence after stepping the player. Step
 * advances whole frames, so the numbers after "@" show in which frame an update ran. The last
 * class counts updates instead and reads the captured log.
 */
using System.Collections.Generic;
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class LifecycleTests : System.IDisposable
{
    /// <summary>
    /// Static because AddComponent creates the probes, which hold no reference to the test. It
    /// outlives each test instance, so the constructor has to clear it.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly TestPlayer _player = new();

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _player.Dispose();

    private sealed class Probe : ScriptBehaviour
    {
        public string label = "p";

        protected override void Awake() => Calls.Add(label + ".Awake");

        protected override void OnEnable() => Calls.Add(label + ".OnEnable");

        protected override void Start() => Calls.Add(label + ".Start");

        protected override void Update() => Calls.Add(label + ".Update@" + Time.frameCount);

        protected override void LateUpdate() => Calls.Add(label + ".LateUpdate@" + Time.frameCount);

        protected override void OnDisable() => Calls.Add(label + ".OnDisable");

        protected override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    [Fact]
    public void Created_active_wakes_at_once_and_starts_before_its_first_update()
    {
        var go = new Scenoid("a");
        go.AddComponent<Probe>();
        // Both calls come from inside AddComponent, before a frame has run; Start waits for the
        // first step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Calls);

        _player.Step();
        _player.Step();

        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update@1", "p.LateUpdate@1", "p.Update@2", "p.LateUpdate@2" }, Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var go = new Scenoid("a");
        go.AddComponent<Probe>();
        _player.Step();
        Calls.Clear();

        // Destroy only marks the object: it stays alive and still gets the Update and LateUpdate
        // of frame 2 before OnDisable and OnDestroy.
        OstrikObject.Destroy(go);
        Assert.True(OstrikObject.IsAlive(go));
        Assert.Empty(Calls);
        _player.Step();

        Assert.False(OstrikObject.IsAlive(go));
        Assert.Equal(new[] { "p.Update@2", "p.LateUpdate@2", "p.OnDisable", "p.OnDestroy" }, Calls);
    }

    [Fact]
    public void Inactive_parent_suppresses_children_and_wakes_them_when_activated()
    {
        var parent = new Scenoid("parent");
        // Has to precede adding the probe: under an inactive parent not even Awake runs, so the
        // list stays empty after a step.
        parent.SetActive(false);
        var child = new Scenoid("child");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<Probe>();
        _player.Step();
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Calls);
        _player.Step();
        Assert.Contains("p.Start", Calls);
        // The step taken while the parent was inactive counted as frame 1, so the first update is
        // numbered 2.
        Assert.Contains("p.Update@2", Calls);

        Calls.Clear();
        parent.SetActive(false);
        _player.Step();
        // Compares the whole list, so an update from the step after deactivation would fail here
        // too.
        Assert.Equal(new[] { "p.OnDisable" }, Calls);
    }

    [Fact]
    public void Disabling_mid_frame_stops_update_from_the_same_pass()
    {
        var go = new Scenoid("a");
        // Added before the probe because the test relies on the two updates running in that order.
        // The probe is already enabled by then, which is why switching it off yields OnDisable.
        var first = go.AddComponent<Disabler>();
        var probe = go.AddComponent<Probe>();
        first.target = probe;
        _player.Step();

        Assert.DoesNotContain("p.Update@1", Calls);
        Assert.Contains("p.OnDisable", Calls);
    }

    private sealed class Disabler : ScriptBehaviour
    {
        public Behaviour? target;

        protected override void Update()
        {
            if (target is not null)
                target.enabled = false;
        }
    }

    [Fact]
    public void Transform_world_and_local_conversions_follow_the_parent()
    {
        var parent = new Scenoid("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new Scenoid("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // Y 90 turns local forward into world right; the parent's scale doubles the offset.
        Assert.True((child.position - new Vector3(3, 2, 3)).magnitude < 1e-4f);
        Assert.True((parent.InverseTransformPoint(child.position) - child.localPosition).magnitude < 1e-4f);
        // Passing true keeps the world position and recomputes the local one; false, as used
        // above, would keep local (0, 0, 1) and move the child.
        child.SetParent(null, true);
        Assert.True((child.position - new Vector3(3, 2, 3)).magnitude < 1e-4f);
    }
}

public sealed class UpdateFailureTests : System.IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private sealed class Counter : ScriptBehaviour
    {
        public int updates;
        public bool fail;

        protected override void Update()
        {
            // Counted before the throw, so a failing update still shows that it was called.
            updates++;
            if (fail)
                throw new System.InvalidOperationException("update failed");
        }
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        var go = new Scenoid("a");
        var first = go.AddComponent<Counter>();
        var failing = go.AddComponent<Counter>();
        // The failing script sits between two healthy ones, so the test covers a neighbour on each
        // side of it.
        failing.fail = true;
        var last = go.AddComponent<Counter>();
        _player.Step(2);
        Assert.Equal(new[] { 2, 2, 2 }, new[] { first.updates, failing.updates, last.updates });
        // One exception per frame over two frames: the script is not switched off after its first
        // failure.
        Assert.Equal(2, System.Linq.Enumerable.Count(_log.Messages(LogType.Exception)));
    }
}
