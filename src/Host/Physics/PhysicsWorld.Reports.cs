using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A pair found in one step, kept to the next so its end can still be reported after
    /// one side was hidden or destroyed. Normal points from B to A; RelativeVelocity is B's minus A's.</summary>
    private struct PairRecord
    {
        public Collider A;
        public Collider B;
        public Vector2 Normal;
        public Vector2 RelativeVelocity;
    }

    // Pairs of this step and of the previous one, swapped after each step so nothing is allocated.
    private Dictionary<long, PairRecord> triggerPairs = [];
    private Dictionary<long, PairRecord> lastTriggerPairs = [];
    private Dictionary<long, PairRecord> contactPairs = [];
    private Dictionary<long, PairRecord> lastContactPairs = [];

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Every pair with at least one side on a moving body is found from that side's
    /// candidates; when both sides move, only from the one earlier in the step's order. Colliders
    /// of pushed bodies add what they found from where they ended up.</summary>
    private void FindPairs()
    {
        for (int i = 0; i < colliderCount; i++)
        {
            if ((flags[i] & FlagMoving) == 0)
            {
                continue;
            }
            for (int c = candidateFirst[i], last = candidateFirst[i + 1]; c < last; c++)
            {
                int j = candidates[c];
                if ((flags[j] & FlagMoving) != 0 && j < i)
                {
                    continue;
                }
                TestPair(i, j);
            }
        }
        if (pushedCount == 0)
        {
            return;
        }
        for (int o = 0; o < extraOwners; o++)
        {
            int i = extraOwner[o];
            for (int c = extraFirst[o], last = extraFirst[o + 1]; c < last; c++)
            {
                int j = extras[c];
                // The same sides as the ordinary search would give the pair.
                if ((flags[j] & FlagMoving) != 0 && j < i)
                {
                    TestPair(j, i);
                }
                else
                {
                    TestPair(i, j);
                }
            }
        }
    }

    /// <summary>Records the pair if it touches; i is on a moving body.</summary>
    private void TestPair(int i, int j)
    {
        bool trigger = ((flags[i] | flags[j]) & FlagTrigger) != 0;
        // Solid contacts need a dynamic body: a kinematic block resting against a wall is not a contact.
        if (!trigger && ((flags[i] | flags[j]) & FlagDynamic) == 0)
        {
            return;
        }
        float sep;
        Vector2 normal;
        if (shapes[j].Kind == ShapeKind.Tiles)
        {
            if (!TileSeparation(i, j, shapes[i].Bounds.Expand(ContactSkin), out sep, out normal))
            {
                return;
            }
        }
        else
        {
            sep = Geometry.Separation(shapes[i], shapes[j], out normal);
        }
        // Triggers need a real overlap; solids count as touching within the skin.
        if (trigger ? sep >= 0 : sep > ContactSkin)
        {
            return;
        }
        var record = new PairRecord
        {
            A = colliders[stepSource[i]],
            B = colliders[stepSource[j]],
            Normal = normal,
            RelativeVelocity = VelocityOf(j) - VelocityOf(i),
        };
        (trigger ? triggerPairs : contactPairs).TryAdd(PairKey(record.A, record.B), record);
    }

    private Vector2 VelocityOf(int i) => (flags[i] & FlagMoving) != 0 ? bodyData[stepBody[colliderBody[i]]].Velocity : Vector2.Zero;

    /// <summary>The nearest solid cell to collider i; on a tie the cell closest to its centre, so a
    /// body flush against a wall gets the wall's normal rather than a neighbouring corner's.</summary>
    private bool TileSeparation(int i, int j, in Aabb region, out float sep, out Vector2 normal)
    {
        sep = float.MaxValue;
        normal = default;
        var map = shapes[j];
        if (!CellRange(map, region, out int c0, out int r0, out int c1, out int r1))
        {
            return false;
        }
        var t = (TileCollider)colliders[stepSource[j]];
        ref readonly var s = ref shapes[i];
        float bestDist = float.MaxValue;
        bool any = false;
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (!t.IsSolidCell(c, r))
                {
                    continue;
                }
                var cell = CellShape(map, c, r);
                float d = Geometry.Separation(s, cell, out var n);
                float dx = cell.X - s.X;
                float dy = cell.Y - s.Y;
                float dist = (dx * dx) + (dy * dy);
                if (d < sep - 1e-5f || (d < sep + 1e-5f && dist < bestDist))
                {
                    sep = d;
                    normal = n;
                    bestDist = dist;
                    any = true;
                }
            }
        }
        return any;
    }

    private void Dispatch()
    {
        try
        {
            SendReports();
        }
        finally
        {
            // Even when a listener throws, this step's pairs become the ones the next step compares with.
            (lastTriggerPairs, triggerPairs) = (triggerPairs, lastTriggerPairs);
            (lastContactPairs, contactPairs) = (contactPairs, lastContactPairs);
            triggerPairs.Clear();
            contactPairs.Clear();
        }
    }

    private void SendReports()
    {
        foreach (var kv in lastTriggerPairs)
        {
            if (!triggerPairs.ContainsKey(kv.Key))
            {
                SendTrigger(kv.Value.A, kv.Value.B, enter: false);
                SendTrigger(kv.Value.B, kv.Value.A, enter: false);
            }
        }
        foreach (var kv in triggerPairs)
        {
            if (!lastTriggerPairs.ContainsKey(kv.Key))
            {
                SendTrigger(kv.Value.A, kv.Value.B, enter: true);
                SendTrigger(kv.Value.B, kv.Value.A, enter: true);
            }
        }
        foreach (var kv in lastContactPairs)
        {
            if (!contactPairs.ContainsKey(kv.Key))
            {
                SendContacts(kv.Value, ContactPhase.Exit);
            }
        }
        foreach (var kv in contactPairs)
        {
            if (!lastContactPairs.ContainsKey(kv.Key))
            {
                SendContacts(kv.Value, ContactPhase.Enter);
            }
            SendContacts(kv.Value, ContactPhase.Stay);
        }
    }

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        var e = self.Entity;
        var components = e.Components;
        for (int k = 0; k < components.Count && IsActive(e); k++)
        {
            if (components[k] is not ITriggerListener listener)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    listener.OnTriggerEnter(self, other);
                }
                else
                {
                    listener.OnTriggerExit(self, other);
                }
            }
            catch (Exception ex) when (!Host.RethrowComponentErrors)
            {
                LogFailure(components[k], enter ? "trigger enter" : "trigger exit", ex);
            }
        }
    }

    private void SendContacts(in PairRecord p, ContactPhase phase)
    {
        var forA = new Contact(p.A, p.B, p.RelativeVelocity, p.Normal);
        SendContact(forA, phase);
        var forB = new Contact(p.B, p.A, -p.RelativeVelocity, -p.Normal);
        SendContact(forB, phase);
    }

    private void SendContact(in Contact contact, ContactPhase phase)
    {
        var e = contact.Collider.Entity;
        var components = e.Components;
        for (int k = 0; k < components.Count && IsActive(e); k++)
        {
            if (components[k] is not IContactListener listener)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter:
                        listener.OnContactEnter(contact);
                        break;
                    case ContactPhase.Stay:
                        listener.OnContactStay(contact);
                        break;
                    default:
                        listener.OnContactExit(contact);
                        break;
                }
            }
            catch (Exception ex) when (!Host.RethrowComponentErrors)
            {
                LogFailure(components[k], "contact report", ex);
            }
        }
    }

    private void LogFailure(Component c, string what, Exception ex) =>
        Host.Log.Error($"{c.GetType().Name} on '{c.Entity.Name}' failed in its {what}: {ex.GetType().Name}: {ex.Message}");
}
