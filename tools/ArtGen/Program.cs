/*
 * Regenerates the game's art files under a repository root. Main resolves the root, reads the two
 * optional flags, then hands one shared Output to the generator of each selected family. These run
 * in table order, and Output's Written list supplies the total printed at the end.
 */
using Emberwake.Tools.ArtGen.Assets;
using Emberwake.Tools.ArtGen.Core;

namespace Emberwake.Tools.ArtGen;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Emberwake.ArtGen <repo-root> [--preview <dir>] [--only <family>]");
            return 2;
        }

        string root = Path.GetFullPath(args[0]);
        string? preview = null;
        string? only = null;
        // The loop stops one short of the end so that args[i + 1] exists for either flag; a flag
        // given last, with no value after it, is not read. A repeated flag keeps its last value.
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--preview")
            {
                preview = args[i + 1];
            }
            else if (args[i] == "--only")
            {
                only = args[i + 1];
            }
        }

        var output = new Output(root, preview);
        // The names here are the values --only is compared with, exactly and with case.
        var families = new (string Name, Action<Output> Run)[]
        {
            ("tiles", OverworldTiles.Generate),
            ("characters", FieldCharacters.Generate),
            ("objects", FieldObjects.Generate),
            ("backgrounds", ParallaxLayers.Generate),
            ("items", ItemIcons.Generate),
            ("ui", Interface.Generate),
            ("title", TitleScreen.Generate),
            ("party", PartyBattlers.Generate),
            ("enemies", EnemyBattlers.Generate),
            ("portraits", Portraits.Generate),
            ("battlebg", BattleBackdrops.Generate),
            ("effects", Effects.Generate),
        };

        foreach (var (name, run) in families)
        {
            if (only is null || only == name)
            {
                run(output);
            }
        }

        Console.WriteLine($"Wrote {output.Written.Count} files under {root}");
        return 0;
    }
}
