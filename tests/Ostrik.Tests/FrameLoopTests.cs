/*
 * Tests the main loop and what hangs on it: phase order, awaits and coroutines, focus and quit,
 * calls from other threads, scenes, cloning, startup hooks and preferences. A test sets up waits
 * or objects, advances the player by whole frames and compares recorded events or frame numbers;
 * the frame count starts at 0 and the first step makes it 1. Step with a whole number runs that
 * many frames, while Step with a float runs one frame of that many seconds. Probe scripts and
 * systems write into lists so that order can be checked.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Puts the application callbacks and the destruction into one list, so their order relative to
    /// each other can be checked.
    /// </summary>
    private sealed class Host : ScriptBehaviour
    {
        public readonly List<string> events = new();

        protected override void OnApplicationPause(bool pauseStatus) => events.Add("pause:" + pauseStatus);

        protected override void OnApplicationFocus(bool hasFocus) => events.Add("focus:" + hasFocus);

        protected override void OnApplicationQuit() => events.Add("quit");

        protected override void OnDestroy() => events.Add("destroy");
    }

    /// <summary>
    /// Adds its name to a list that it shares with the script probe, so phases and script callbacks
    /// end up in one sequence.
    /// </summary>
    private sealed class PhaseProbe : IFrameSystem
    {
        private readonly List<string> _calls;
        private readonly string _name;

        public PhaseProbe(List<string> calls, string name)
        {
            _calls = calls;
            _name = name;
        }

        public void Tick() => _calls.Add(_name);
    }

    private sealed class LoopProbe : ScriptBehaviour
    {
        public List<string> calls = new();

        protected override void Update() => calls.Add("Update");

        protected override void LateUpdate() => calls.Add("LateUpdate");
    }

    /// <summary>
    /// One system is added for each phase. Update and LateUpdate in the expected list come from the
    /// script, the other nine names from the systems.
    /// </summary>
    [Fact]
    public void Each_phase_runs_once_a_frame_in_the_documented_order()
    {
        var probe = new Scenoid("Probe").AddComponent<LoopProbe>();
        foreach (var phase in Enum.GetValues<FramePhase>())
            _player.Player.AddSystem(phase, new PhaseProbe(probe.calls, phase.ToString()));
        _player.Step();
        // Drops what the first frame recorded, so that exactly one complete frame is compared.
        probe.calls.Clear();
        _player.Step();
        Assert.Equal(new[] { "Input", "EventSystem", "Update", "Navigation", "Packages", "Animation", "LateUpdate", "Cameras", "PreRender", "EndOfFrame", "FrameFinished" }, probe.calls);
    }

    /// <summary>
    /// The worker completes the signal, but the continuation is posted to the context captured at
    /// the await and runs in the next frame. Work starts in frame 1, so it resumes in frame 2.
    /// </summary>
    [Fact]
    public void Await_in_host_code_resumes_on_the_main_thread_at_a_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var resumedFrame = -1;
        var signal = new TaskCompletionSource();
        async Task Work()
        {
            await signal.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
        _player.Step();
        var task = Work();
        var worker = new Thread(() => signal.SetResult());
        worker.Start();
        // After the join SetResult has returned, so a continuation run directly on the worker
        // would already have completed the task, and the next check would fail.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.False(task.IsCompleted, "the continuation waits for the main thread");
        _player.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(2, resumedFrame);
    }

    /// <summary>
    /// The second and third waits are requested from a continuation inside a running frame. They
    /// must not finish in that same frame, so the loop records 2, 3 and 4.
    /// </summary>
    [Fact]
    public void NextFrame_waits_exactly_one_frame_even_when_asked_from_a_continuation()
    {
        var frames = new List<int>();
        async Task Work()
        {
            for (var i = 0; i < 3; i++)
            {
                await Awaitable.NextFrame();
                frames.Add(Time.frameCount);
            }
        }
        _player.Step();
        Work().Forget();
        _player.Step(4);
        Assert.Equal(new[] { 2, 3, 4 }, frames);
    }

    /// <summary>
    /// At a time scale of 0.5, one frame of 1.01 s adds 0.505 s of game time. The realtime wait is
    /// over after that frame, while the game time wait needs a second one to reach 1.01 s.
    /// </summary>
    [Fact]
    public void Game_time_waits_follow_time_scale_and_real_time_waits_do_not()
    {
        Time.timeScale = 0.5f;
        var game = Awaitable.WaitForSecondsAsync(1f);
        var real = Awaitable.WaitForSecondsRealtimeAsync(1f);
        _player.Step(1.01f);
        Assert.True(real.IsCompleted);
        Assert.False(game.IsCompleted);
        _player.Step(1.01f);
        Assert.True(game.IsCompleted);
    }

    /// <summary>
    /// Three frames with the flag down and one with it up make four polls. The call to Until itself
    /// does not poll, or there would be five.
    /// </summary>
    [Fact]
    public void Until_polls_once_per_frame()
    {
        var polls = 0;
        var flag = false;
        var t = Awaitable.Until(() =>
        {
            polls++;
            return flag;
        });
        _player.Step(3);
        flag = true;
        _player.Step();
        Assert.True(t.IsCompleted);
        Assert.Equal(4, polls);
    }

    /// <summary>
    /// Nobody awaits the task, so Forget is what brings its exception to the log. It fails one
    /// frame after the start, hence the steps before the check.
    /// </summary>
    [Fact]
    public void A_forgotten_task_that_fails_is_logged_as_an_exception()
    {
        async Task Fails()
        {
            await Awaitable.NextFrame();
            throw new InvalidOperationException("lost?");
        }
        Fails().Forget();
        _player.Step(2);
        Assert.Contains(_log.Messages(LogType.Exception), m => m.Contains("lost?", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holds a coroutine for as long as open is false.
    /// </summary>
    private sealed class Flag : CustomYieldInstruction
    {
        public bool open;

        public override bool keepWaiting => !open;
    }

    private sealed class Runner : ScriptBehaviour
    {
        public readonly List<string> steps = new();

        /// <summary>
        /// Passes through four kinds of wait in turn: a null, a time, a custom instruction and a
        /// nested routine. Each stage notes the frame in which it was reached.
        /// </summary>
        public IEnumerator Routine(Flag flag)
        {
            steps.Add("start@" + Time.frameCount);
            yield return null;
            steps.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            steps.Add("seconds@" + Time.frameCount);
            yield return flag;
            steps.Add("flag@" + Time.frameCount);
            yield return Nested();
            steps.Add("end@" + Time.frameCount);
        }

        private IEnumerator Nested()
        {
            steps.Add("nested@" + Time.frameCount);
            yield return null;
        }
    }

    /// <summary>
    /// Starting the routine runs it at once up to its first yield, in frame 0. The null costs one
    /// frame, and 0.5 s at 0.1 s per frame costs five, which gives frame 6. The flag stays closed
    /// through frames 7 and 8 and opens for frame 9. The nested routine starts in that same frame,
    /// and its own null moves the end to frame 10.
    /// </summary>
    [Fact]
    public void Routines_resume_after_their_waits()
    {
        _player.FrameTime = 0.1f;
        var runner = new Scenoid("r").AddComponent<Runner>();
        var flag = new Flag();
        runner.StartCoroutine(runner.Routine(flag));
        Assert.Equal(new[] { "start@0" }, runner.steps);
        _player.Step();
        Assert.Equal("next@1", runner.steps[^1]);
        _player.Step(5);
        Assert.Equal("seconds@6", runner.steps[^1]);
        _player.Step(2);
        flag.open = true;
        _player.Step();
        Assert.Equal(new[] { "flag@9", "nested@9" }, runner.steps.GetRange(3, 2));
        _player.Step();
        Assert.Equal("end@10", runner.steps[^1]);
    }

    /// <summary>
    /// Deactivating the object ends the routine for good: it reports done and never gets past its
    /// first yield.
    /// </summary>
    [Fact]
    public void Routines_stop_when_the_object_is_deactivated()
    {
        var runner = new Scenoid("r").AddComponent<Runner>();
        var routine = runner.StartCoroutine(runner.Routine(new Flag()));
        runner.scenoid.SetActive(false);
        _player.Step(3);
        Assert.True(routine.isDone);
        Assert.Equal(new[] { "start@0" }, runner.steps);
    }

    /// <summary>
    /// SetFocus only notes the change; the callbacks come with the next frame. Focus is reported
    /// before pause, both when it is lost and when it returns.
    /// </summary>
    [Fact]
    public void Focus_loss_reaches_focus_and_pause_at_the_next_frame()
    {
        var host = new Scenoid("h").AddComponent<Host>();
        _player.Player.SetFocus(false);
        Assert.Empty(host.events);
        _player.Step();
        _player.Player.SetFocus(true);
        _player.Step();
        Assert.Equal(new[] { "focus:False", "pause:True", "focus:True", "pause:False" }, host.events);
    }

    /// <summary>
    /// Quit is a request that the next frame carries out. The object is marked to survive scene
    /// loads and must still get its quit call, then be destroyed. The extra step afterwards shows
    /// that the quitting event is not raised twice.
    /// </summary>
    [Fact]
    public void Quit_runs_quit_calls_then_destroys_and_gives_the_exit_code()
    {
        var host = new Scenoid("h").AddComponent<Host>();
        OstrikObject.DontDestroyOnLoad(host);
        var quitting = 0;
        Application.quitting += () => quitting++;
        Application.Quit(10086);
        Assert.False(_player.HasQuit);
        _player.Step();
        Assert.True(_player.HasQuit);
        Assert.Equal(10086, _player.ExitCode);
        Assert.Equal(new[] { "quit", "destroy" }, host.events);
        Assert.Equal(1, quitting);
        _player.Step();
        Assert.Equal(1, quitting);
    }

    /// <summary>In its first LateUpdate (after the frame ran its posts) has a worker send a call, then asks to quit.</summary>
    private sealed class SendThenQuit : ScriptBehaviour
    {
        /// <summary>
        /// Also serves as the guard that keeps later frames from sending again.
        /// </summary>
        public Thread? worker;
        /// <summary>
        /// Holds "ran" if the call was executed, or the exception message if it was refused, so the
        /// test can tell the two outcomes apart.
        /// </summary>
        public string? failure;

        protected override void LateUpdate()
        {
            if (worker is not null)
                return;
            var context = Player.Current!.Context;
            worker = new Thread(() =>
            {
                try
                {
                    context.Send(_ => failure = "ran", null);
                }
                catch (InvalidOperationException e)
                {
                    failure = e.Message;
                }
            });
            worker.Start();
            // Waits until the worker's call is queued before asking to quit. Otherwise the loop
            // could quit first, and Send would fail with the message for a loop that has already
            // ended.
            Assert.True(context.WaitForPost(TimeSpan.FromSeconds(10)));
            Application.Quit(0);
        }
    }

    /// <summary>
    /// Send blocks its thread until the loop runs the call, so it must come from a worker while
    /// this thread keeps stepping. The worker may queue the call only after some frames have
    /// passed, so the check asks for frame 2 or later and not for an exact frame.
    /// </summary>
    [Fact]
    public void A_call_sent_to_the_main_thread_runs_at_the_next_frame()
    {
        var context = _player.Player.Context;
        var ranAt = -1;
        var worker = new Thread(() => context.Send(_ => ranAt = Time.frameCount, null));
        _player.Step();
        worker.Start();

        Assert.True(_player.StepUntilIo(() => ranAt >= 0, TimeSpan.FromSeconds(10)));
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(ranAt >= 2);
    }

    /// <summary>
    /// Covers two cases with different messages: a call already queued when the loop quits, and a
    /// call sent after it has quit. Both must throw on the sending thread, and the joins with a
    /// time limit turn an endless wait into a failed test.
    /// </summary>
    [Fact]
    public void A_call_sent_to_a_loop_that_quits_before_running_it_fails_instead_of_waiting_forever()
    {
        var sender = new Scenoid("s").AddComponent<SendThenQuit>();
        _player.Step();

        Assert.True(_player.HasQuit);
        Assert.True(sender.worker!.Join(TimeSpan.FromSeconds(10)), "the sending thread still waits for a loop that has quit");
        Assert.Equal("The main loop quit before a call sent to it ran.", sender.failure);
        Exception? late = null;
        var after = new Thread(() => late = Record.Exception(() => _player.Player.Context.Send(_ => { }, null)));
        after.Start();
        Assert.True(after.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal("The main loop has quit; a call sent to it cannot run.", Assert.IsType<InvalidOperationException>(late).Message);
    }

    /// <summary>
    /// The listener is added after scene "a" has loaded, so it hears only of "b". Loading "b"
    /// singly destroys the objects of "a", while the object marked to survive stays. The additive
    /// load of "c" leaves "b" active, and the scene count of 2 does not include the scene of
    /// surviving objects.
    /// </summary>
    [Fact]
    public void Single_load_replaces_scenes_but_keeps_the_surviving_scene()
    {
        var keep = new Scenoid("keep");
        OstrikObject.DontDestroyOnLoad(keep);
        _player.LoadScene("a", _ => new Scenoid("in-a"));
        var inA = Scenoid.Find("in-a")!;
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        _player.LoadScene("b", _ => new Scenoid("in-b"));
        Assert.False(OstrikObject.IsAlive(inA));
        Assert.True(OstrikObject.IsAlive(keep));
        Assert.Equal("b", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "b" }, loaded);
        _player.LoadScene("c", _ => new Scenoid("in-c"), LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("b", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetSceneByName("c").rootCount);
    }

    /// <summary>
    /// Has one field for each case of the copy: a reference into the cloned tree, one out of it, a
    /// list of references, a private field marked as saved, and a dictionary.
    /// </summary>
    private sealed class Referrer : ScriptBehaviour
    {
        public Transform? child;
        public Transform? outside;
        public List<Transform> list = new();
        [SerializeField]
        private int _hidden;
        /// <summary>
        /// Dictionaries are not copied. A clone has only the entry made by this initializer, so the
        /// "y" added to the source must be missing.
        /// </summary>
        public Dictionary<string, int> notSaved = new() { ["x"] = 1 };
        public bool awoken;

        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        /// <summary>
        /// Records whether the references were already filled in when Awake ran, which tells an
        /// early Awake from one that runs on a complete clone.
        /// </summary>
        protected override void Awake() => awoken = child is not null;
    }

    /// <summary>
    /// Cloning a component clones its whole object with the children. References to the child must
    /// lead to the cloned child, in the field and in the list, while the one to the outside object
    /// stays as it is.
    /// </summary>
    [Fact]
    public void Instantiate_copies_saved_fields_and_redirects_inner_references()
    {
        var outside = new Scenoid("outside").transform;
        var root = new Scenoid("root");
        var child = new Scenoid("child").transform;
        child.SetParent(root.transform, false);
        child.localPosition = new Vector3(1, 2, 3);
        var r = root.AddComponent<Referrer>();
        r.child = child;
        r.outside = outside;
        r.list.Add(child);
        r.Hidden = 5;
        r.notSaved["y"] = 2;

        var clone = OstrikObject.Instantiate(r);
        Assert.NotSame(r, clone);
        Assert.Equal("root(Clone)", clone.name);
        Assert.NotSame(child, clone.child);
        Assert.Same(clone.transform.GetChild(0), clone.child);
        Assert.Same(outside, clone.outside);
        Assert.Same(clone.child, clone.list[0]);
        Assert.Equal(5, clone.Hidden);
        Assert.Single(clone.notSaved);
        Assert.True(clone.awoken, "Awake runs once the clone is complete");
        Assert.Equal(new Vector3(1, 2, 3), clone.child!.localPosition);
    }

    /// <summary>
    /// The methods are found through their attributes in the assemblies given to a player. They are
    /// declared in another order than their phases, so the expected order can only come from the
    /// phases. The list is static and has to be cleared before use.
    /// </summary>
    public static class Hooks
    {
        public static readonly List<string> Ran = new();

        [RuntimeInitialize(RuntimeInitializePhase.BeforeSceneLoad)]
        private static void Before() => Ran.Add("before");

        [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
        private static void Loaded() => Ran.Add("loaded");

        [RuntimeInitialize(RuntimeInitializePhase.AfterSceneLoad)]
        private static void After() => Ran.Add("after:" + SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Startup_hooks_run_once_per_phase_in_order()
    {
        Hooks.Ran.Clear();
        using var player = new TestPlayer(hookAssemblies: new[] { typeof(FrameLoopTests).Assembly });
        SceneManager.AddSceneBuilder("first", _ => new Scenoid("x"));
        // The hook for after the scene load writes the active scene's name, which shows that the
        // scene is already in place by then. The two frames that follow must not run any hook
        // again.
        player.Boot("first");
        player.Step(2);
        Assert.Equal(new[] { "loaded", "before", "after:first" }, Hooks.Ran);
    }

    /// <summary>
    /// The values are saved before a second player opens the same folder, and the reads then go
    /// through that player. A missing key gives the default passed in, here 7.
    /// </summary>
    [Fact]
    public void Preferences_survive_a_new_player_on_the_same_folder()
    {
        var folder = _player.DataFolder;
        PlayerPrefs.SetInt("CheckAASUpdate", 1);
        PlayerPrefs.SetString("name", "镇");
        PlayerPrefs.SetFloat("f", 0.25f);
        PlayerPrefs.Save();
        using var next = new TestPlayer(persistentDataPath: folder);
        Assert.Equal(1, PlayerPrefs.GetInt("CheckAASUpdate"));
        Assert.Equal("镇", PlayerPrefs.GetString("name"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("name"));
    }
}
