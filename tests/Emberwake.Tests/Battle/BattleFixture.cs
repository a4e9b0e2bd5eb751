/*
 * Assembles a complete battle on a headless host, so that battle tests can drive the engine from
 * code. The constructor makes the random source, the host, the game state, the menu and the audio,
 * and then builds the engine, which needs that host. A test registers party members and enemy
 * templates by name, calls Start with enemy names, and then reads the battlers through the indexer
 * while Run or Frame lets time pass. Registration has to come before Start, because the engine
 * makes its battlers from the templates it holds at that moment.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Services;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;
using Element = Emberwake.Game.Battle.Type;

namespace Emberwake.Tests.Battle;

/// <summary>
/// A battle engine built in code: three party positions, six enemy positions, the command menu,
/// a target list of six slots, the banner, the status panel and empty skill and item panels.
/// Random draws are fixed (spread 1.0, integers 0) unless a test queues others.
/// </summary>
internal sealed class BattleFixture
{
    public BattleFixture(float frameTime = 0.05f)
    {
        // The random source comes first because the host takes it in its constructor, and the next
        // lines reach that host through H.
        Random = new ScriptedRandom { FixedFloat = 1f, FixedInt = 0 };
        H = new HeadlessHost(frameTime, random: Random);
        Game = GameFixtures.GameState(Host);
        Menu = GameFixtures.Interface(Host).Menu;
        // 28 effects; music: title … battle intro (4, 1 s), battle, victory intro (6, 1 s), victory.
        Audio = GameFixtures.Audio(Host, 28, 30, 30, 30, 30, 1, 30, 1, 30);
        // Tracks 4 and 6 are the one-second intros. With looping off they come to an end, so that
        // the longer track after each can follow.
        Audio.bgm[4].Loop = false;
        Audio.bgm[6].Loop = false;
        // An empty scene is enough here. Its name has to match the gameOverScene set in
        // BuildEngine.
        Host.Scenes.Add(new CodeScene("Game Over", (_, _) => { }));
        Battle = BuildEngine();
    }

    public HeadlessHost H { get; }

    public GameHost Host => H.Host;

    public ScriptedRandom Random { get; }

    public GameManager Game { get; }

    public GameMenu Menu { get; }

    public AudioManager Audio { get; }

    public BattleManager Battle { get; }

    /// <summary>
    /// The index counts party battlers first and enemies after them: with one member in the party,
    /// 0 is that member and 1 is the first enemy.
    /// </summary>
    public BattleCharacter this[int battlerIndex] => Battle.activeBattlers[battlerIndex];

    public string Banner => Battle.battlePrompts!.notificationText!.Text;

    public bool BannerShown => Battle.battlePrompts!.Entity.IsShown;

    /// <summary>
    /// Each call makes a new skill object, so a test can change one without touching the skill in
    /// the engine's list.
    /// </summary>
    public static BattleSkill Attack() => new() { skillName = "Attack", skillPower = 10, normalAgainst = [Effectiveness.All] };

    /// <summary>A roster member, in the party unless told otherwise.</summary>
    public CharacterStatus Member(string name, int hp = 100, int strength = 10, int defence = 10, int agility = 0, bool inParty = true, Action<CharacterStatus>? setup = null)
    {
        // The caller's setup runs after the plain values, so it can override them: hp 120 followed
        // by a setup that puts currentHP at 35 gives 35 of 120.
        var m = GameFixtures.Member(Host, name, setup: c =>
        {
            c.maxHP = c.currentHP = hp;
            c.strength = strength;
            c.defence = defence;
            c.agility = agility;
            setup?.Invoke(c);
        });
        // Party membership is carried by whether the member's entity is shown. A hidden member
        // stays in the roster but gets no battler.
        m.Entity.SetShown(inParty);
        Game.characterStatus.Add(m);
        // Battler templates are matched by name, so a second member of the same name reuses the
        // first template instead of adding another.
        if (!Battle.characterTemplates.Any(t => t.Name == name))
        {
            Battle.characterTemplates.Add(new CodeTemplate(name, e => Battler(e, name, character: true)));
        }
        return m;
    }

    /// <summary>An enemy template; its difficulty values equal its plain ones unless set up.</summary>
    public void Enemy(string name, int hp = 50, int strength = 10, int defense = 10, int agility = 0, Element type = Element.Normal, string[]? skills = null, Action<BattleCharacter>? setup = null)
    {
        // The array is replaced by a longer copy. Names are not checked for duplicates here:
        // registering "B" twice leaves two templates, and one "B" in Start then brings out two
        // battlers.
        Battle.enemyTemplates = [.. Battle.enemyTemplates, new CodeTemplate(name, e =>
        {
            var b = Battler(e, name, character: false);
            // All difficulty variants get the same value, so a test that ignores difficulty sees
            // the same enemy whichever flag is set.
            b.currentHp = b.maxHP = b.maxHpEasy = b.maxHpNormal = b.maxHpHard = hp;
            b.strength = b.strengthEasy = b.strengthNormal = b.strengthHard = strength;
            b.defense = b.defenseEasy = b.defenseNormal = b.defenseHard = defense;
            b.agility = agility;
            b.type = type;
            // The default name has to match the skillName of the skill that BuildEngine puts in
            // the engine's skill list.
            b.skills = skills ?? ["Attack"];
            var bar = e.AddChild("HP Bar");
            b.HPBar = bar.Add<Slider>();
            b.poisonUi = e.AddChild("Poison");
            b.silenceUi = e.AddChild("Silence");
            b.strUp = e.AddChild("Str Up");
            b.strDwn = e.AddChild("Str Down");
            b.defUp = e.AddChild("Def Up");
            b.defDwn = e.AddChild("Def Down");
            // Setup comes last, when the bar and the status marks exist, so it can replace any
            // value set above.
            setup?.Invoke(b);
        })];
    }

    /// <summary>
    /// Shared by both kinds of template. The character flag tells party from enemy, and the enemy
    /// template adds its own bar and status marks afterwards.
    /// </summary>
    private static BattleCharacter Battler(Entity e, string name, bool character)
    {
        e.Add<SpriteRenderer>();
        e.Add<Animator>();
        var b = e.Add<BattleCharacter>();
        b.character = character;
        b.characterName = name;
        return b;
    }

    /// <summary>The reward screen on the interface, with its panel hidden.</summary>
    public RewardScreen Rewards()
    {
        var e = new Entity(Host, "Reward Screen");
        e.Add<UiCanvas>();
        var r = e.Add<RewardScreen>();
        var panel = e.AddChild("Reward Panel");
        // Hidden at first, so a test can wait for the panel to be shown as the sign that the
        // battle is won.
        panel.Hide();
        r.rewardScreen = panel;
        r.earnedText = panel.AddChild("Earned").Add<Label>();
        r.itemText = panel.AddChild("Items").Add<Label>();
        r.closeButton = ButtonIn(panel, "Close");
        // Activated after the panel, labels and button are assigned, so start-up code finds them
        // in place.
        Host.Activate(e);
        return r;
    }

    /// <summary>Starts a battle the way an encounter zone does.</summary>
    public void Start(params string[] enemies)
    {
        // The three calls run one after another without a frame between them, so battlers, status
        // texts and the first turn can be checked as soon as Start returns.
        Battle.BattleStart(enemies, false);
        Battle.UpdateCharacterStatus();
        Battle.UpdateBattle();
    }

    /// <summary>The texts of the damage numbers on screen now.</summary>
    public List<string> Numbers() => Host.FindAll<DamageNumber>().Select(n => n.damageText!.Text).ToList();

    public void Run(double seconds) => H.RunSeconds(seconds);

    public void Frame() => H.RunFrame();

    /// <summary>
    /// Gives null when nothing has the focus. Tests that expect no focus ask Host.Ui directly.
    /// </summary>
    public Button Focused => Host.Ui.Focused!;

    /// <summary>
    /// Builds the entity tree and fills the engine's references while the root is still inactive,
    /// then activates the root as the last step. A reference added after that would be missing
    /// while start-up code runs.
    /// </summary>
    private BattleManager BuildEngine()
    {
        var root = new Entity(Host, "Battle Engine");
        var bm = root.Add<BattleManager>();
        bm.skillList = [Attack()];
        var scene = root.AddChild("Battle Scene");
        scene.Hide();
        bm.battleScene = scene;
        bm.spriteRenderer = scene.AddChild("Background").Add<SpriteRenderer>();
        // Party anchors share x = 5 and go down in steps of two: y is 2, 0 and -2.
        bm.characterPositions = [.. Enumerable.Range(0, 3).Select(i => Anchor(scene, "Party " + i, new Vector3(5, 2 - (2 * i), 0)))];
        // Two columns of three, filled from top to bottom. Index 4 gives 4 / 3 = 1 and 4 % 3 = 1,
        // so it stands at x = -6, y = 0.
        bm.enemyPositions = [.. Enumerable.Range(0, 6).Select(i => Anchor(scene, "Enemy " + i, new Vector3(-3 - (3 * (i / 3)), 2 - (2 * (i % 3)), 0)))];
        bm.gameOverScene = "Game Over";

        var ui = scene.AddChild("Battle Interface");
        ui.Add<UiCanvas>();
        var menu = ui.AddChild("Command Menu");
        bm.battleMenu = menu;
        bm.attackButton = ButtonIn(menu, "Attack");
        bm.skillButton = ButtonIn(menu, "Skill");
        bm.itemButton = ButtonIn(menu, "Item");
        bm.retreatButton = ButtonIn(menu, "Retreat");

        var targets = ui.AddChild("Target Menu");
        targets.Hide();
        bm.targetEnemyMenu = targets;
        var slots = new BattleTargetButton[6];
        for (int i = 0; i < 6; i++)
        {
            var button = ButtonIn(targets, "Target " + (i + 1));
            slots[i] = button.Entity.Add<BattleTargetButton>();
            slots[i].targetName = button.Entity.AddChild("Caption").Add<Label>();
            var slot = slots[i];
            // A click on the button runs this slot's Press, the same method that tests call
            // directly.
            button.OnClick.Add(slot.Press);
        }
        // The engine reaches the same six slots through this array, through numbered Button fields
        // and through numbered Entity fields. The three sets have to agree in order.
        bm.targetEnemyButtons = slots;
        (bm.targetEnemyMenuButton0, bm.targetEnemyMenuButton1, bm.targetEnemyMenuButton2) = (Get(slots[0]), Get(slots[1]), Get(slots[2]));
        (bm.targetEnemyMenuButton3, bm.targetEnemyMenuButton4, bm.targetEnemyMenuButton5) = (Get(slots[3]), Get(slots[4]), Get(slots[5]));
        (bm.objTargetMenuButton0, bm.objTargetMenuButton1, bm.objTargetMenuButton2) = (slots[0].Entity, slots[1].Entity, slots[2].Entity);
        (bm.objTargetMenuButton3, bm.objTargetMenuButton4, bm.objTargetMenuButton5) = (slots[3].Entity, slots[4].Entity, slots[5].Entity);

        bm.skillMenu = Hidden(ui, "Skill Menu");
        bm.skillButton0 = ButtonIn(bm.skillMenu, "Skill 0");
        var entry = bm.skillButton0.Entity.Add<SelectSkill>();
        entry.nameText = bm.skillButton0.Entity.AddChild("Skill Name").Add<Label>();
        // Both skill arrays are parallel: index 0 in each belongs to the same entity, once as list
        // entry and once as button.
        bm.skillButtons = [entry];
        bm.skillButtonsB = [bm.skillButton0];
        bm.itemMenu = Hidden(ui, "Item Menu");
        bm.itemButton0 = ButtonIn(bm.itemMenu, "Item 0");
        bm.targetCharacterMenu = Hidden(ui, "Member Choice");

        var banner = Hidden(ui, "Banner");
        bm.battlePrompts = banner.Add<BattleNotification>();
        bm.battlePrompts.awakeTime = 1.5f;
        bm.battlePrompts.notificationText = banner.AddChild("Banner Text").Add<Label>();

        var status = ui.AddChild("Status");
        // Equals the number of party anchors. Each status array is indexed by party slot.
        int n = 3;
        bm.CharacterSlot = new Entity[n];
        bm.characterName = new Label[n];
        bm.characterHP = new Label[n];
        bm.characterSP = new Label[n];
        bm.characterLevel = new Label[n];
        bm.HPSlider = new Slider[n];
        bm.SPSlider = new Slider[n];
        bm.portrait = new Image[n];
        bm.poison = new Entity[n];
        bm.silence = new Entity[n];
        bm.strUp = new Entity[n];
        bm.strDwn = new Entity[n];
        bm.defUp = new Entity[n];
        bm.defDwn = new Entity[n];
        for (int i = 0; i < n; i++)
        {
            var slot = status.AddChild("Slot " + i);
            bm.CharacterSlot[i] = slot;
            bm.characterName[i] = slot.AddChild("Name").Add<Label>();
            bm.characterHP[i] = slot.AddChild("HP").Add<Label>();
            bm.characterSP[i] = slot.AddChild("SP").Add<Label>();
            bm.characterLevel[i] = slot.AddChild("Level").Add<Label>();
            bm.HPSlider[i] = slot.AddChild("HP Bar").Add<Slider>();
            bm.SPSlider[i] = slot.AddChild("SP Bar").Add<Slider>();
            bm.portrait[i] = slot.AddChild("Portrait").Add<Image>();
            bm.poison[i] = slot.AddChild("Poison");
            bm.silence[i] = slot.AddChild("Silence");
            bm.strUp[i] = slot.AddChild("Str Up");
            bm.strDwn[i] = slot.AddChild("Str Down");
            bm.defUp[i] = slot.AddChild("Def Up");
            bm.defDwn[i] = slot.AddChild("Def Down");
        }
        // Nine markers cover three party and six enemy positions, indexed by battler.
        bm.currentTurnIndicator = [.. Enumerable.Range(0, 9).Select(i => Hidden(ui, "Turn Marker " + i))];

        bm.theDamageNumber = new CodeTemplate("Number", e =>
        {
            e.Add<UiCanvas>().Mode = CanvasMode.World;
            var d = e.Add<DamageNumber>();
            d.placementJitter = 0;
            d.damageText = e.AddChild("Text").Add<Label>();
        });
        // With this short lifetime a turn indicator soon goes away. A test that counts indicators
        // swaps in a longer-lived template before the battle starts.
        bm.characterTurnIndicator = new CodeTemplate("Turn Indicator", e => e.Add<DestroyOverLifetime>().lifetime = 0.1f);
        Host.Activate(root);
        return bm;
    }

    /// <summary>
    /// Works for the target slots because each was added to an entity that ButtonIn had already
    /// given a Button.
    /// </summary>
    private static Button Get(Component c) => c.Entity.Get<Button>()!;

    /// <summary>
    /// The position is relative to the parent, so the anchors move along when the engine is placed
    /// over the camera.
    /// </summary>
    private static Entity Anchor(Entity parent, string name, Vector3 at)
    {
        var e = parent.AddChild(name);
        e.LocalPosition = at;
        return e;
    }

    private static Entity Hidden(Entity parent, string name)
    {
        var e = parent.AddChild(name);
        e.Hide();
        return e;
    }

    private static Button ButtonIn(Entity parent, string name) => parent.AddChild(name).Add<Button>();
}
