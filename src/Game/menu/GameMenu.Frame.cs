using System.Globalization;
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Screens;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using static Emberwake.Game.Core.OpenWindows;

namespace Emberwake.Game.Menu;

// The menu frame: opening and closing, the cancel key and the back button, the member and gold
// display every window shares, and the save, load and quit answers.
public sealed partial class GameMenu
{
    private Navigation customNav = Navigation.Automatic;

    public Entity? menu;
    public Button? item;
    public Button? equip;
    public Button? skills;
    public Button? status;

    /// <summary>Saves the game from the menu; counted with the main buttons.</summary>
    public Button? save;
    public Button? load;
    public Button? close;
    public Button? quit;

    /// <summary>The journal, log and options buttons: off with the others while a window is open,
    /// or the cursor would leave the window for them.</summary>
    public Button? journal;
    public Button? log;
    public Button? options;
    public Entity? itemWindow;
    public Entity? equipWindow;
    public Entity? skillsWindow;
    public Entity? statusWindow;
    public Entity? skillsMenu;
    public Entity? itemCharChoiceMenu;
    public Entity? equipCharChoiceMenu;
    public Entity? skillCharacterSlotsMenu;
    public Entity? discardPrompt;
    public Entity? loadPrompt;
    public Entity? quitPrompt;
    public Button? no;
    public Button? quitNo;
    public Button? selectP1Skill;
    public bool skillSelected;
    public Button? useItemButton;
    public Button? useEquipItemButton;
    public Entity? touchBackButton;
    public List<CharacterStatus> playerStats = [];
    public Entity[] menuCharacterSlots = [];
    public Entity[] itemMenuCharacterSlots = [];
    public Entity[] equipMenuCharacterSlots = [];
    public Entity[] skillCharacterSlots = [];
    public Entity[] statusMenuCharacterSlots = [];
    public Label? goldText;
    [Names(NameKind.Scene)]
    public string mainMenuScene = "";
    [Names(NameKind.Scene)]
    public string loadGameScene = "";
    [Names(NameKind.Sound)]
    public int openMenuButtonSound;
    [Names(NameKind.Sound)]
    public int cancelButtonSound;

    // ---- the member display, by party index ----
    public Label[] nameText = [];
    public Label[] hpText = [];
    public Slider[] HPSlider = [];
    public Label[] spText = [];
    public Slider[] SPSlider = [];
    public Label[] lvlText = [];
    public Label[] expText = [];
    public Slider[] expSlider = [];
    public Image[] charImage = [];
    public Entity[] mainPoisonText = [];
    public Entity[] mainSilenceText = [];

    public Label[] nameTextItem = [];
    public Label[] hpTextItem = [];
    public Slider[] HPSliderItem = [];
    public Label[] spTextItem = [];
    public Slider[] SPSliderItem = [];
    public Label[] lvlTextItem = [];
    public Slider[] expSliderItem = [];
    public Image[] charImageItem = [];
    public Entity[] itemPoisonText = [];
    public Entity[] itemSilenceText = [];

    public Label[] nameTextStatus = [];
    public Label[] hpTextStatus = [];
    public Slider[] HPSliderStatus = [];
    public Label[] spTextStatus = [];
    public Slider[] SPSliderStatus = [];
    public Label[] lvlTextStatus = [];
    public Label[] expTextStatus = [];
    public Slider[] expSliderStatus = [];
    public Image[] charImageStatus = [];

    public Label[] equipName = [];
    public Label[] equipLvl = [];

    public Label[] nameTextSkill = [];
    public Label[] hpTextSkill = [];
    public Slider[] HPSliderSkill = [];
    public Label[] spTextSkill = [];
    public Slider[] SPSliderSkill = [];
    public Label[] lvlTextSkill = [];
    public Slider[] expSliderSkill = [];
    public Image[] charImageSkill = [];
    public Entity[] skillPoisonText = [];
    public Entity[] skillSilenceText = [];


    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private IEnumerable<Button?> MainButtons => [item, equip, skills, status, journal, save, load, log, options, close, quit];

    private bool SaveExists => Host.Preferences.HasKey("Current_Scene");

    /// <summary>Load stays off while there is no save game, whatever way leads back to the main panel.</summary>
    private void SetMainButtonsInteractable(bool interactable)
    {
        foreach (var b in MainButtons)
        {
            ListEntries.SetInteractable(b, interactable && (b != load || SaveExists));
        }
    }

    /// <summary>The menu (and with it Save) belongs to the areas, not to the title, loading or game-over screens.</summary>
    private static bool MenuAllowedHere(GameManager gm) => gm.InArea;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        if (GameInput.MenuDown(Host) && !(ScreenFade.instance?.fading ?? false) && !GameManager.Windows.KeepMenuShut
            && MenuAllowedHere(gm))
        {
            if (!IsOpen(menu))
            {
                AudioManager.instance?.PlaySFX(openMenuButtonSound);
                FocusOrClear(item);
            }
            menu?.Show();
            UpdateMainStats();
            gm.gameMenuOpen = true;
            ListEntries.SetInteractable(load, SaveExists);
        }
        // Only while the menu is open: the title, the shop, the inn, the save menu and the dialog box
        // answer cancel themselves, and these rules would move their focus to the hidden menu.
        if (GameInput.CancelDown(Host) && !gm.battleActive && IsOpen(menu))
        {
            CancelRules(gm);
        }
    }

    /// <summary>The on-screen menu button: opens the menu with the back button and no sound.</summary>
    public void OpenGameMenu()
    {
        if (GameManager.instance is { } gm && !MenuAllowedHere(gm))
        {
            return;
        }
        if (ControlManager.Mobile)
        {
            ClearFocus();
        }
        touchBackButton?.Show();
        menu?.Show();
        UpdateMainStats();
        if (GameManager.instance != null)
        {
            GameManager.instance.gameMenuOpen = true;
        }
        ListEntries.SetInteractable(load, SaveExists);
    }

    public void CloseMenu()
    {
        foreach (var panel in new[] { itemWindow, equipWindow, statusWindow, loadPrompt, quitPrompt, menu, itemCharChoiceMenu })
        {
            panel?.Hide();
        }
        // The main buttons stay usable over the skills window, so Close may be pressed with it open;
        // it lies beside the main panel and would stay on the field.
        if (IsOpen(skillsWindow))
        {
            LeaveSkillList();
            skillSelected = false;
            skillCharacterSlotsMenu?.Hide();
            skillsWindow!.Hide();
        }
        discardPrompt?.Hide();
        if (GameManager.instance is { } gm)
        {
            gm.itemCharChoiceMenu = false;
            gm.loadPromt = false;
            gm.quitPromt = false;
            gm.gameMenuOpen = false;
            gm.itemMenu = false;
            gm.equipMenu = false;
            gm.statsMenu = false;
        }
        touchBackButton?.Hide();
        for (int i = 0; i < menuCharacterSlots.Length; i++)
        {
            ListEntries.At(menuCharacterSlots, i)?.Hide();
            ListEntries.At(itemMenuCharacterSlots, i)?.Hide();
            ListEntries.At(equipMenuCharacterSlots, i)?.Hide();
        }
        playerStats.Clear();
    }

    /// <summary>Hides a window or prompt and gives the main buttons back. A bag window takes its
    /// member choice and the discard prompt with it, or they would come back open with the window.</summary>
    private void ReturnToMainMenu(Entity? from)
    {
        from?.Hide();
        if (from != null && (from == itemWindow || from == equipWindow))
        {
            discardPrompt?.Hide();
            itemCharChoiceMenu?.Hide();
            equipCharChoiceMenu?.Hide();
        }
        SetMainButtonsInteractable(true);
        FocusOrClear(item);
    }

    private void ReListItems() => ReList(itemButtonsB, GameManager.instance?.itemsHeld ?? []);

    private void ReListEquipment() => ReList(equipItemButtonsB, GameManager.instance?.equipItemsHeld ?? []);

    /// <summary>Exactly the occupied slots can be chosen.</summary>
    private void ReList(Button[] buttons, string[] bag)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null)
            {
                continue;
            }
            b.Interactable = true;
            if (ListEntries.At(bag, i).Length > 0)
            {
                b.Navigation = customNav;
            }
            else
            {
                b.Interactable = false;
            }
        }
    }

    private bool AnyWindowOpen => IsOpen(itemWindow) || IsOpen(equipWindow) || IsOpen(skillsWindow) || IsOpen(statusWindow)
        || IsOpen(loadPrompt) || IsOpen(quitPrompt);

    private bool InteractableNow(Button? b) => b != null && b.Interactable;

    /// <summary>The cancel key: each rule sees what the rules before it left.</summary>
    private void CancelRules(GameManager gm)
    {
        if (gm.gameMenuOpen)
        {
            AudioManager.instance?.PlaySFX(cancelButtonSound);
        }
        if (!AnyWindowOpen && !IsOpen(Save.instance?.saveMenu))
        {
            CloseMenu();
        }
        if (IsOpen(quitPrompt))
        {
            ReturnToMainMenu(quitPrompt);
        }
        if (IsOpen(loadPrompt))
        {
            ReturnToMainMenu(loadPrompt);
        }
        if (IsOpen(statusWindow))
        {
            statusWindow!.Hide();
            FocusOrClear(item);
        }
        if (InteractableNow(selectP1Skill) && !skillSelected)
        {
            skillsMenu?.Hide();
            skillsWindow?.Hide();
            FocusOrClear(item);
        }
        if (IsOpen(skillsWindow) && !skillSelected)
        {
            LeaveSkillList();
            Focus(selectP1Skill);
        }
        if (skillSelected)
        {
            skillSelected = false;
            skillCharacterSlotsMenu?.Hide();
            foreach (var entry in skillButtons)
            {
                ListEntries.SetInteractable(entry?.Entity.Get<Button>(), true);
            }
            Focus(FirstSkillButton);
        }
        CommonBagRules(cancelKey: true);
    }

    /// <summary>The on-screen back button of touch mode, in the manner of the cancel rules.</summary>
    public void BackButton()
    {
        if (!AnyWindowOpen)
        {
            CloseMenu();
        }
        if (IsOpen(quitPrompt))
        {
            ReturnToMainMenu(quitPrompt);
        }
        if (IsOpen(loadPrompt))
        {
            ReturnToMainMenu(loadPrompt);
        }
        if (IsOpen(statusWindow))
        {
            statusWindow!.Hide();
            FocusOrClear(item);
        }
        if (InteractableNow(selectP1Skill) && !skillSelected)
        {
            skillsMenu?.Hide();
            skillsWindow?.Hide();
            FocusOrClear(item);
        }
        if (IsOpen(skillsWindow) && !skillSelected)
        {
            LeaveSkillList();
        }
        if (skillSelected)
        {
            skillSelected = false;
            skillCharacterSlotsMenu?.Hide();
        }
        CommonBagRules(cancelKey: false);
    }

    /// <summary>From a member's skill list back to the members.</summary>
    private void LeaveSkillList()
    {
        skillsMenu?.Hide();
        for (int i = 0; i < playerStats.Count; i++)
        {
            ListEntries.SetInteractable(ListEntries.At(charSkillsButtons, i)?.Get<Button>(), true);
        }
        foreach (var entry in skillButtons)
        {
            entry?.Entity.Hide();
        }
    }

    private Button? FirstSkillButton => ListEntries.At(skillButtons, 0)?.Entity.Get<Button>();

    /// <summary>The rules of the item and equipment windows, their member choices and the discard prompt.
    /// The cancel key goes back one step; the back button leaves a window with a chosen entry.</summary>
    private void CommonBagRules(bool cancelKey)
    {
        if (IsOpen(itemWindow) && !InteractableNow(useItemButton) && !IsOpen(itemCharChoiceMenu))
        {
            ReturnToMainMenu(itemWindow);
        }
        if (IsOpen(equipWindow) && !InteractableNow(useEquipItemButton) && !IsOpen(equipCharChoiceMenu))
        {
            ReturnToMainMenu(equipWindow);
        }
        if (IsOpen(itemCharChoiceMenu))
        {
            CloseItemCharChoice();
            ReListItems();
            OpenItemWindow();
        }
        if (IsOpen(itemWindow) && InteractableNow(useItemButton))
        {
            if (cancelKey)
            {
                ReListItems();
                OpenItemWindow();
            }
            else
            {
                ReturnToMainMenu(itemWindow);
            }
        }
        if (cancelKey && IsOpen(equipWindow) && InteractableNow(useEquipItemButton))
        {
            ReListEquipment();
            OpenEquipWindow();
        }
        if (!cancelKey && IsOpen(equipWindow) && InteractableNow(useEquipItemButton))
        {
            ReturnToMainMenu(equipWindow);
        }
        if (IsOpen(equipCharChoiceMenu))
        {
            CloseEquipCharChoice();
            ReListEquipment();
            OpenEquipWindow();
        }
        if (IsOpen(discardPrompt))
        {
            if (IsOpen(itemWindow))
            {
                CloseDiscardPrompt();
                OpenItemWindow();
            }
            if (IsOpen(equipWindow))
            {
                CloseDiscardPrompt();
                OpenEquipWindow();
            }
        }
    }

    /// <summary>Fills the member panels of the main panel and of every window, and the gold.</summary>
    public void UpdateMainStats()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        foreach (var record in gm.characterStatus)
        {
            if (record != null && record.Entity.IsShown && !playerStats.Contains(record))
            {
                playerStats.Add(record);
            }
        }
        for (int i = 0; i < playerStats.Count; i++)
        {
            var m = playerStats[i];
            if (!m.Entity.IsShown)
            {
                continue;
            }
            ListEntries.At(menuCharacterSlots, i)?.Show();
            ListEntries.At(itemMenuCharacterSlots, i)?.Show();
            ListEntries.At(equipMenuCharacterSlots, i)?.Show();
            ListEntries.At(skillCharacterSlots, i)?.Show();
            string hp = Number(m.currentHP) + " / " + Number(m.maxHP);
            string sp = Number(m.currentSP) + " / " + Number(m.maxSP);
            string lvl = Number(m.level);
            int? next = m.NextLevelExp;
            string nextText = next is int n ? Number(n) : "MAX";

            Fill(i, m, nameText, hpText, HPSlider, spText, SPSlider, lvlText, expSlider, charImage, mainPoisonText, mainSilenceText);
            ListEntries.SetText(ListEntries.At(expText, i), next is int ? Number(m.currentEXP) + " / " + nextText : "MAX");
            Fill(i, m, nameTextItem, hpTextItem, HPSliderItem, spTextItem, SPSliderItem, lvlTextItem, expSliderItem, charImageItem, itemPoisonText, itemSilenceText);
            Fill(i, m, nameTextStatus, hpTextStatus, HPSliderStatus, spTextStatus, SPSliderStatus, lvlTextStatus, expSliderStatus, charImageStatus, [], []);
            ListEntries.SetText(ListEntries.At(expTextStatus, i), "EXP: " + Number(m.currentEXP) + "  Next: " + nextText);
            ListEntries.SetText(ListEntries.At(equipName, i), m.characterName);
            ListEntries.SetText(ListEntries.At(equipLvl, i), lvl);
            Fill(i, m, nameTextSkill, hpTextSkill, HPSliderSkill, spTextSkill, SPSliderSkill, lvlTextSkill, expSliderSkill, charImageSkill, skillPoisonText, skillSilenceText);

            void Fill(int at, CharacterStatus c, Label[] names, Label[] hps, Slider[] hpBars, Label[] sps, Slider[] spBars, Label[] levels,
                Slider[] expBars, Image[] pictures, Entity[] poisonMarks, Entity[] silenceMarks)
            {
                ListEntries.SetText(ListEntries.At(names, at), c.characterName);
                ListEntries.SetText(ListEntries.At(hps, at), hp);
                SetBar(ListEntries.At(hpBars, at), c.currentHP, c.maxHP);
                ListEntries.SetText(ListEntries.At(sps, at), sp);
                SetBar(ListEntries.At(spBars, at), c.currentSP, c.maxSP);
                ListEntries.SetText(ListEntries.At(levels, at), lvl);
                // At the highest level there is no next level: the bar shows full.
                SetBar(ListEntries.At(expBars, at), next is int ? c.currentEXP : 1, next ?? 1);
                if (ListEntries.At(pictures, at) is { } picture)
                {
                    picture.Sprite = c.characterIamge;
                }
                ListEntries.At(poisonMarks, at)?.SetShown(c.poisoned);
                ListEntries.At(silenceMarks, at)?.SetShown(c.silenced);
            }
        }
        ListEntries.SetText(goldText, Number(gm.currentGold) + "G");
    }

    private static void SetBar(Slider? bar, int value, int max)
    {
        if (bar != null)
        {
            bar.MaxValue = max;
            bar.Value = value;
        }
    }

    public void OpenLoadPrompt()
    {
        SetMainButtonsInteractable(false);
        loadPrompt?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.loadPromt = true;
        }
        if (!ControlManager.Mobile)
        {
            Focus(no);
        }
    }

    public void CloseLoadPrompt()
    {
        SetMainButtonsInteractable(true);
        loadPrompt?.Hide();
        FocusOrClear(item);
    }

    /// <summary>Loads the saved game through the loading scene.</summary>
    public void Load()
    {
        // Loading with no save game would throw the game in hand away for nothing.
        if (!SaveExists)
        {
            return;
        }
        SetMainButtonsInteractable(true);
        CloseMenu();
        Host.LoadScene(loadGameScene);
    }

    public void OpenQuitPrompt()
    {
        SetMainButtonsInteractable(false);
        quitPrompt?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.quitPromt = true;
        }
        FocusOrClear(quitNo);
    }

    public void CloseQuitPrompt()
    {
        SetMainButtonsInteractable(true);
        quitPrompt?.Hide();
        FocusOrClear(item);
    }

    /// <summary>Back to the title: the chest, event and quest marks of this game are forgotten
    /// first, and the game state goes with them (as on game over's way to the title), so the title's
    /// loader makes a fresh one and a new game starts as the first one did, gold, bags and party included.</summary>
    public void QuitGame()
    {
        SetMainButtonsInteractable(true);
        CloseQuitPrompt();
        CloseMenu();
        Array.Fill(EventManager.instance?.completedEvents ?? [], false);
        Array.Fill(ChestManager.instance?.openedChests ?? [], false);
        Array.Fill(QuestManager.instance?.completedQuests ?? [], false);
        PersistentObjects.Destroy(GameManager.instance);
        Host.LoadScene(mainMenuScene);
    }

    /// <summary>Saves the game; the load button can now be used, and the found-item box says so.</summary>
    public void SaveGame()
    {
        bool saved = GameManager.instance?.WriteSaveGame() == true;
        ListEntries.SetInteractable(load, SaveExists);
        if (gotItemMessageText != null)
        {
            gotItemMessageText.Text = saved ? "Game saved." : "The game could not be saved.";
            StartSequence(FoundItemMessageCo());
        }
    }

    public void PlayButtonSound([Names(NameKind.Sound)] int buttonSound) => AudioManager.instance?.PlaySFX(buttonSound);
}
