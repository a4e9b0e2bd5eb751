using System.Numerics;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

/// <summary>
/// Motion around the battle's moves, on the battle engine's object: an attacker steps towards its
/// target and back, and a battler flashes when it is hit. It never moves the turn's timing: every
/// step ends well inside the waits of the move it goes with, and a battler is always put back
/// exactly where it stood.
/// </summary>
public sealed class BattleMotion : Component
{
    /// <summary>How far an attacker steps towards its target, in world units.</summary>
    public float stepDistance = 0.6f;

    public float stepOutTime = 0.15f;

    public float stepHoldTime = 0.35f;

    public float stepBackTime = 0.25f;

    /// <summary>A hit flashes the battler this many times.</summary>
    public int flashes = 3;

    public float flashTime = 0.06f;

    public Rgba flashColor = new(1f, 0.35f, 0.3f, 1f);

    private readonly Dictionary<BattleCharacter, Vector3> homes = [];

    /// <summary>Steps the attacker out towards the other side after the delay, holds, and steps it back home.</summary>
    public void Lunge(BattleCharacter attacker, float delay = 0)
    {
        if (attacker.Entity.IsDestroyed)
        {
            return;
        }
        if (!homes.ContainsKey(attacker))
        {
            homes[attacker] = attacker.Entity.Position;
        }
        StartSequence(LungeCo(attacker, delay));
    }

    /// <summary>Where the battler stands when it is not stepping.</summary>
    public Vector3 Home(BattleCharacter b) => homes.TryGetValue(b, out var home) ? home : b.Entity.Position;

    private IEnumerator<Wait> LungeCo(BattleCharacter attacker, float delay)
    {
        if (delay > 0)
        {
            yield return Wait.Seconds(delay);
        }
        var home = Home(attacker);
        // The party stands on the right, the enemies on the left.
        float side = attacker.character ? -1 : 1;
        var outward = home + new Vector3(side * stepDistance, 0, 0);
        for (float t = 0; t < stepOutTime; t += Host.Time.DeltaTime)
        {
            if (attacker.Entity.IsDestroyed)
            {
                yield break;
            }
            attacker.Entity.Position = Vector3.Lerp(home, outward, t / stepOutTime);
            yield return Wait.NextFrame;
        }
        attacker.Entity.Position = outward;
        yield return Wait.Seconds(stepHoldTime);
        for (float t = 0; t < stepBackTime; t += Host.Time.DeltaTime)
        {
            if (attacker.Entity.IsDestroyed)
            {
                yield break;
            }
            attacker.Entity.Position = Vector3.Lerp(outward, home, t / stepBackTime);
            yield return Wait.NextFrame;
        }
        if (!attacker.Entity.IsDestroyed)
        {
            attacker.Entity.Position = home;
        }
        homes.Remove(attacker);
    }

    /// <summary>Flashes the battler's picture a few times; a fading (defeated) battler keeps its fade.</summary>
    public void Flash(BattleCharacter victim) => StartSequence(FlashCo(victim));

    private IEnumerator<Wait> FlashCo(BattleCharacter victim)
    {
        // The player's reduced flashing: one slow, soft tint instead of quick blinks.
        bool reduced = Host.Settings.ReducedFlashing;
        int count = reduced ? 1 : flashes;
        float time = reduced ? 0.25f : flashTime;
        var tint = reduced ? new Rgba((1 + flashColor.R) / 2, (1 + flashColor.G) / 2, (1 + flashColor.B) / 2, 1) : flashColor;
        for (int i = 0; i < count * 2; i++)
        {
            if (victim.Entity.IsDestroyed || victim.spriteRenderer is not { } r)
            {
                yield break;
            }
            var c = i % 2 == 0 ? tint : Rgba.White;
            r.Color = new Rgba(c.R, c.G, c.B, r.Color.A);
            yield return Wait.Seconds(time);
        }
        if (!victim.Entity.IsDestroyed && victim.spriteRenderer is { } last)
        {
            last.Color = new Rgba(1, 1, 1, last.Color.A);
        }
    }
}
