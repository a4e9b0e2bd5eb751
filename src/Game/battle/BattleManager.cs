/*
 * Holds the state a battle runs on and sets each battle up. BattleStart centres the scene on the
 * camera, gathers the party's records into playerStats, spawns the party and then the enemies into
 * activeBattlers, and gives the first turn to the highest agility. From there NextTurn and
 * UpdateBattle carry the turns until EndBattleCo or GameOverCo empties both lists. A battler's
 * index in activeBattlers is the common key for currentTurn, the turn indicators and the status
 * panel, so spawn order matters. battleActive keeps a running battle from being set up again, and
 * battleOver lets its end happen once.
 */
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Battle;

/// <summary>
/// The battle engine: lays battles over the current area and runs them. Persistent; its content
/// tables (skills, battler templates, positions) are set by the content author.
/// </summary>
public sealed partial class BattleManager : Component, IContentCheck
{
    public static BattleManager? instance;

    // ---- content tables ----
    public BattleSkill[] skillList = [];
    public List<Template> characterTemplates = [];
    public Template[] enemyTemplates = [];
    public Entity[] characterPositions = [];
    /// <summary>
    /// Indexed by the place of a name in enemiesToSpawn, not by battler index.
    /// </summary>
    public Entity[] enemyPositions = [];
    public Template? theDamageNumber;
    public Template? characterTurnIndicator;
    public Entity? enemyAttackEffect;
    public SpriteRenderer? spriteRenderer;
    public Sprite? battleBG;
    public Entity? battleScene;
    [Names(NameKind.Music)]
    public int battleMusicIntro = 4;
    [Names(NameKind.Music)]
    public int battleMusic = 5;
    [Names(NameKind.Music)]
    public int victoryMusicIntro = 6;
    [Names(NameKind.Music)]
    public int victoryMusic = 7;
    [Names(NameKind.Scene)]
    public string gameOverScene = "";
    public int retreatRate = 35;

    // ---- battle state ----
    public List<BattleCharacter> activeBattlers = [];
    /// <summary>
    /// The lasting records behind the party's battlers, in the order in which those are spawned;
    /// EndBattleCo matches battlers to records by name instead.
    /// </summary>
    public List<CharacterStatus> playerStats = [];
    /// <summary>
    /// Index into activeBattlers. It can be out of range while the list is empty, so read the
    /// battler through Current or check the count first.
    /// </summary>
    public int currentTurn;
    public bool waitForTurn;

    /// <summary>A battle is running on the engine (not content).</summary>
    internal bool battleActive;
    public bool noRetreat;
    /// <summary>
    /// When set, a fallen party goes to EndBattleCo instead of GameOverCo and leaves the battle
    /// with 1 HP each.
    /// </summary>
    public bool unbeatable;

    /// <summary>The battle ends by a successful retreat (not content).</summary>
    internal bool retreating;
    /// <summary>
    /// BattleStart does not touch the four reward fields; EndBattleCo passes on whatever they hold
    /// when a battle is won, and a retreat skips them.
    /// </summary>
    public int rewardXP;
    public int rewardGold;
    public string[] rewardItems = [];
    public string[] rewardEquipItems = [];

    /// <summary>The end of this battle has begun; it is to happen once, whatever detects it again.</summary>
    internal bool battleOver;

    /// <summary>The running action of the current turn: an attack or an enemy's move.</summary>
    private Sequence? turnAction;

    // ---- interface ----
    public Entity? battleMenu;
    public Entity? targetEnemyMenu;
    public Entity? skillMenu;
    public Entity? itemMenu;
    public Entity? targetCharacterMenu;
    public Entity? touchBackButton;
    public Button? attackButton;
    public Button? skillButton;
    public Button? itemButton;
    public Button? retreatButton;
    public Button? skillButton0;
    public Button? itemButton0;
    public SelectSkill[] skillButtons = [];
    public Button[] skillButtonsB = [];
    public BattleTargetButton[] targetEnemyButtons = [];
    public Button? targetEnemyMenuButton0;
    public Button? targetEnemyMenuButton1;
    public Button? targetEnemyMenuButton2;
    public Button? targetEnemyMenuButton3;
    public Button? targetEnemyMenuButton4;
    public Button? targetEnemyMenuButton5;
    public Entity? objTargetMenuButton0;
    public Entity? objTargetMenuButton1;
    public Entity? objTargetMenuButton2;
    public Entity? objTargetMenuButton3;
    public Entity? objTargetMenuButton4;
    public Entity? objTargetMenuButton5;
    /// <summary>
    /// If poison kills a battler at the start of its turn, dealPoisonDamageCo adds this to its SP
    /// and zeroes it, so that the same cost is not returned twice.
    /// </summary>
    public int skillCost;
    public BattleNotification? battlePrompts;

    // ---- party status panel, indexed by battler index ----
    public Entity[] CharacterSlot = [];
    public Label[] characterName = [];
    public Label[] characterHP = [];
    public Slider[] HPSlider = [];
    public Label[] characterSP = [];
    public Slider[] SPSlider = [];
    public Label[] characterLevel = [];
    public Image[] portrait = [];
    public Entity[] poison = [];
    public Entity[] silence = [];
    public Entity[] strUp = [];
    public Entity[] strDwn = [];
    public Entity[] defUp = [];
    public Entity[] defDwn = [];
    public Entity[] currentTurnIndicator = [];

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
    }

    private static bool Mobile => ControlManager.Mobile;

    /// <summary>Open: the object and every object containing it are shown.</summary>

    private static void Focus(Button? button) => GameMenu.instance?.Focus(button);

    private BattleCharacter? Current => currentTurn >= 0 && currentTurn < activeBattlers.Count ? activeBattlers[currentTurn] : null;

    private void SetCommandsInteractable(bool interactable)
    {
        foreach (var b in new[] { attackButton, skillButton, itemButton, retreatButton })
        {
            if (b != null)
            {
                b.Interactable = interactable;
            }
        }
    }

    /// <summary>Lays the battle out over the current view and picks the most agile battler to act first.</summary>
    public void BattleStart(string[] enemiesToSpawn, bool setCannotFlee)
    {
        // The menu, touch controls and status panel are refreshed even when a battle is already
        // running; only the setup below the battleActive check is skipped.
        battleMenu?.Show();
        if (Mobile)
        {
            GameMenu.instance?.SetTouchControls(false);
            touchBackButton?.Show();
        }
        else
        {
            Focus(attackButton);
        }
        UpdateCharacterStatus();
        if (battleActive)
        {
            return;
        }
        battleActive = true;
        // Without this reset the end sequences of the new battle would return at their first
        // check, and it could not finish.
        battleOver = false;
        noRetreat = setCannotFlee;
        if (GameManager.instance != null)
        {
            GameManager.instance.battleActive = true;
        }
        var camera = Host.Drawing.MainCamera;
        if (camera != null)
        {
            var c = camera.Entity.Position;
            // Only X and Y follow the camera, while Z stays as it was to keep the depth. A camera
            // at (12, 5, -10) and a manager at Z 0 give (12, 5, 0).
            Entity.Position = new System.Numerics.Vector3(c.X, c.Y, Entity.Position.Z);
        }
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = battleBG;
        }
        battleScene?.Show();
        // A banner left over from the last battle would show its old text.
        battlePrompts?.Entity.Hide();
        StartSequence(waitForSound());

        foreach (var record in GameManager.instance?.characterStatus ?? [])
        {
            // Only records whose entity is shown take part, and the Contains test keeps a record
            // from entering twice.
            if (record != null && record.Entity.IsShown && !playerStats.Contains(record))
            {
                playerStats.Add(record);
            }
        }
        // Each character template with a matching characterName spawns a battler at position i.
        // One match per record keeps playerStats[i] and activeBattlers[i] the same member, which
        // the level label relies on.
        for (int i = 0; i < playerStats.Count; i++)
        {
            for (int c = 0; c < characterTemplates.Count; c++)
            {
                if (playerStats[i].characterName != TemplateName(characterTemplates[c]))
                {
                    continue;
                }
                var battler = Spawn(characterTemplates[c], characterPositions, i);
                if (battler != null)
                {
                    CopyFromRecord(battler, playerStats[i]);
                }
            }
        }
        // An empty name leaves its position free and the later enemies keep theirs. For ["Slime",
        // "", "Bat"] the enemies stand at positions 0 and 2, yet after a party of three their
        // battler indexes are 3 and 4.
        for (int j = 0; j < enemiesToSpawn.Length; j++)
        {
            if (string.IsNullOrEmpty(enemiesToSpawn[j]))
            {
                continue;
            }
            foreach (var t in enemyTemplates)
            {
                if (TemplateName(t) == enemiesToSpawn[j])
                {
                    Spawn(t, enemyPositions, j);
                }
            }
        }
        waitForTurn = true;
        // Only a strictly higher agility takes the lead, so a tie goes to the lower index, and
        // thus to the party before an enemy. Agilities 8, 12, 12 give turn 1. If none is above 0,
        // currentTurn keeps the value it had.
        int fastest = 0;
        for (int i = 0; i < activeBattlers.Count; i++)
        {
            if (activeBattlers[i].agility > fastest)
            {
                currentTurn = i;
                fastest = activeBattlers[i].agility;
            }
        }
        // The command buttons work at the start only if a party member acts first; an empty battle
        // leaves them off.
        SetCommandsInteractable(Current?.character ?? false);
        UpdateCharacterStatus();
    }

    /// <summary>
    /// Appends to activeBattlers, so the order of calls decides the battler indexes. A missing
    /// position or a template without a BattleCharacter is logged and returns null, and the list
    /// stays unchanged.
    /// </summary>
    private BattleCharacter? Spawn(Template template, Entity[] anchors, int at)
    {
        if (at >= anchors.Length || anchors[at] == null)
        {
            Host.Log.Error($"BattleManager: there is no position {at} for '{TemplateName(template)}'.");
            return null;
        }
        var anchor = anchors[at];
        var copy = Host.Create(template, anchor.Position, anchor.Rotation, anchor);
        var battler = copy.Get<BattleCharacter>();
        if (battler == null)
        {
            Host.Log.Error($"BattleManager: the template '{template.Name}' has no BattleCharacter.");
            Host.Destroy(copy);
            return null;
        }
        activeBattlers.Add(battler);
        return battler;
    }

    /// <summary>
    /// The battle works on these copies, not on the record. EndBattleCo writes back only HP, SP,
    /// poison and silence; after a defeat nothing is written back.
    /// </summary>
    private static void CopyFromRecord(BattleCharacter b, CharacterStatus r)
    {
        b.currentHp = r.currentHP;
        b.maxHP = r.maxHP;
        b.currentSP = r.currentSP;
        b.maxSP = r.maxSP;
        b.agility = r.agility;
        b.strength = r.strength;
        b.defense = r.defence;
        b.weaponStrength = r.offenseStrength;
        b.armorStrength = r.defenseStrength;
        b.poisoned = r.poisoned;
        b.silenced = r.silenced;
        b.skills = r.skills;
    }

    /// <summary>
    /// Filled on demand by TemplateName, since building a template just to read its name would
    /// otherwise be repeated for each comparison in BattleStart.
    /// </summary>
    private readonly Dictionary<Template, string> templateNames = [];

    /// <summary>The characterName of a battler template, read once from a copy that is never brought to life.</summary>
    private string TemplateName(Template t)
    {
        if (!templateNames.TryGetValue(t, out var name))
        {
            // A template without a BattleCharacter gets an empty name, which is cached like the
            // others. Later changes to a template's name are not noticed.
            name = t.Build(Host).Get<BattleCharacter>()?.characterName ?? "";
            templateNames[t] = name;
        }
        return name;
    }

    /// <summary>Stops the battle on the engine's side and clears the battle-only stat changes.</summary>
    private void ResetBattleScene()
    {
        // EndBattleCo calls this before it clears the lists and zeroes currentTurn, because the
        // indicator and the modifiers are reached through them.
        SetCommandsInteractable(false);
        battleActive = false;
        targetEnemyMenu?.Hide();
        skillMenu?.Hide();
        // No one chooses any more; the marker of the last chooser would linger until the fade.
        Indicator(currentTurn)?.Hide();
        foreach (var b in activeBattlers)
        {
            b.strengtModifier = 0;
            b.defenseModifier = 0;
        }
    }

    /// <summary>The first entry of the skill table with exactly that name, or none.</summary>
    internal BattleSkill? FindSkill(string name)
    {
        // The comparison is case-sensitive, so "fire" does not find "Fire". With duplicates the
        // earlier entry hides the later one, which is why CheckContent reports them.
        foreach (var s in skillList)
        {
            if (s != null && s.skillName == name)
            {
                return s;
            }
        }
        return null;
    }

    public void CheckContent(Action<string> report)
    {
        // Ordinal, to match names just as FindSkill does. The set must be complete before the
        // battlers' moves are checked against it below.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in skillList)
        {
            if (s != null && !names.Add(s.skillName))
            {
                report($"the skill '{s.skillName}' is in skillList twice");
            }
        }
        // Six target buttons with four enemy positions would be reported; more positions than
        // buttons pass.
        if (enemyPositions.Length < targetEnemyButtons.Length)
        {
            report($"there are {targetEnemyButtons.Length} target buttons but only {enemyPositions.Length} enemy positions");
        }
        foreach (var t in characterTemplates.Concat(enemyTemplates))
        {
            // Built only for inspection and not added to the battle. A null template also ends up
            // in the report below.
            var battler = t?.Build(Host).Get<BattleCharacter>();
            if (battler == null)
            {
                report($"the battler template '{t?.Name}' has no BattleCharacter");
                continue;
            }
            foreach (var move in battler.skills)
            {
                if (!names.Contains(move))
                {
                    report($"{battler.characterName} knows '{move}', which is not in skillList");
                }
            }
            // EnemyAttack returns without acting when there are no moves, so such an enemy would
            // let its turns pass.
            if (!battler.character && battler.skills.Length == 0)
            {
                report($"the enemy {battler.characterName} has no moves");
            }
        }
    }
}
