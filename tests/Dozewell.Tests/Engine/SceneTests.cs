/*
 * Runs small scenes frame by frame and checks when component hooks fire, how hiding objects
 * affects them, how objects are found by name, and how routines and faulty hooks behave. The build
 * callback given to TestHost creates the objects; Awake and OnEnable of shown ones have run by the
 * time the constructor returns, and each Frame call then drives Start, Update and OnGUI. Probe and
 * RoutineOwner record what happened in lists that the tests compare, so the expected values depend
 * on the exact number of frames run before each check.
 */
using System.Collections;
using Dozewell.Engine;
using Dozewell.Engine.Testing;

namespace Dozewell.Tests.Engine;

public sealed class SceneTests
{
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = new();
        public string Tag = "";
        /// <summary>
        /// One list for all probes, needed to see the order between objects. It is static and
        /// outlives a test, so whoever sets it must put null back, or probes of later tests would
        /// write into it.
        /// </summary>
        public static List<string>? Shared;

        private void Note(string hook)
        {
            Calls.Add(hook);
            Shared?.Add(Tag + ":" + hook);
        }

        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void OnDisable() => Note("OnDisable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void OnGUI() => Note("OnGUI");
    }

    [Fact]
    public void Hooks_run_in_documented_order_and_hierarchy_order()
    {
        var shared = new List<string>();
        // Must be set before the host is made, since Awake and OnEnable already run during its
        // construction.
        Probe.Shared = shared;
        try
        {
            using var host = new TestHost(scene =>
            {
                var a = scene.CreateObject("a");
                a.AddComponent(new Probe { Tag = "a" });
                var child = a.CreateChild("a.child");
                child.AddComponent(new Probe { Tag = "c" });
                scene.CreateObject("b").AddComponent(new Probe { Tag = "b" });
            });
            // Each object gets Awake and OnEnable as a pair before the next one wakes, and a child
            // comes before the next root.
            Assert.Equal(new[] { "a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable", "b:Awake", "b:OnEnable" }, shared);
            shared.Clear();
            host.Frame();
            // Within a frame the hooks go in passes: Start for all three probes, then Update for
            // all, then OnGUI for all.
            Assert.Equal(new[] { "a:Start", "c:Start", "b:Start", "a:Update", "c:Update", "b:Update", "a:OnGUI", "c:OnGUI", "b:OnGUI" }, shared);
            shared.Clear();
            host.Frame();
            Assert.Equal(new[] { "a:Update", "c:Update", "b:Update", "a:OnGUI", "c:OnGUI", "b:OnGUI" }, shared);
        }
        finally
        {
            Probe.Shared = null;
        }
    }

    [Fact]
    public void Hidden_objects_get_no_hooks_and_wake_when_first_shown()
    {
        Probe parentProbe = null!, childProbe = null!;
        GameObject parent = null!, child = null!;
        using var host = new TestHost(scene =>
        {
            parent = scene.CreateObject("p");
            parentProbe = parent.AddComponent<Probe>();
            child = parent.CreateChild("c");
            childProbe = child.AddComponent<Probe>();
            // Hidden while the scene is still being built, so the child has not woken yet and its
            // list stays empty through the first frame.
            child.SetActive(false);
        });
        host.Frame();
        Assert.Empty(childProbe.Calls);

        // SetActive calls Awake and OnEnable before it returns; Start waits for the next frame.
        child.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, childProbe.Calls);
        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnGUI" }, childProbe.Calls);

        // Hiding the parent hides the child too: no updates, one OnDisable each.
        var before = childProbe.Calls.Count;
        parent.SetActive(false);
        // ActiveSelf keeps the object's own setting, while ActiveInHierarchy also depends on the
        // parents.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Frames(3);
        // The list had 5 entries before the parent was hidden and has 6 after three frames:
        // OnDisable and nothing else.
        Assert.Equal(before + 1, childProbe.Calls.Count);
        Assert.Equal("OnDisable", childProbe.Calls[^1]);

        // Shown again: enabled again, never a second Awake or Start.
        parent.SetActive(true);
        host.Frame();
        Assert.Single(childProbe.Calls, "Awake");
        Assert.Single(childProbe.Calls, "Start");
        // Once for the child's own first showing and once for the parent's return.
        Assert.Equal(2, childProbe.Calls.Count(c => c == "OnEnable"));
    }

    [Fact]
    public void Find_by_name_and_tags()
    {
        using var host = new TestHost(scene =>
        {
            var root = scene.CreateObject("root");
            root.CreateChild("x").CreateChild("deep");
            scene.CreateObject("SceneController").Tag = "StateSoundNode";
        });
        Assert.Equal("deep", host.Find("deep").Name);
        // Asked of the scene itself, which answers null for an unknown name.
        Assert.Null(host.Scene.Find("missing"));
        Assert.Equal("StateSoundNode", host.Find("SceneController").Tag);
    }

    private sealed class RoutineOwner : Component
    {
        public List<string> Steps { get; } = new();

        public IEnumerator Body()
        {
            // Each step notes the frame number it ran in, so a test can tell a late step from a
            // missing one.
            Steps.Add("first@" + Scene.Clock.FrameCount);
            yield return null;
            Steps.Add("second@" + Scene.Clock.FrameCount);
            // Far shorter than a frame, to show that a wait ends no earlier than the next frame.
            yield return new WaitSeconds(0.001);
            Steps.Add("third@" + Scene.Clock.FrameCount);
            yield return new WaitSeconds(1.0);
            Steps.Add("fourth@" + Scene.Clock.FrameCount);
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void Routines_first_step_inside_start_then_one_step_per_frame_and_waits_on_frame_clock()
    {
        RoutineOwner owner = null!;
        using var host = new TestHost(scene => owner = scene.CreateObject("o").AddComponent<RoutineOwner>());
        host.Frame(); // frame 1
        // StartRoutine runs the body up to its first yield before it returns, so the first step
        // still belongs to frame 1.
        owner.StartRoutine(owner.Body());
        Assert.Equal(new[] { "first@1" }, owner.Steps);
        host.Frame(); // 2: after null
        host.Frame(); // 3: a wait shorter than a frame resumes on the next frame
        Assert.Equal(new[] { "first@1", "second@2", "third@3" }, owner.Steps);
        // 1 s at 60 fps: 60 frames later.
        host.Frames(59);
        // The one-second wait began in frame 3 and ends in frame 63; after 59 more frames the
        // count is 62, so the fourth step must still be missing.
        Assert.Equal(3, owner.Steps.Count);
        host.Frame();
        Assert.Equal("fourth@63", owner.Steps[^1]);
        // A routine that has run to its end no longer counts as running.
        Assert.Equal(0, host.Scene.RunningRoutines);
    }

    [Fact]
    public void Routines_end_when_owner_hidden_and_on_stop_all()
    {
        RoutineOwner owner = null!;
        using var host = new TestHost(scene => owner = scene.CreateObject("o").AddComponent<RoutineOwner>());
        host.Frame();
        owner.StartRoutine(owner.Forever());
        host.Frames(2);
        // One tick at once from StartRoutine and one for each of the two frames.
        Assert.Equal(3, owner.Steps.Count);
        // Hiding ends the routine for good: showing the owner again does not resume it, so the
        // count stays at 3.
        owner.GameObject.SetActive(false);
        owner.GameObject.SetActive(true);
        host.Frames(3);
        Assert.Equal(3, owner.Steps.Count);

        owner.StartRoutine(owner.Forever());
        owner.StartRoutine(owner.Forever());
        host.Frame();
        // The 3 old ticks, 2 at once from the two starts and 2 from the frame make 7.
        Assert.Equal(7, owner.Steps.Count);
        owner.StopAllRoutines();
        host.Frames(2);
        Assert.Equal(7, owner.Steps.Count);
    }

    [Fact]
    public void A_stalled_frame_counts_its_whole_duration_toward_waits()
    {
        RoutineOwner owner = null!;
        using var host = new TestHost(scene => owner = scene.CreateObject("o").AddComponent<RoutineOwner>());
        host.Frame();
        owner.StartRoutine(owner.Body());
        // The three frames run the second, third and fourth steps. The last needs a full second to
        // have passed, so it would be missing if a long frame were cut to less than that.
        host.Frame(5f); // a five-second hitch
        host.Frame(5f);
        host.Frame(5f);
        Assert.Equal(4, owner.Steps.Count);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected override void Update()
        {
            // Counted before the throw, so the count shows that the hook is called again in the
            // next frame despite its failure.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void With_exceptions_logged_a_faulty_hook_does_not_stop_the_frame()
    {
        Thrower t = null!;
        Probe after = null!;
        using var host = new TestHost(scene =>
        {
            t = scene.CreateObject("t").AddComponent<Thrower>();
            after = scene.CreateObject("after").AddComponent<Probe>();
        });
        // With this off, the scene logs and counts an exception from a hook and goes on with the
        // frame.
        host.Scene.ThrowExceptions = false;
        host.Frames(2);
        Assert.Equal(2, t.Updates);
        // This object comes after the faulty one in hierarchy order, so its updates prove that the
        // rest of the pass still ran.
        Assert.Equal(2, after.Calls.Count(c => c == "Update"));
        Assert.Equal(2, host.Scene.ExceptionCount);
        Assert.Contains(host.Log, l => l.StartsWith("ERR: Update of Thrower on t threw InvalidOperationException: boom", StringComparison.Ordinal));
    }
}
