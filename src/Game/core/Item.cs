using Emberwake.Game.Content;
using Emberwake.Host.Drawing;

namespace Emberwake.Game.Core;

/// <summary>An entry of the item catalogue: a consumable, a battle booster, a weapon or armour.</summary>
public sealed partial class Item
{
    public bool item;
    public bool battleStatusModifier;
    public bool healStatusEffects;
    public bool revive;
    public bool offense;
    public bool defense;
    [Names(NameKind.Item)]
    public string itemName = "";
    public string description = "";
    public int price;
    public int sellPrice;
    public Sprite? itemSprite;
    public bool affectHP;
    public bool affectMP;
    public bool raiseAgility;
    public bool raiseOffense;
    public bool raiseDefense;
    public bool raiseExp;
    public int amountToChange;
    public int offenseStrength;
    public int defenseStrength;

    /// <summary>Names the item had in earlier versions of the content, so older save games still find it.</summary>
    public string[] formerNames = [];

    /// <summary>The catalogue object's name, which the battle banner shows; it is the item's name.</summary>
    public string name => itemName;

    public override string ToString() => itemName;
}
