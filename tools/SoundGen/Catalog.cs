/*
 * Lists the music and sound effects to render, each as a number, a delegate that builds it and its
 * level settings, and works out where the WAV files go. Generator walks both arrays, calls Create
 * on each entry, levels the result and writes it to MusicPath or SfxPath. Setting up the arrays
 * synthesises nothing, because the entries hold only method references.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>A music file; an intro borrows its loop's gain so the hand-over keeps one level.</summary>
internal sealed record MusicEntry(int Id, Func<Song> Create, string? GainFrom = null);

/// <summary>A sound effect and the loudness of its loudest 100 ms in dBFS.</summary>
internal sealed record SfxEntry(int Id, string Name, Func<double[]> Create, double LoudDb = -13);

/// <summary>Everything the game plays, in the order of the numbers the game uses.</summary>
internal static class Catalog
{
    /// <summary>
    /// GainFrom must equal the Name of a Song in this array: Generator looks it up in a dictionary
    /// keyed by Song.Name, where an unknown key throws. Two songs with the same name would throw as
    /// well, when that dictionary is built.
    /// </summary>
    public static readonly MusicEntry[] Music =
    [
        new(0, TitleSong.Create),
        new(1, VillageSong.Create),
        new(2, FieldSong.Create),
        new(3, DungeonSong.Create),
        new(4, BattleSong.CreateIntro, "battle"),
        new(5, BattleSong.Create),
        new(6, VictorySong.CreateIntro, "victory"),
        new(7, VictorySong.Create),
        new(8, GameOverSong.Create),
        new(9, CreditsSong.Create),
    ];

    /// <summary>
    /// The name becomes the file name, so two equal names would write to one file. Entries without
    /// a loudness get -13 dBFS.
    /// </summary>
    public static readonly SfxEntry[] Sfx =
    [
        new(0, "confirm", MenuSfx.Confirm),
        new(1, "cursor", MenuSfx.Cursor, -21),
        new(2, "item_use", MenuSfx.ItemUse),
        new(3, "cancel", MenuSfx.Cancel, -14),
        new(4, "buy", MenuSfx.Buy),
        new(5, "chest_open", FieldSfx.ChestOpen),
        new(6, "inn_rest", MenuSfx.InnRest),
        new(7, "item_get", MenuSfx.ItemGet),
        new(8, "level_up", MenuSfx.LevelUp),
        new(9, "save", MenuSfx.Save),
        new(10, "door", FieldSfx.Door),
        new(11, "step", FieldSfx.Step, -27),
        new(12, "block_push", FieldSfx.BlockPush),
        new(13, "error", MenuSfx.Error, -14),
        new(14, "battle_start", BattleSfx.BattleStart),
        new(15, "escape", BattleSfx.Escape),
        new(16, "slash", BattleSfx.Slash),
        new(17, "hit", BattleSfx.Hit),
        new(18, "claw", BattleSfx.Claw),
        new(19, "enemy_down", BattleSfx.EnemyDown),
        new(20, "fire", SpellSfx.Fire),
        new(21, "water", SpellSfx.Water),
        new(22, "rock", SpellSfx.Rock),
        new(23, "wind", SpellSfx.Wind),
        new(24, "spark", SpellSfx.Spark),
        new(25, "heal", SpellSfx.Heal),
        new(26, "poison", SpellSfx.Poison),
        new(27, "silence", SpellSfx.Silence),
    ];

    public static string MusicPath(string root, string name) => Path.Combine(root, "content", "audio", "music", name + ".wav");

    public static string SfxPath(string root, string name) => Path.Combine(root, "content", "audio", "sfx", name + ".wav");
}
