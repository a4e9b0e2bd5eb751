using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

/// <summary>
/// An encounter zone. As a random-encounter zone it counts down while the lead character walks
/// inside it and starts a battle when the count runs out; as a fixed battle it starts one when the
/// character enters or leaves it.
/// </summary>
public sealed class BattleStarter : Component, ITriggerListener
{
    public float encounterRateEasy = 10;
    public float encounterRateNormal = 8;
    public float encounterRateHard = 6;
    public BattleType[] randomBattles = [];
    public Sprite? battleBG;
    [Names(NameKind.Music)]
    public int battleMusicIntro = 4;
    [Names(NameKind.Music)]
    public int battleMusic = 5;
    [Names(NameKind.Music)]
    public int victoryMusicIntro = 6;
    [Names(NameKind.Music)]
    public int victoryMusic = 7;
    public bool activateOnEnter;
    public bool activateOnExit;
    public bool singleBattle;
    public bool unbeatable;
    public bool noRetreat;
    public bool completeQuest;
    [Names(NameKind.Quest)]
    public string QuestToComplete = "";
    public float encounterRate;
    public BoxCollider? battleCollider;
    private bool inArea;
    public float countdown;

    internal bool InArea => inArea;

    protected override void OnCreate()
    {
        battleCollider ??= Entity.Get<BoxCollider>();
        countdown = Host.Random.Range(1f, encounterRate);
        var gm = GameManager.instance;
        if (gm != null)
        {
            if (gm.easy)
            {
                encounterRate = encounterRateEasy;
            }
            if (gm.normal)
            {
                encounterRate = encounterRateNormal;
            }
            if (gm.hard)
            {
                encounterRate = encounterRateHard;
            }
        }
    }

    protected override void OnFrame()
    {
        if (!inArea || PlayerController.instance is not { canMove: true })
        {
            return;
        }
        var input = Host.Input;
        var touch = Host.VirtualInput;
        if (input.AxisRaw(GameInput.Horizontal) == 0 && input.AxisRaw(GameInput.Vertical) == 0
            && touch.AxisRaw(GameInput.Horizontal) == 0 && touch.AxisRaw(GameInput.Vertical) == 0)
        {
            return;
        }
        countdown -= Host.Time.DeltaTime;
        // No battle jumps out on the step into a way out: the area is already going.
        if (countdown < 0 && GameManager.instance?.fadingBetweenAreas == true)
        {
            return;
        }
        if (countdown < 0)
        {
            countdown = Host.Random.Range(3f, encounterRate);
            if (GameManager.instance?.noEncounters != true)
            {
                StartSequence(StartBattleCo());
            }
        }
    }

    private bool pending;

    /// <summary>A zone that goes with its area (the lead stepped through a way out) while its battle
    /// was still coming would leave the field frozen for good: the battle is called off instead.</summary>
    protected override void OnDestroyed()
    {
        if (pending && GameManager.instance is { } gm)
        {
            pending = false;
            gm.battleActive = false;
            Host.Log.Info($"Encounter zone '{Entity.Name}' went with its area before its battle began; the battle is called off.");
        }
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (other.Entity.Tag != "Player")
        {
            return;
        }
        if (activateOnEnter)
        {
            StartSequence(StartBattleCo());
        }
        else
        {
            inArea = true;
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
        if (other.Entity.Tag != "Player")
        {
            return;
        }
        if (activateOnExit)
        {
            StartSequence(StartBattleCo());
        }
        else
        {
            inArea = false;
        }
    }

    /// <summary>Music, fade to black, the group and its rewards to the battle engine, the battle, fade in.</summary>
    public IEnumerator<Wait> StartBattleCo()
    {
        var bm = BattleManager.instance;
        if (bm == null || randomBattles.Length == 0)
        {
            Host.Log.Error($"Encounter zone '{Entity.Name}' cannot start a battle: {(bm == null ? "there is no battle engine" : "it has no encounter groups")}.");
            yield break;
        }
        bm.battleMusicIntro = battleMusicIntro;
        AudioManager.instance?.PlayBGM(battleMusicIntro);
        ScreenFade.instance?.FadeToBlack();
        bm.battleBG = battleBG;
        bm.battleMusic = battleMusic;
        bm.victoryMusicIntro = victoryMusicIntro;
        bm.victoryMusic = victoryMusic;
        if (GameManager.instance != null)
        {
            GameManager.instance.battleActive = true;
        }
        pending = true;
        GameMenu.instance?.gotItemMessage?.Hide();
        var group = randomBattles[Host.Random.Range(0, randomBattles.Length)];
        bm.rewardItems = group.rewardItems;
        bm.rewardEquipItems = group.rewardEquipItems;
        bm.rewardXP = group.rewardXP;
        bm.rewardGold = group.rewardGold;
        yield return Wait.Seconds(1.5f);
        bm.unbeatable = unbeatable;
        pending = false;
        bm.BattleStart(group.enemies, noRetreat);
        bm.UpdateCharacterStatus();
        bm.UpdateBattle();
        ScreenFade.instance?.FadeFromBlack();
        if (singleBattle)
        {
            Entity.Hide();
        }
        if (RewardScreen.instance != null)
        {
            RewardScreen.instance.markQuestComplete = completeQuest;
            RewardScreen.instance.questToMark = QuestToComplete;
        }
    }
}
