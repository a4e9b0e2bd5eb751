namespace Emberwake.Game.Core;

// Items renamed between versions of the content: a bag read from an older save game names them by
// a former name, which is read as the item's name of today.
public sealed partial class GameManager
{
    /// <summary>Each former item name and the item's name today (the first item to claim it).</summary>
    private Dictionary<string, string> FormerItemNames()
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
        return current;
    }
}
