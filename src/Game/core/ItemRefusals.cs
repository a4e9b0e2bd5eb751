/*
 * Picks one refusal sentence from the item's effect flags and the values passed in, changing
 * nothing; the checks run in order and the first match returns, so a knocked-out target is
 * reported before full HP, full SP or nothing to cure.
 */
namespace Emberwake.Game.Core;

/// <summary>Why a consumable does nothing for a member, in the player's words; shared by the menu and battles.</summary>
public static class ItemRefusals
{
    public static string Reason(Item item, string who, int hp, int maxHp, int sp, int maxSp, bool poisoned, bool silenced)
    {
        // Must come first: a revival wants 0 HP, which the next check would report as a refusal.
        if (item.affectHP && item.revive)
        {
            return hp > 0 ? who + " is not knocked out." : "It has no effect on " + who + ".";
        }
        if ((item.affectHP || item.affectMP) && hp < 1)
        {
            return who + " is knocked out.";
        }
        if (item.affectHP && hp >= maxHp)
        {
            return who + " is already at full HP.";
        }
        if (item.affectMP && sp >= maxSp)
        {
            return who + " is already at full SP.";
        }
        if (item.healStatusEffects && !poisoned && !silenced)
        {
            return who + " has nothing to cure.";
        }
        return "It has no effect on " + who + ".";
    }
}
