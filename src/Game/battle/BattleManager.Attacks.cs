using System.Globalization;
using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

// Attack resolution: playing a move out, the damage formula and element effectiveness.
public sealed partial class BattleManager
{
    public const float StrongMultiplier = 1.2f;
    public const float WeakMultiplier = 0.8f;

    /// <summary>Starts the current battler's move against a target.</summary>
    public void PlayerAttack(string moveName, int selectedTarget) => turnAction = StartSequence(DelayAttackCo(moveName, selectedTarget));

    /// <summary>Plays a move of the current battler out against the target (or its whole side) and passes the turn.</summary>
    public IEnumerator<Wait> DelayAttackCo(string moveName, int selectedTarget)
    {
        targetEnemyMenu?.Hide();
        skillMenu?.Hide();
        if (Current is { } attacker && Motion is { } motion)
        {
            motion.Lunge(attacker, 0.1f);
        }
        yield return Wait.Seconds(0.5f);
        if (battleOver || selectedTarget < 0 || selectedTarget >= activeBattlers.Count)
        {
            yield break;
        }
        var record = LookUpMove(moveName, selectedTarget, out int movePower, out bool allTargets);
        if (record == null)
        {
            Host.Log.Error($"BattleManager: the move '{moveName}' is not in skillList.");
        }
        else if (allTargets)
        {
            bool side = activeBattlers[selectedTarget].character;
            for (int t = 0; t < activeBattlers.Count; t++)
            {
                if (activeBattlers[t].character == side && activeBattlers[t].currentHp > 0)
                {
                    CreateAt(record.effect, t);
                    DealDamage(t, movePower, record);
                }
            }
        }
        Current?.anim?.SetTrigger("Attack");
        if (record != null && !allTargets)
        {
            DealDamage(selectedTarget, movePower, record);
        }
        yield return Wait.Seconds(1f);
        if (battleOver)
        {
            yield break;
        }
        Current?.anim?.SetTrigger("Battle_idle");
        battleMenu?.Hide();
        NextTurn();
    }

    private BattleMotion? Motion => Entity.Get<BattleMotion>();

    private Entity? CreateAt(Template? template, int battlerIndex)
    {
        if (template == null || battlerIndex < 0 || battlerIndex >= activeBattlers.Count)
        {
            return null;
        }
        var at = activeBattlers[battlerIndex].Entity;
        return Host.Create(template, at.Position, at.Rotation);
    }

    /// <summary>Resolves one hit of a move on a battler: a stat change, or damage with poison or silence.</summary>
    public void DealDamage(int target, int movePower, BattleSkill skill)
    {
        if (target < 0 || target >= activeBattlers.Count)
        {
            return;
        }
        var victim = activeBattlers[target];
        string attacker = Current?.characterName ?? "";
        if (skill.strengthModifier)
        {
            victim.strengtModifier += skill.skillPower;
            Host.Log.Info(attacker + " used " + skill.skillName + " and lowered " + victim.characterName + "'s Strength by " + Number(skill.skillPower));
            Banner(attacker + " used " + skill.skillName);
            ShowNumber(target, movePower);
        }
        if (skill.defenseModifier)
        {
            victim.defenseModifier += skill.skillPower;
            Host.Log.Info(attacker + " used " + skill.skillName + " and lowered " + victim.characterName + "'s defense by " + Number(skill.skillPower));
            Banner(attacker + " used " + skill.skillName);
            ShowNumber(target, movePower);
        }
        if (!skill.strengthModifier && !skill.defenseModifier)
        {
            float e = GetEffectiveness(victim, skill);
            var source = Current;
            int attack = source == null ? 0 : Saturating.Add(source.strength, source.weaponStrength, source.strengtModifier);
            float raw = RawDamage(attack, Saturating.Add(victim.defense, victim.armorStrength, victim.defenseModifier), movePower, Host.Random.Range(0.9f, 1.1f));
            int damage = Damage(e, raw);
            string rawText = raw.ToString(CultureInfo.InvariantCulture);
            if (skill.canPoison)
            {
                victim.poisoned = true;
                Host.Log.Info(attacker + " used " + skill.skillName + " and is dealing " + rawText + "(" + Number(damage) + ") damage + poison effect to " + victim.characterName);
                Banner(attacker + " used " + skill.skillName + " and inflicted poison");
            }
            if (skill.canSilence)
            {
                victim.silenced = true;
                Host.Log.Info(attacker + " used " + skill.skillName + " and is dealing " + rawText + "(" + Number(damage) + ") damage + silence effect to " + victim.characterName);
                Banner(attacker + " used " + skill.skillName + " and inflicted silence");
            }
            if (!skill.canPoison && !skill.canSilence)
            {
                Host.Log.Info(attacker + " used " + skill.skillName + " and is dealing " + rawText + "(" + Number(damage) + ") damage to " + victim.characterName);
                Banner(attacker + " used " + skill.skillName);
            }
            if (!victim.character || GameManager.instance?.infiniteHP != true)
            {
                victim.currentHp = Saturate((long)victim.currentHp - damage);
            }
            if (damage > 0)
            {
                Motion?.Flash(victim);
            }
            if (!victim.character && victim.HPBar != null)
            {
                victim.HPBar.Value = victim.currentHp;
            }
            ShowNumber(target, damage);
        }
        victim.anim?.SetTrigger("Take_Damage");
        UpdateCharacterStatus();
        StartSequence(WaitCo(target));
    }

    /// <summary>(A ÷ D) × power × spread, in single precision and in that order. A defense sum of 0
    /// or below counts as 1, so the quotient stays finite and keeps the attack's sign.</summary>
    internal static float RawDamage(int attackSum, int defenseSum, int movePower, float spread)
    {
        float q = attackSum / (float)Math.Max(1, defenseSum);
        q *= movePower;
        return spread * q;
    }

    /// <summary>The multiplier times the raw damage, to the nearest integer with halves to even.</summary>
    internal static int Damage(float effectiveness, float raw) => Saturate(MathF.Round(effectiveness * raw, MidpointRounding.ToEven));

    private static int Saturate(double v) => v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    /// <summary>1.2 when the move is strong against the target's element, 0.8 when weak, else 1.0.
    /// Strong is tested first; <c>None</c> ends a list and <c>All</c> matches everyone.</summary>
    public float GetEffectiveness(BattleCharacter target, BattleSkill skill)
    {
        string type = target.type.ToString();
        if (Scan(skill.strongAgainst, target, skill.skillName, " strong against "))
        {
            return StrongMultiplier;
        }
        if (Scan(skill.weakAgainst, target, skill.skillName, " weak against "))
        {
            return WeakMultiplier;
        }
        if (Scan(skill.normalAgainst, target, skill.skillName, " normal against "))
        {
            return 1f;
        }
        Host.Log.Info(skill.skillName + " none against " + type);
        return 1f;
    }

    private bool Scan(Effectiveness[] list, BattleCharacter target, string skillName, string against)
    {
        foreach (var entry in list)
        {
            if (entry == Effectiveness.None)
            {
                Host.Log.Info(skillName + against + "none");
                return false;
            }
            if (entry == Effectiveness.All)
            {
                Host.Log.Info(skillName + against + "all");
                return true;
            }
            if ((int)entry == (int)target.type)
            {
                Host.Log.Info(skillName + against + target.type.ToString());
                return true;
            }
        }
        return false;
    }

    /// <summary>A second after a hit, the target and the current battler stand idle again.</summary>
    public IEnumerator<Wait> WaitCo(int target)
    {
        yield return Wait.Seconds(1f);
        foreach (var index in new[] { target, currentTurn })
        {
            // A battler knocked out by the hit keeps its pose.
            if (index >= 0 && index < activeBattlers.Count && activeBattlers[index].currentHp > 0)
            {
                activeBattlers[index].anim?.SetTrigger("Battle_idle");
            }
        }
    }

    private void Banner(string text)
    {
        if (battlePrompts == null)
        {
            return;
        }
        if (battlePrompts.notificationText != null)
        {
            battlePrompts.notificationText.Text = text;
        }
        battlePrompts.Activate();
    }

    private void ShowNumber(int battlerIndex, int amount)
    {
        CreateAt(theDamageNumber, battlerIndex)?.Get<DamageNumber>()?.SetDamage(amount);
    }

    /// <summary>
    /// Looks a move up the way both sides do: every entry of that name counts, each creates its
    /// effect at the target until one of them hits everyone, and the last one gives the power.
    /// </summary>
    private BattleSkill? LookUpMove(string moveName, int target, out int movePower, out bool allTargets)
    {
        BattleSkill? record = null;
        movePower = 0;
        allTargets = false;
        foreach (var s in skillList)
        {
            if (s == null || s.skillName != moveName)
            {
                continue;
            }
            if (!allTargets)
            {
                CreateAt(s.effect, target);
            }
            movePower = s.skillPower;
            record = s;
            allTargets |= s.attackAll;
        }
        return record;
    }
}
