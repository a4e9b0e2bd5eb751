namespace Emberwake.Game.Core;

// Items renamed between versions of the content: a bag read from an older save game names them by
// a former name, which is read as the item's name of today.
public sealed partial class GameManager
{
    internal void RenameFormerItems()
    {
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in existingItems)
        {
            if (item == null)
            {
                continue;
            }
            foreach (var former in item.formerNames)
            {
                if (!string.IsNullOrEmpty(former))
                {
                    current.TryAdd(former, item.itemName);
                }
            }
        }
        if (current.Count == 0)
        {
            return;
        }
        Rename(itemsHeld, current);
        Rename(equipItemsHeld, current);
        foreach (var m in characterStatus)
        {
            if (m == null)
            {
                continue;
            }
            m.equippedOffenseItem = current.GetValueOrDefault(m.equippedOffenseItem, m.equippedOffenseItem);
            m.equippedDefenseItem = current.GetValueOrDefault(m.equippedDefenseItem, m.equippedDefenseItem);
        }
    }

    private static void Rename(string[] bag, Dictionary<string, string> current)
    {
        for (int i = 0; i < bag.Length; i++)
        {
            if (bag[i] is { } name && current.TryGetValue(name, out var now))
            {
                bag[i] = now;
            }
        }
    }
}
