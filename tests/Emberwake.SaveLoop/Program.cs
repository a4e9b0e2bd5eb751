using System.Globalization;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;

// Saves a game-sized store again and again, each save one consistent picture (every key holds the
// save's number), and prints the number of each save that reached the disk. The kill test ends it
// with SIGKILL at a random moment and checks what is left.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Emberwake.SaveLoop FILE");
    return 2;
}
using var store = new FilePreferenceStore(args[0], new DebugLog());
var first = store.GetInt("Counter");
for (int n = first + 1; ; n++)
{
    var text = n.ToString(CultureInfo.InvariantCulture);
    store.SetInt("Counter", n);
    store.SetString("Current_Scene", "Scene " + text);
    for (int i = 0; i < SaveShape.Keys; i++)
    {
        store.SetInt("Key_" + i.ToString(CultureInfo.InvariantCulture), n);
    }
    store.Flush();
    if (store.LastWriteFailed)
    {
        Console.Error.WriteLine("a save failed");
        return 1;
    }
    Console.Out.WriteLine(text);
    Console.Out.Flush();
}

internal static class SaveShape
{
    /// <summary>About as many keys as the save game of the demo adventure.</summary>
    public const int Keys = 200;
}
