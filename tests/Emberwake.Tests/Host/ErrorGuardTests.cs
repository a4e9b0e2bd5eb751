/*
 * Checks what becomes of an exception thrown by game code in a frame step, a timed sequence, a
 * wait condition or a click. Arrange sets up one such failure on a HeadlessHost and RunFrames sets
 * it off. With RethrowComponentErrors left alone the exception reaches the caller; with it off the
 * failure becomes an error line, which itself throws unless ExpectError declared it beforehand.
 * The later tests check that failures are pinned on the right object and that the objects around
 * them keep running.
 */
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Tests.Host;

/// <summary>Game code the host calls fails loudly in tests and is logged in the shipped game;
/// a headless run fails on any error line it did not declare.</summary>
public sealed class ErrorGuardTests
{
    private sealed class FailsEachFrame : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom in step");
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }

    private static IEnumerator<Wait> FailingSequence()
    {
        // StartSequence runs the body up to its first yield inside the call, so without this wait
        // the exception would leave Arrange instead of RunFrames.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("boom in sequence");
    }

    private static IEnumerator<Wait> FailingCondition()
    {
        // The condition is first evaluated when a frame runs, so the throw comes out of the host's
        // check of the wait, not out of the sequence body.
        yield return Wait.Until(() => throw new InvalidOperationException("boom in condition"));
    }

    /// <summary>Builds one thing that fails on the next frame, in the given place.</summary>
    private static void Arrange(HeadlessHost h, string place)
    {
        var e = h.Host.CreateEntity("Thing");
        switch (place)
        {
            case "step":
                e.Add<FailsEachFrame>();
                break;
            case "sequence":
                e.Add<Counter>().StartSequence(FailingSequence());
                break;
            case "condition":
                e.Add<Counter>().StartSequence(FailingCondition());
                break;
            case "click":
                e.Add<UiCanvas>();
                var b = e.AddChild("Button").Add<Button>();
                b.Width = b.Height = 40;
                b.OnClick.Add(() => throw new InvalidOperationException("boom in click"));
                // Enter presses the button that has the focus, so the handler runs in the next
                // frame by way of the input, not by a direct call.
                h.Host.Ui.Focus(b);
                h.Device.Tap(Key.Enter);
                break;
        }
    }

    public static TheoryData<string, string> Places => new()
    {
        { "step", "per-frame step" },
        { "sequence", "timed sequence" },
        { "condition", "wait condition" },
        { "click", "click" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_failure_fails_the_run(string place, string what)
    {
        var tests = new HeadlessHost();
        Arrange(tests, place);
        var thrown = Assert.Throws<InvalidOperationException>(() => tests.RunFrames(3));
        Assert.Equal("boom in " + place, thrown.Message);

        // Logged as the shipped game does, the error line still fails a headless run.
        var shipped = new HeadlessHost();
        shipped.Host.RethrowComponentErrors = false;
        Arrange(shipped, place);
        var logged = Assert.Throws<UnexpectedLogErrorException>(() => shipped.RunFrames(3));
        Assert.Contains($"failed in its {what}: InvalidOperationException: boom in {place}", logged.Message);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_declared_failure_is_logged_and_the_game_goes_on(string place, string what)
    {
        var h = new HeadlessHost();
        h.Host.RethrowComponentErrors = false;
        // The declared text need only be part of the line, which also names the place and the
        // exception type.
        h.ExpectError("boom in " + place);
        Arrange(h, place);
        var bystander = h.Host.CreateEntity("Bystander").Add<Counter>();

        h.RunFrames(3);

        // The bystander is made after the failing object, so a count of 3 shows that a failure
        // does not cut short the frame it happens in.
        Assert.Equal(3, bystander.Frames);
        Assert.Contains(h.CapturedLog.Errors, e => e.Contains($"failed in its {what}", StringComparison.Ordinal));
        // A sequence that threw, in its body or in its condition, is dropped; the step and click
        // cases start none.
        Assert.Equal(0, h.Host.Sequences.Count);
    }

    private sealed class Spawner : Component
    {
        public Counter? Spawned { get; private set; }

        /// <summary>
        /// The null check makes this happen once, in the first frame, while the host is still going
        /// through that frame's steps.
        /// </summary>
        protected override void OnFrame() => Spawned ??= Host.CreateEntity("Spawned").Add<Counter>();
    }

    [Fact]
    public void In_a_long_run_of_steps_each_failure_is_blamed_on_its_own_object_and_the_rest_run()
    {
        var h = new HeadlessHost();
        h.Host.RethrowComponentErrors = false;
        h.ExpectError("boom in step");
        // Covers the first and last objects and two neighbours, 40 and 41, where blame could slip
        // to the object next in line.
        var failing = new HashSet<int> { 0, 40, 41, 99 };
        var counters = new List<Counter>();
        Spawner? spawner = null;
        for (int i = 0; i < 100; i++)
        {
            var e = h.Host.CreateEntity("Thing " + i);
            if (failing.Contains(i))
            {
                e.Add<FailsEachFrame>();
            }
            else if (i == 70)
            {
                spawner = e.Add<Spawner>();
            }
            else
            {
                counters.Add(e.Add<Counter>());
            }
            if (i == 20)
            {
                e.Hide();
            }
        }

        h.RunFrames(3);

        Assert.All(counters, c => Assert.Equal(c.Entity.Name == "Thing 20" ? 0 : 3, c.Frames));
        // Made during the first frame's steps, it runs from the next frame on.
        Assert.Equal(2, spawner!.Spawned!.Frames);
        // Cuts out the name between the first quote and "' failed", so a line holding 'Thing 40'
        // failed gives Thing 40.
        var blamed = h.CapturedLog.Errors.Select(e => e[(e.IndexOf('\'', StringComparison.Ordinal) + 1)..e.IndexOf("' failed", StringComparison.Ordinal)]).ToList();
        Assert.Equal(Enumerable.Repeat(new[] { "Thing 0", "Thing 40", "Thing 41", "Thing 99" }, 3).SelectMany(x => x), blamed);
    }

    [Fact]
    public void Only_the_declared_error_is_let_through()
    {
        var h = new HeadlessHost();
        h.ExpectError("is not bound");

        Assert.False(h.Host.Input.ButtonDown("Jump"));
        Assert.Throws<UnexpectedLogErrorException>(() => h.Host.Log.Error("something else broke"));
    }
}
