using Emberwake.Game.Content;

namespace Emberwake.Game.Battle;

/// <summary>The element of a battler.</summary>
public enum Type
{
    None = 0,
    All = 1,
    Normal = 2,
    Fire = 3,
    Water = 4,
    Ground = 5,
    Flying = 6,
}

/// <summary>An element named in a move's lists: <c>None</c> ends the list, <c>All</c> matches everyone.
/// Compared with a battler's <see cref="Type"/> by value.</summary>
public enum Effectiveness
{
    None = 0,
    All = 1,
    Normal = 2,
    Fire = 3,
    Water = 4,
    Ground = 5,
    Flying = 6,
}

/// <summary>An entry of the battle skill table: the plain attack, a party skill or an enemy move.</summary>
public sealed class BattleSkill
{
    public string skillName = "";
    public bool attackAll;
    public bool heal;
    public bool healStatusEffects;
    public bool strengthModifier;
    public bool defenseModifier;
    public bool canPoison;
    public bool canSilence;
    public int skillPower;
    public int skillCost;
    public string description = "";
    public Effectiveness[] strongAgainst = [];
    public Effectiveness[] normalAgainst = [];
    public Effectiveness[] weakAgainst = [];

    /// <summary>Visual effect with its sound, created at each target.</summary>
    public Emberwake.Host.Objects.Template? effect;

    public override string ToString() => skillName;
}

/// <summary>An encounter group: the enemies by position and the rewards.</summary>
public sealed class BattleType
{
    /// <summary>Entry j stands at enemy position j; an empty name leaves the position empty.</summary>
    [Names(NameKind.Enemy)]
    public string[] enemies = [];
    public int rewardXP;
    public int rewardGold;
    [Names(NameKind.Item)]
    public string[] rewardItems = [];
    [Names(NameKind.Item)]
    public string[] rewardEquipItems = [];
}
