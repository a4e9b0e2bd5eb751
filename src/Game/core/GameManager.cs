using Emberwake.Game.Content;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>
/// The game-state object: the party roster, the activity flags, the item catalogue, both bags, the
/// gold, the difficulty and the test switches. Each frame it decides whether the lead character may move.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>The most gold the party can hold; every gain stops here.</summary>
    public const int GoldLimit = 9_999_999;

    public List<Entity> characterSlots = [];
    public List<CharacterStatus> characterStatus = [];

    public bool cutSceneActive;
    public bool gameMenuOpen;
    public bool dialogActive;
    public bool fadingBetweenAreas;
    public bool shopActive;
    public bool battleActive;
    public bool saveMenuActive;
    public bool innActive;
    public bool itemCharChoiceMenu;
    public bool loadPromt;
    public bool quitPromt;
    public bool itemMenu;
    public bool equipMenu;
    public bool statsMenu;
    public bool skillsMenu;

    public bool confirmCanMove;

    public Item[] existingItems = [];
    [Names(NameKind.Item)]
    public string[] itemsHeld = [];
    [Names(NameKind.Item)]
    public string[] equipItemsHeld = [];
    public int currentGold;

    public bool easy;
    public bool normal;
    public bool hard;

    public bool infiniteHP;
    public bool infiniteSP;
    public bool infiniteGold;
    public bool noEncounters;

    /// <summary>The push-block hint has been said in this game (not saved).</summary>
    public bool pushHintShown;

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
        SortItems();
    }

    /// <summary>The open modal windows, from the flags of the game state (none without one) and the shown panels.</summary>
    public static OpenWindows Windows => new(instance);

    protected override void OnFrame()
    {
        if (infiniteGold)
        {
            currentGold = 9999;
        }
        bool canMove = !new OpenWindows(this).HoldLead;
        if (PlayerController.instance != null)
        {
            PlayerController.instance.canMove = canMove;
        }
        confirmCanMove = canMove;
    }

    /// <summary>The first catalogue entry with exactly that name, or none.</summary>
    public Item? GetItemDetails(string itemToGrab)
    {
        foreach (var i in existingItems)
        {
            if (i != null && i.itemName == itemToGrab)
            {
                return i;
            }
        }
        return null;
    }

    /// <summary>Whether either bag holds an item of that name.</summary>
    public bool HasItem(string searchItem) => Array.IndexOf(itemsHeld, searchItem) >= 0 || Array.IndexOf(equipItemsHeld, searchItem) >= 0;

    // ---- the bags ----

    public void SortItems() => Compact(itemsHeld);

    public void SortEquipItems() => Compact(equipItemsHeld);

    /// <summary>Occupied slots first, in their order; empty slots last.</summary>
    internal static void Compact(string[] bag)
    {
        bool moved = true;
        while (moved)
        {
            moved = false;
            for (int i = 0; i < bag.Length - 1; i++)
            {
                if (string.IsNullOrEmpty(bag[i]))
                {
                    bag[i] = bag[i + 1];
                    bag[i + 1] = "";
                    if (!string.IsNullOrEmpty(bag[i]))
                    {
                        moved = true;
                    }
                }
            }
        }
    }

    private void AddToBag(string[] bag, string itemToAdd)
    {
        int free = -1;
        for (int i = 0; i < bag.Length; i++)
        {
            if (string.IsNullOrEmpty(bag[i]))
            {
                free = i;
                break;
            }
        }
        if (free < 0)
        {
            return;
        }
        if (GetItemDetails(itemToAdd) == null)
        {
            Host.Log.Error(itemToAdd + " Does Not Exist!!");
            return;
        }
        bag[free] = itemToAdd;
    }

    private void RemoveFromBag(string[] bag, string itemToRemove)
    {
        int at = Array.IndexOf(bag, itemToRemove);
        if (at < 0)
        {
            Host.Log.Error("Couldn't find " + itemToRemove);
            return;
        }
        bag[at] = "";
        GameMenu.instance?.ShowItems();
        GameMenu.instance?.ShowEquipItems();
    }

    /// <summary>Adds one unit to the bag that the shop's current item belongs in.</summary>
    public void AddItem(string itemToAdd)
    {
        var current = Shop.instance?.selectedItem;
        if (current != null && current.item)
        {
            AddToBag(itemsHeld, itemToAdd);
        }
        if (current != null && (current.offense || current.defense))
        {
            AddToBag(equipItemsHeld, itemToAdd);
        }
        GameMenu.instance?.ShowItems();
        if (GameMenu.instance?.buyItemButton != null)
        {
            GameMenu.instance.buyItemButton.Interactable = true;
        }
    }

    /// <summary>Returns a piece of equipment to the equipment bag.</summary>
    public void EquipItem(string itemToAdd)
    {
        AddToBag(equipItemsHeld, itemToAdd);
        GameMenu.instance?.ShowItems();
    }

    public void AddRewardItem(string itemToAdd)
    {
        AddToBag(itemsHeld, itemToAdd);
        GameMenu.instance?.ShowItems();
    }

    public void AddRewardEquipItem(string itemToAdd)
    {
        AddToBag(equipItemsHeld, itemToAdd);
        GameMenu.instance?.ShowItems();
    }

    /// <summary>Removes one unit from the bag that the menu's current item belongs in.</summary>
    public void RemoveItem(string itemToRemove)
    {
        var current = GameMenu.instance?.activeItem;
        if (current != null && (current.item || current.battleStatusModifier))
        {
            RemoveFromBag(itemsHeld, itemToRemove);
        }
        if (current != null && (current.offense || current.defense))
        {
            RemoveFromBag(equipItemsHeld, itemToRemove);
        }
    }

    /// <summary>Removes one sold unit from the bag that the shop's current item belongs in.</summary>
    public void RemoveSoldItem(string itemToRemove)
    {
        var current = Shop.instance?.selectedItem;
        if (current != null && current.item)
        {
            RemoveFromBag(itemsHeld, itemToRemove);
        }
        if (current != null && (current.offense || current.defense))
        {
            RemoveFromBag(equipItemsHeld, itemToRemove);
        }
    }
}
