/*
 * Steps iterators of Wait values against the host's frame clock. Start runs a sequence up to its
 * first wait, and Advance then stamps the wait with the time, frame and order number and parks the
 * sequence in the waiting list. RunDue collects the sequences whose waits have ended and advances
 * them, so the clock must have begun a new frame since a wait started before that wait can end.
 * The running flag, the listed flag, the waiting list and the owner's own list describe one state
 * and must change together.
 */
using Emberwake.Host.Objects;

namespace Emberwake.Host.Timing;

/// <summary>
/// What a timed sequence waits for. The set is closed: seconds, one frame, or a condition. Every
/// wait ends at the earliest on the next frame.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        /// <summary>
        /// Frame is the zero value, so a default Wait means one frame.
        /// </summary>
        Frame,
        Seconds,
        Until,
    }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;

    private Wait(Kind kind, float seconds, Func<bool>? condition)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.condition = condition;
    }

    public static Wait NextFrame => new(Kind.Frame, 0, null);

    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);

    public override string ToString() => kind switch
    {
        Kind.Seconds => $"Wait {seconds} s",
        Kind.Until => "Wait until",
        _ => "Wait one frame",
    };
}

/// <summary>A running timed sequence.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait current;
    internal double waitStart;
    internal long waitStartFrame;
    /// <summary>
    /// Renewed at each wait, while the sequence keeps its old slot in the waiting list; list
    /// position therefore does not tell whose wait began first.
    /// </summary>
    internal long waitOrder;
    /// <summary>
    /// Mirrors membership of the waiting list, so a repeated wait is not added twice.
    /// </summary>
    internal bool listed;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => Owner.Host.Sequences.Stop(this);
}

/// <summary>
/// Runs timed sequences. Sequences whose waits end in the same frame resume in the order in which
/// their waits began; a sequence ends when its owner's entity is destroyed or hidden.
/// </summary>
public sealed class SequenceRunner
{
    // Tolerates the rounding of summed frame times, so a 1 s wait at 60 frames per second ends on frame 60.
    private const double TimeTolerance = 1e-6;

    private readonly GameHost host;
    private readonly List<Sequence> waiting = [];
    private readonly List<Sequence> due = [];
    private long nextOrder;

    internal SequenceRunner(GameHost host)
    {
        this.host = host;
    }

    public int Count => waiting.Count;

    /// <summary>
    /// The first step runs before this returns, so the returned sequence may already have ended;
    /// null means it was refused.
    /// </summary>
    internal Sequence? Start(Component owner, IEnumerator<Wait> steps)
    {
        if (owner.Entity == null || owner.Entity.IsDestroyed || !owner.Entity.IsShown)
        {
            host.Log.Error($"Sequence not started: '{owner.Entity?.Name}' is not shown.");
            return null;
        }
        var seq = new Sequence(owner, steps);
        (owner.sequences ??= []).Add(seq);
        Advance(seq);
        return seq;
    }

    private void Advance(Sequence seq)
    {
        bool more;
        try
        {
            more = seq.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            // A failed sequence ends either way; tests see the exception, the shipped game the log.
            End(seq);
            if (host.RethrowComponentErrors)
            {
                throw;
            }
            host.ReportFailure(seq.Owner, "timed sequence", ex);
            return;
        }
        // The step may have stopped its own sequence; parking it now would put an ended sequence
        // back on the list.
        if (!seq.IsRunning)
        {
            return;
        }
        if (!more)
        {
            End(seq);
            return;
        }
        seq.current = seq.Steps.Current;
        // Measured from the frame that resumes it, so overshoot adds up: a 0.1 s wait that ends at
        // 0.11 starts the next one at 0.11.
        seq.waitStart = host.Time.Now;
        seq.waitStartFrame = host.Time.FrameCount;
        seq.waitOrder = nextOrder++;
        if (!seq.listed)
        {
            seq.listed = true;
            waiting.Add(seq);
        }
    }

    private void End(Sequence seq)
    {
        seq.IsRunning = false;
        if (seq.listed)
        {
            seq.listed = false;
            waiting.Remove(seq);
        }
        seq.Owner.sequences?.Remove(seq);
    }

    internal void Stop(Sequence seq)
    {
        if (seq.IsRunning)
        {
            End(seq);
        }
    }

    internal void StopAll(Component owner)
    {
        if (owner.sequences == null)
        {
            return;
        }
        // End would remove from the list being walked, so the entries are unlinked here and the
        // list is cleared once afterwards.
        for (int i = owner.sequences.Count - 1; i >= 0; i--)
        {
            var s = owner.sequences[i];
            s.IsRunning = false;
            if (s.listed)
            {
                s.listed = false;
                waiting.Remove(s);
            }
        }
        owner.sequences.Clear();
    }

    private bool IsDue(Sequence s)
    {
        if (host.Time.FrameCount <= s.waitStartFrame)
        {
            return false;
        }
        return s.current.kind switch
        {
            Wait.Kind.Seconds => host.Time.Now - s.waitStart + TimeTolerance >= s.current.seconds,
            Wait.Kind.Until => SafeCondition(s),
            _ => true,
        };
    }

    private bool SafeCondition(Sequence s)
    {
        try
        {
            return s.current.condition!();
        }
        catch (Exception ex)
        {
            // Ended before any rethrow, so the failed condition is not polled again.
            End(s);
            if (host.RethrowComponentErrors)
            {
                throw;
            }
            host.ReportFailure(s.Owner, "wait condition", ex);
            return false;
        }
    }

    /// <summary>
    /// Collects first and resumes second, because advancing a sequence can add to or remove from
    /// the waiting list.
    /// </summary>
    internal void RunDue()
    {
        // A rethrown failure skips the clear at the end; sequences left over here are still
        // waiting and are checked again.
        due.Clear();
        for (int i = 0; i < waiting.Count; i++)
        {
            var s = waiting[i];
            if (IsDue(s))
            {
                due.Add(s);
            }
            else if (!s.IsRunning)
            {
                i--; // its failed condition took it off the list
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        if (due.Count > 1)
        {
            // With A at order 0 and B at 1, A resuming and waiting again gets 2; if both then end
            // together, B goes first. The numbers are unique, so the unstable sort does no harm.
            due.Sort(static (a, b) => a.waitOrder.CompareTo(b.waitOrder));
        }
        for (int i = 0; i < due.Count; i++)
        {
            var s = due[i];
            // A sequence resumed earlier in this loop may have stopped this one.
            if (s.IsRunning)
            {
                Advance(s);
            }
        }
        due.Clear();
    }
}
