/*
 * Chooses and enters commands for the party's side of a battle by pressing the same buttons a
 * player would. A caller may call Act on every frame; Choosing decides whether a member is ready,
 * and the remembered turn stops a second command in the same turn. Act then tries revival,
 * healing, curing and restoring SP in that order, and attacks if none of these went through. The
 * Try methods return true only once the final member button was pressed, which is what ends the
 * search.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Host.Ui;

namespace Emberwake.Tools.BattleSim;

/// <summary>
/// A simple player for the party's side of a battle, pressing the battle's own buttons: revive the
/// fallen, heal the hurt, cure the poisoned when it matters, otherwise the move that hurts most.
/// The simulator and the play-through test both fight with it.
/// </summary>
public sealed class PartyPolicy
{
    /// <summary>Below this share of its maximum HP a member is healed.</summary>
    public float healBelow = 0.45f;

    /// <summary>Only the plain attack: no skills, no items (to show what a battle asks of them).</summary>
    public bool plainOnly;

    /// <summary>
    /// These three totals run on across battles, since NewBattle leaves them alone. actions rises
    /// once per turn taken up, before it is known which command will be given.
    /// </summary>
    public int actions;
    public int skillsUsed;
    public int itemsUsed;

    /// <summary>
    /// The battler index and turn count of the last command; -1 matches no real turn, so the first
    /// turn of a battle is always free to act.
    /// </summary>
    private int actedOnTurn = -1;
    private int actedAtCount = -1;

    /// <summary>Forgets the last battle's turns.</summary>
    public void NewBattle()
    {
        actedOnTurn = -1;
        actedAtCount = -1;
    }

    /// <summary>True while a party member waits for a command.</summary>
    public static bool Choosing(BattleManager bm)
    {
        // The range test on currentTurn has to come before the list is indexed below.
        if (!bm.battleActive || bm.battleOver || bm.currentTurn < 0 || bm.currentTurn >= bm.activeBattlers.Count)
        {
            return false;
        }
        // An open target, skill, item or member menu means a command is already half entered, so
        // that does not count as waiting.
        var current = bm.activeBattlers[bm.currentTurn];
        return current.character && current.currentHp > 0 && bm.waitForTurn
            && Open(bm.battleMenu) && bm.attackButton is { Interactable: true }
            && !Open(bm.targetEnemyMenu) && !Open(bm.skillMenu) && !Open(bm.itemMenu) && !Open(bm.targetCharacterMenu);
    }

    private static bool Open(Emberwake.Host.Objects.Entity? e) => e != null && e.IsShown;

    /// <summary>Gives the waiting member a command, once per turn (turnCount counts the turns begun);
    /// false when nobody is waiting.</summary>
    public bool Act(BattleManager bm, int turnCount)
    {
        // Both values are compared because the same battler can come up again. After acting as
        // battler 0 at count 3, further frames at count 3 return false, while battler 0 at count 4
        // may act.
        if (!Choosing(bm) || (actedOnTurn == bm.currentTurn && actedAtCount == turnCount))
        {
            return false;
        }
        // The turn is recorded before anything is pressed, so each turn gets one attempt even when
        // a press has no effect.
        actedOnTurn = bm.currentTurn;
        actedAtCount = turnCount;
        actions++;
        var me = bm.activeBattlers[bm.currentTurn];
        if (plainOnly)
        {
            bm.attackButton?.Press();
            bm.targetEnemyButtons.FirstOrDefault(t => t != null && t.Entity.IsShown)?.Entity.Get<Button>()?.Press();
            return true;
        }
        var party = bm.activeBattlers.Where(b => b.character).ToList();
        var gm = GameManager.instance;

        // The fallen first, then the badly hurt.
        var fallen = party.FirstOrDefault(b => b.currentHp <= 0);
        // Targets are passed as indexes into activeBattlers, not into the party list. PressMember
        // uses the same number as a position among the shown member buttons, so the two orders
        // must agree.
        if (fallen != null && TryItem(bm, gm, "Kindling Feather", bm.activeBattlers.IndexOf(fallen)))
        {
            return true;
        }
        // Picks the lowest share of HP, not the fewest points: with healBelow at 0.45, 30 of 100
        // is chosen before 20 of 50. The float cast keeps the division from rounding down to zero.
        var hurt = party.Where(b => b.currentHp > 0 && b.currentHp < b.maxHP * healBelow).OrderBy(b => b.currentHp / (float)b.maxHP).FirstOrDefault();
        if (hurt != null)
        {
            int target = bm.activeBattlers.IndexOf(hurt);
            if (TryHealSkill(bm, me, target) || TryItem(bm, gm, "Honey Draught", target) || TryItem(bm, gm, "Potion", target))
            {
                return true;
            }
        }
        // Silence counts here as well as poison, but only below 70% HP: at a maximum of 100, a
        // member with 60 is treated and one with 80 is not.
        var poisoned = party.FirstOrDefault(b => b.currentHp > 0 && (b.poisoned || b.silenced) && b.currentHp < b.maxHP * 0.7f);
        if (poisoned != null && (TryCureSkill(bm, me, bm.activeBattlers.IndexOf(poisoned)) || TryItem(bm, gm, "Antidote", bm.activeBattlers.IndexOf(poisoned))))
        {
            return true;
        }
        // The member restores its own SP when under a quarter: with a maxSP of 40, 9 qualifies and
        // 10 does not.
        if (me.currentSP < me.maxSP / 4 && TryItem(bm, gm, "Moonwater", bm.currentTurn))
        {
            return true;
        }
        AttackBest(bm, me);
        return true;
    }

    private bool TryHealSkill(BattleManager bm, BattleCharacter me, int target)
    {
        if (me.silenced)
        {
            return false;
        }
        // Names without a matching skill become null and fail the pattern, so only known heals the
        // member can pay for are ranked, strongest first.
        var heal = me.skills.Select(s => Skill(bm, s)).Where(s => s is { heal: true } && s.skillCost <= me.currentSP)
            .OrderByDescending(s => s!.skillPower).FirstOrDefault();
        return heal != null && PressSkillOnMember(bm, me, heal.skillName, target);
    }

    private bool TryCureSkill(BattleManager bm, BattleCharacter me, int target)
    {
        if (me.silenced)
        {
            return false;
        }
        var cure = me.skills.Select(s => Skill(bm, s)).FirstOrDefault(s => s is { healStatusEffects: true } && s.skillCost <= me.currentSP);
        return cure != null && PressSkillOnMember(bm, me, cure.skillName, target);
    }

    private bool PressSkillOnMember(BattleManager bm, BattleCharacter me, string skill, int target)
    {
        bm.skillButton?.Press();
        // Skill buttons are matched by position: entry n of me.skills belongs to button n. An
        // unknown name or a position past the buttons gives null and the method returns false.
        int index = Array.IndexOf(me.skills, skill);
        var entry = index >= 0 && index < bm.skillButtons.Length ? bm.skillButtons[index] : null;
        if (entry?.Entity.Get<Button>() is not { } button || !Open(bm.skillMenu))
        {
            return false;
        }
        button.Press();
        if (!PressMember(bm, target))
        {
            return false;
        }
        skillsUsed++;
        return true;
    }

    private bool TryItem(BattleManager bm, GameManager? gm, string itemName, int target)
    {
        // Checked before any press, so an item that is not held never opens the item menu.
        if (gm == null || Array.IndexOf(gm.itemsHeld, itemName) < 0)
        {
            return false;
        }
        bm.itemButton?.Press();
        gm.SortItems();
        // The slot is looked up after SortItems, because a position found earlier need not hold
        // once the bag is sorted.
        int slot = Array.IndexOf(gm.itemsHeld, itemName);
        var entry = slot >= 0 && slot < bm.itemButtonsB.Length ? bm.itemButtonsB[slot] : null;
        if (entry == null)
        {
            return false;
        }
        entry.Press();
        bm.useItemButton?.Press();
        if (!PressMember(bm, target))
        {
            return false;
        }
        itemsUsed++;
        return true;
    }

    private static bool PressMember(BattleManager bm, int target)
    {
        var choice = bm.targetCharacterMenu;
        // Counts only shown children that have a button, so target 2 presses the third of them.
        // Too few buttons give null, and the caller learns that the command did not go through.
        var button = choice?.Children.Where(c => c.Get<Button>() != null && c.IsShown).Skip(target).FirstOrDefault()?.Get<Button>();
        if (button == null)
        {
            return false;
        }
        button.Press();
        return true;
    }

    /// <summary>The plain attack or the attacking skill that does the most harm, on the weakest foe.</summary>
    private void AttackBest(BattleManager bm, BattleCharacter me)
    {
        var foes = bm.activeBattlers.Where(b => !b.character && b.currentHp > 0).ToList();
        if (foes.Count == 0)
        {
            return;
        }
        // The weakest foe is the one with the fewest HP left, whatever its maximum.
        var target = foes.OrderBy(b => b.currentHp).First();
        string best = "Attack";
        float bestValue = Value(bm, me, Skill(bm, "Attack"), target, foes);
        if (!me.silenced)
        {
            foreach (var name in me.skills)
            {
                var s = Skill(bm, name);
                if (s == null || s.heal || s.healStatusEffects || s.strengthModifier || s.defenseModifier || s.skillCost > me.currentSP)
                {
                    continue;
                }
                // Keep a healer's reserve for a heal.
                bool healer = me.skills.Any(n => Skill(bm, n)?.heal == true);
                // The 6 SP must remain after paying: with 10 SP a cost of 4 is allowed and a cost
                // of 5 is not.
                if (healer && me.currentSP - s.skillCost < 6)
                {
                    continue;
                }
                float v = Value(bm, me, s, target, foes);
                // A skill must beat the best so far by more than 15%. From an attack worth 20, 22
                // is refused and 24 accepted; the next skill must then exceed 27.6, so the order
                // of me.skills can affect the choice.
                if (v > bestValue * 1.15f)
                {
                    best = name;
                    bestValue = v;
                }
            }
        }
        if (best == "Attack")
        {
            bm.attackButton?.Press();
        }
        else
        {
            bm.skillButton?.Press();
            int index = Array.IndexOf(me.skills, best);
            bm.skillButtons[index].Entity.Get<Button>()?.Press();
            skillsUsed++;
        }
        // Prefers the button bound to the chosen foe and falls back to the first one shown.
        var slot = bm.targetEnemyButtons.FirstOrDefault(t => t != null && t.Entity.IsShown && t.activeBattlerTarget == bm.activeBattlers.IndexOf(target))
            ?? bm.targetEnemyButtons.FirstOrDefault(t => t != null && t.Entity.IsShown);
        slot?.Entity.Get<Button>()?.Press();
    }

    private static float Value(BattleManager bm, BattleCharacter me, BattleSkill? s, BattleCharacter target, List<BattleCharacter> foes)
    {
        if (s == null)
        {
            return 0;
        }
        float attack = me.strength + me.weaponStrength + me.strengtModifier;
        IEnumerable<BattleCharacter> hit = s.attackAll ? foes : [target];
        float sum = 0;
        foreach (var f in hit)
        {
            // Defence is floored at 1 to avoid dividing by zero or a negative. Capping at current
            // HP gives no credit for overkill: 15 damage to each of two foes with 10 and 30 HP is
            // worth 10 + 15 = 25.
            float d = attack / Math.Max(1, f.defense + f.armorStrength + f.defenseModifier) * s.skillPower * bm.GetEffectiveness(f, s);
            sum += Math.Min(d, f.currentHp);
        }
        return sum;
    }

    /// <summary>
    /// When several entries share a name, the last one in skillList is used.
    /// </summary>
    private static BattleSkill? Skill(BattleManager bm, string? name) => name == null ? null : bm.skillList.LastOrDefault(s => s != null && s.skillName == name);
}
