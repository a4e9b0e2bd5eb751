/*
 * Pins down the order of work in a frame and the life of entities, scenes and sequences. Probe
 * writes each of its steps into a journal, and Steps does the same for a sequence, so most tests
 * run a known number of frames and compare the journal with the expected order. In a frame the
 * per-frame steps come before due sequences resume, and requested destroys and scene loads take
 * effect at its end. NewHost fixes the frame at a quarter second, which the wait and delay tests
 * count on.
 */
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;

namespace Emberwake.Tests.Host;

public sealed class FrameLoopTests
{
    /// <summary>Records which steps ran, in order, into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Each probe begins with a list of its own, so steps that run before a test assigns the
        /// shared journal stay out of it.
        /// </summary>
        public List<string> Journal { get; set; } = [];

        public string Label { get; set; } = "probe";

        protected override void OnCreate() => Journal.Add(Label + ".create");

        protected override void OnStart() => Journal.Add(Label + ".start");

        protected override void OnFrame() => Journal.Add(Label + ".frame");

        protected override void OnLateFrame() => Journal.Add(Label + ".late");

        protected override void OnDestroyed() => Journal.Add(Label + ".destroyed");
    }

    private sealed class Runner : Component
    {
    }

    private sealed class StartsOnFirstFrame : Component
    {
        public Func<IEnumerator<Wait>>? Body { get; set; }

        protected override void OnFrame()
        {
            if (Body != null)
            {
                // Starting from the frame step makes the wait begin during a frame instead of
                // during set-up; clearing Body afterwards keeps later frames from starting it
                // again.
                StartSequence(Body());
                Body = null;
            }
        }
    }

    private static (HeadlessHost Headless, GameHost Host) NewHost()
    {
        // A quarter second is exact in binary, so sums such as 0.25 + 0.25 hit a 0.5 second wait
        // without rounding error.
        var h = new HeadlessHost(frameTime: 0.25f);
        return (h, h.Host);
    }

    [Fact]
    public void Creation_steps_run_at_once_in_tree_order_even_when_hidden()
    {
        var (_, host) = NewHost();
        var journal = new List<string>();
        // The journal and labels are assigned after Add, yet they show up in the result: creation
        // steps wait until host.Create has the finished tree, then run parent first, without a
        // frame.
        var template = new CodeTemplate("T", h =>
        {
            var root = new Entity(h, "root");
            root.Add<Probe>().Journal = journal;
            root.Get<Probe>()!.Label = "root";
            root.Hide();
            var child = root.AddChild("child");
            var p = child.Add<Probe>();
            p.Journal = journal;
            p.Label = "child";
            return root;
        });

        host.Create(template);

        Assert.Equal(["root.create", "child.create"], journal);
    }

    [Fact]
    public void Hidden_object_gets_no_frame_step_and_starts_only_once_shown()
    {
        var (h, host) = NewHost();
        var journal = new List<string>();
        var e = host.CreateEntity("e");
        e.Hide();
        var p = e.Add<Probe>();
        p.Journal = journal;
        // Drops whatever set-up recorded, so the check below speaks only of the three hidden
        // frames.
        journal.Clear();

        h.RunFrames(3);
        Assert.Empty(journal);

        e.Show();
        h.RunFrame();
        // The start step was held back while the object was hidden and now comes just before its
        // first frame step.
        Assert.Equal(["probe.start", "probe.frame", "probe.late"], journal);
    }

    [Fact]
    public void Hiding_a_parent_stops_the_frame_steps_of_its_children()
    {
        var (h, host) = NewHost();
        var journal = new List<string>();
        var parent = host.CreateEntity("parent");
        var child = parent.AddChild("child");
        child.Add<Probe>().Journal = journal;
        h.RunFrame();
        journal.Clear();

        parent.Hide();
        h.RunFrame();

        Assert.Empty(journal);
        // Hiding the parent leaves the child's own flag alone; IsShown also takes the parents into
        // account, and that is what decides whether steps run.
        Assert.True(child.ShownSelf);
        Assert.False(child.IsShown);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var (h, host) = NewHost();
        var journal = new List<string>();
        var e = host.CreateEntity("victim");
        e.Add<Probe>().Journal = journal;
        h.RunFrame();
        journal.Clear();

        // Until the frame ends the entity can still be found and still gets its frame and late
        // steps; OnDestroyed comes after both.
        host.Destroy(e);
        Assert.False(e.IsDestroyed);
        Assert.Same(e, host.FindByName("victim"));
        h.RunFrame();

        Assert.True(e.IsDestroyed);
        Assert.Null(host.FindByName("victim"));
        Assert.Equal(["probe.frame", "probe.late", "probe.destroyed"], journal);
    }

    [Fact]
    public void Delayed_destroy_happens_at_the_end_of_the_first_frame_past_the_delay()
    {
        var (h, host) = NewHost();
        var e = host.CreateEntity("timed");
        // With 0.25 second frames the clock stands at 0.25 after the first frame and at 0.5 after
        // the second, and reaching the delay exactly is enough.
        host.Destroy(e, 0.5f);

        h.RunFrame();
        Assert.False(e.IsDestroyed);
        h.RunFrame();
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void Scene_load_takes_effect_after_the_frame_and_keeps_persistent_objects()
    {
        var (h, host) = NewHost();
        host.Scenes.Add(new CodeScene("A", (hh, roots) => roots.Add(new Entity(hh, "a-thing"))));
        host.Scenes.Add(new CodeScene("B", (hh, roots) => roots.Add(new Entity(hh, "b-thing"))));
        host.LoadScene("A");
        h.RunFrame();
        var keeper = host.CreateEntity("keeper");
        host.KeepAcrossScenes(keeper);
        var local = host.FindByName("a-thing")!;

        host.LoadScene("B");
        // The request alone changes nothing: the old scene stays active and its objects can be
        // found until the next frame has run.
        Assert.Equal("A", host.ActiveSceneName);
        Assert.NotNull(host.FindByName("a-thing"));
        h.RunFrame();

        Assert.Equal("B", host.ActiveSceneName);
        Assert.True(local.IsDestroyed);
        Assert.NotNull(host.FindByName("b-thing"));
        Assert.Same(keeper, host.FindByName("keeper"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        var (h, host) = NewHost();
        h.ExpectError("does not exist");
        host.Scenes.Add(new CodeScene("A", (hh, roots) => roots.Add(new Entity(hh, "a-thing"))));
        host.LoadScene("A");
        h.RunFrame();

        // No scene was added under this name, so the request ends in an error line and scene A
        // stays loaded.
        host.LoadScene("../../etc/passwd");
        h.RunFrame();

        Assert.Equal("A", host.ActiveSceneName);
        Assert.Contains(h.CapturedLog.Errors, e => e.Contains("does not exist"));
    }

    [Fact]
    public void Find_by_name_skips_hidden_objects()
    {
        var (_, host) = NewHost();
        var parent = host.CreateEntity("parent");
        parent.AddChild("target");
        parent.Hide();
        // The target itself was not hidden; a hidden parent is enough to keep it from being found.
        Assert.Null(host.FindByName("target"));
        parent.Show();
        Assert.NotNull(host.FindByName("target"));
    }

    private static IEnumerator<Wait> Steps(List<string> journal, string name, params float[] waits)
    {
        // Written before the first yield, so it marks the start itself; entry i + 1 follows wait
        // i, and two waits give name:0, name:1 and name:2.
        journal.Add(name + ":0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return Wait.Seconds(waits[i]);
            journal.Add($"{name}:{i + 1}");
        }
    }

    [Fact]
    public void A_sequence_runs_its_first_step_inside_the_call_that_starts_it()
    {
        var (_, host) = NewHost();
        var journal = new List<string>();
        var r = host.CreateEntity("r").Add<Runner>();

        r.StartSequence(Steps(journal, "s", 1f));

        Assert.Equal(["s:0"], journal);
    }

    [Fact]
    public void Sequences_due_in_the_same_frame_resume_in_the_order_their_waits_began()
    {
        var (h, host) = NewHost();
        var journal = new List<string>();

        // "a" is listed first, but its second wait begins in the sequence phase of frame 1, after
        // "b" began its wait in that frame's per-frame step. Both fall due on frame 2.
        host.CreateEntity("r").Add<Runner>().StartSequence(Steps(journal, "a", 0.25f, 0.25f));
        host.CreateEntity("s").Add<StartsOnFirstFrame>().Body = () => Steps(journal, "b", 0.25f);
        h.RunFrames(2);

        // At 0.25 seconds b starts and then a resumes, both now waiting for 0.5. On frame 2 b:1
        // comes before a:2 because b's wait began first.
        Assert.Equal(["a:0", "b:0", "a:1", "b:1", "a:2"], journal);
    }

    [Fact]
    public void Seconds_wait_resumes_on_the_first_frame_at_which_the_time_has_passed()
    {
        var h = new HeadlessHost(frameTime: 1f / 60f);
        var journal = new List<string>();
        var r = h.Host.CreateEntity("r").Add<Runner>();
        r.StartSequence(Steps(journal, "s", 1f));

        // Fifty-nine frames make about 0.983 seconds, just short of the wait; the sixtieth
        // completes the second.
        h.RunFrames(59);
        Assert.DoesNotContain("s:1", journal);
        h.RunFrame();
        Assert.Contains("s:1", journal);
    }

    [Fact]
    public void Frame_and_condition_waits_resume_no_earlier_than_the_next_frame()
    {
        var (h, host) = NewHost();
        var journal = new List<string>();
        bool open = false;
        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            journal.Add("frame");
            yield return Wait.Until(() => open);
            journal.Add("open");
        }
        host.CreateEntity("r").Add<Runner>().StartSequence(Body());

        Assert.Empty(journal);
        h.RunFrame();
        Assert.Equal(["frame"], journal);
        // The condition is false on these three frames, so the sequence stays parked and adds
        // nothing until a frame finds open set.
        h.RunFrames(3);
        open = true;
        h.RunFrame();
        Assert.Equal(["frame", "open"], journal);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("hidden")]
    [InlineData("parent hidden")]
    public void A_sequence_stops_when_its_object_goes(string how)
    {
        var (h, host) = NewHost();
        var journal = new List<string>();
        var parent = host.CreateEntity("parent");
        var e = parent.AddChild("e");
        var r = e.Add<Runner>();
        // StartSequence gives null when the object is hidden; here both parent and child are
        // shown, so a handle is certain.
        var seq = r.StartSequence(Steps(journal, "s", 0.5f, 0.5f))!;

        switch (how)
        {
            case "destroyed":
                host.Destroy(e);
                // Destroying needs a frame to take effect. That frame reaches only 0.25 seconds,
                // so the first wait of 0.5 is not yet due.
                h.RunFrame();
                break;
            case "hidden":
                e.Hide();
                break;
            default:
                parent.Hide();
                break;
        }
        // Showing everything again proves that hiding ended the sequence instead of pausing it.
        // Four frames make a full second, enough for both waits had it lived on.
        e.Show();
        parent.Show();
        h.RunFrames(4);

        Assert.False(seq.IsRunning);
        Assert.Equal(["s:0"], journal);
    }

    [Fact]
    public void A_sequence_cannot_start_on_a_hidden_object()
    {
        var (h, host) = NewHost();
        h.ExpectError("Sequence not started");
        var e = host.CreateEntity("e");
        e.Hide();
        var journal = new List<string>();

        // With no waits the body would write s:0 at once, so the empty journal shows that it was
        // never entered.
        var seq = e.Add<Runner>().StartSequence(Steps(journal, "s"));

        Assert.Null(seq);
        Assert.Empty(journal);
        Assert.NotEmpty(h.CapturedLog.Errors);
    }

    [Fact]
    public void World_position_follows_the_parent_and_scale()
    {
        var (_, host) = NewHost();
        var parent = host.CreateEntity("p");
        parent.LocalPosition = new(10, 5, 0);
        parent.LocalScale = new(2, 2, 1);
        var child = parent.AddChild("c");
        child.LocalPosition = new(1, 1, 0);

        // The local offset is scaled and then added to the parent: 10 + 1 × 2 = 12 and 5 + 1 × 2 =
        // 7.
        Assert.Equal(new System.Numerics.Vector3(12, 7, 0), child.Position);
        child.Position = new(0, 0, 0);
        // Setting the world position works backwards through the parent: (0 - 10) / 2 = -5 and (0
        // - 5) / 2 = -2.5.
        Assert.Equal(new System.Numerics.Vector3(-5, -2.5f, 0), child.LocalPosition);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var (_, host) = NewHost();
        var p = host.CreateEntity("p");
        p.AddChild("a");
        p.AddChild("b");
        var c = p.AddChild("c");

        c.SetAsFirstSibling();

        // Only c moves; a and b keep their order behind it.
        Assert.Equal(["c", "a", "b"], p.Children.Select(x => x.Name));
        Assert.Equal(0, c.SiblingIndex);
    }
}
