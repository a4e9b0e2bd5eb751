using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.BattleCommands;

/// <summary>An entry of a skill list. The enemy target list greys out every entry but the chosen one.</summary>
public sealed class SelectSkill : Component
{
    public int usingChar;
    public string skill = "";
    public int skillPower;
    public string description = "";
    public int skillCost;
    public bool usableInMenu;
    public bool healStatusEffects;
    public Label? nameText;
    public Label? costText;
    public Label? descriptionText;
}
