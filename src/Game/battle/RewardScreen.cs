/*
 * Holds the spoils of a battle between two steps: OpenRewardScreen stores and displays them, and
 * CloseRewardScreen pays them out from the same fields, so opening has to come first. From opening
 * to closing, GameManager has both battleActive and gameMenuOpen set. The close clears
 * gameMenuOpen at once and leaves battleActive to a short sequence. Other code reaches the screen
 * through the static instance, as BattleStarter does to set the quest that the close marks
 * complete.
 */
using System.Globalization;
using System.Text;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Battle;

/// <summary>
/// The reward screen after a victory: it lists the experience, gold and items won and hands them
/// out when the player closes it. Lives on the interface screen; its panel is a child, so the
/// closing sequence keeps running while the panel is hidden.
/// </summary>
public sealed class RewardScreen : Component
{
    public int numberOfItemsHeld;
    public int numberOfEquipItemsHeld;
    public static RewardScreen? instance;
    public Label? earnedText;
    public Label? itemText;
    public Entity? rewardScreen;
    public string[] rewardItems = [];
    public string[] rewardEquipItems = [];
    public int xpEarned;
    public int goldEarned;
    public Button? closeButton;
    /// <summary>
    /// BattleStarter writes this and questToMark just after its battle begins; they are read only
    /// when the screen closes.
    /// </summary>
    public bool markQuestComplete;
    public string questToMark = "";

    protected override void OnCreate() => instance = this;

    public void OpenRewardScreen(int xp, int gold, string[] rewards, string[] rewardsequip)
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.battleActive = true;
        }
        goldEarned = gold;
        // A null list becomes an empty one, because ItemList and the close read Length without a
        // check.
        rewardItems = rewards ?? [];
        rewardEquipItems = rewardsequip ?? [];
        xpEarned = xp;
        if (earnedText != null)
        {
            earnedText.Text = xp.ToString(CultureInfo.InvariantCulture) + " EXP\n" + gold.ToString(CultureInfo.InvariantCulture) + " Gold";
        }
        if (itemText != null)
        {
            itemText.Text = ItemList(rewardItems, rewardEquipItems);
        }
        rewardScreen?.Show();
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(closeButton);
        }
        if (gm != null)
        {
            gm.gameMenuOpen = true;
        }
    }

    /// <summary>"None" for no items, otherwise each name on its own line, consumables first.</summary>
    internal static string ItemList(string[] items, string[] equipment)
    {
        // Each name is followed by a line break, the last included: one item "A" and one piece "B"
        // give "A\nB\n".
        if (items.Length == 0 && equipment.Length == 0)
        {
            return "None";
        }
        var sb = new StringBuilder();
        foreach (var name in items)
        {
            sb.Append(name).Append('\n');
        }
        foreach (var name in equipment)
        {
            sb.Append(name).Append('\n');
        }
        return sb.ToString();
    }

    public void CloseRewardScreen()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // Both counts are taken before anything is handed out. The overflow checks below add the
        // reward count to them, so counting after the hand-out would count the rewards twice.
        numberOfItemsHeld = gm.itemsHeld.Count(s => !string.IsNullOrEmpty(s));
        numberOfEquipItemsHeld = gm.equipItemsHeld.Count(s => !string.IsNullOrEmpty(s));
        for (int i = 0; i < gm.characterStatus.Count; i++)
        {
            var member = gm.characterStatus[i];
            // Experience goes only to members whose entity is shown and who have HP left at the
            // moment of closing; each gets the full amount, not a share.
            if (member != null && member.Entity.ShownSelf && member.currentHP > 0)
            {
                member.AddExp(xpEarned);
            }
        }
        gm.currentGold = Saturating.Gold(gm.currentGold, goldEarned);
        // One free slot is enough for every reward to be offered to AddRewardItem; a full bag
        // skips the loop.
        if (numberOfItemsHeld < gm.itemsHeld.Length && rewardItems.Length > 0)
        {
            foreach (var name in rewardItems)
            {
                gm.AddRewardItem(name);
            }
        }
        // With 20 slots and 18 held, 2 rewards fit exactly (20 < 20 is false), while 3 bring up
        // the message (20 < 21).
        bool itemsOverflow = gm.itemsHeld.Length < numberOfItemsHeld + rewardItems.Length && rewardItems.Length > 0;
        if (itemsOverflow)
        {
            Message("Your item bag is full!");
        }
        if (numberOfEquipItemsHeld < gm.equipItemsHeld.Length && rewardEquipItems.Length > 0)
        {
            foreach (var name in rewardEquipItems)
            {
                gm.AddRewardEquipItem(name);
            }
        }
        bool equipOverflow = gm.equipItemsHeld.Length < numberOfEquipItemsHeld + rewardEquipItems.Length && rewardEquipItems.Length > 0;
        if (equipOverflow)
        {
            Message("Your equipment bag is full!");
        }
        // Comes after the two single messages so that its text replaces theirs in the shared
        // label.
        if (itemsOverflow && equipOverflow)
        {
            Message("Your item and equipment bag is full!");
        }
        rewardScreen?.Hide();
        StartSequence(closeRewardScreen());
        gm.gameMenuOpen = false;
        if (markQuestComplete)
        {
            QuestManager.instance?.MarkQuestComplete(questToMark);
        }
        if (ControlManager.Mobile)
        {
            GameMenu.instance?.SetTouchControls(true);
        }
        // Returns from the victory music to the music of the area's camera; with no camera
        // controller, the music is left as it is.
        if (Host.FindFirst<CameraController>() is { } camera)
        {
            AudioManager.instance?.PlayBGM(camera.musicToPlay);
        }
    }

    /// <summary>
    /// Borrows the shop's prompt label and its sequence; without a shop the text is dropped.
    /// </summary>
    private void Message(string text)
    {
        var shop = Shop.instance;
        if (shop == null)
        {
            return;
        }
        if (shop.promptText != null)
        {
            shop.promptText.Text = text;
        }
        StartSequence(shop.PromptCo());
    }

    /// <summary>The field is handed back a tenth of a second after the close.</summary>
    public IEnumerator<Wait> closeRewardScreen()
    {
        yield return Wait.Seconds(0.1f);
        // Looked up again after the wait, since the manager seen at the close may be gone by now.
        if (GameManager.instance != null)
        {
            GameManager.instance.battleActive = false;
        }
    }
}
