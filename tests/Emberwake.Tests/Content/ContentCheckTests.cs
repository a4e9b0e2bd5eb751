/*
 * Runs the content check over a small, correct set of content in which one thing has been spoilt,
 * and looks for an error at the right place with the right words. The constructor writes the
 * correct set anew for each test case; the case's action then overwrites one or more files before
 * the check runs. The table of mistakes drives the theory, and its expected line and column
 * numbers depend on the exact layout of the scene texts. Helpers build PNG and WAV bytes that are
 * wrong in one chosen way.
 */
using System.Text;
using Emberwake.Game.Content;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

/// <summary>
/// Content mistakes that used to crash the checker or the game, or passed unseen: each now comes
/// back from the check as an error with its file and place.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private const string Village = """
        objects:
          - name: East Door
            components:
              - {type: TeleportTo, scene: House, teleportName: House Door, entry: Doorstep}
          - name: Doorstep
            components: [TeleportFrom]
          - name: Well Chest
            components:
              - {type: Chest, chestID: Well Chest, item: true, addItem: {itemName: Potion}}
        """;

    /// <summary>
    /// The Exit answers the village's East Door: both use the teleportName 'House Door' and each
    /// names the other's scene. Cases that alter either half here are reported against the
    /// village's door, at 2:5 of its file.
    /// </summary>
    private const string House = """
        objects:
          - name: Exit
            components:
              - {type: TeleportTo, scene: Village, teleportName: House Door, entry: Mat}
          - name: Mat
            components: [TeleportFrom]
        """;

    /// <summary>
    /// Maps the name of a case to the action that spoils the fixture, the start of the expected
    /// error and a part of its message. A place that ends in ':' leaves the line open, while one
    /// that ends in ': ' expects the message straight after the file name, with no line. Columns
    /// count from 1: in '{include: data/items.yaml}' the path begins at column 11.
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentFixture> Write, string At, string Message)> mistakes = new()
    {
        ["an unterminated flow mapping"] = (f => f.Write("templates/State.yaml", "components: [{type: GameManager\n"), "content/templates/State.yaml:2:1", "this is not valid YAML"),
        ["a malformed game.yaml"] = (f => f.Write("game.yaml", "firstScene: Village\nscenes: {Village: scenes/village.yaml\n"), "content/game.yaml:", "this is not valid YAML"),
        ["a key-less entry '- : field'"] = (f => f.Write("templates/State.yaml", "components:\n- : field\n"), "content/templates/State.yaml:", "this is not valid YAML"),
        ["a leading '...'"] = (f => f.Write("templates/State.yaml", "...\ncomponents: []\n"), "content/templates/State.yaml:", "this is not valid YAML"),
        ["YAML nested 200,000 deep"] = (f => f.Write("data/items.yaml", new string('[', 200_000)), "content/data/items.yaml:", "nested more than 100 deep"),
        ["blocks nested 200,000 deep"] = (f => f.Write("data/items.yaml", string.Concat(Enumerable.Repeat("- ", 200_000)) + "x\n"), "content/data/items.yaml:", "nested more than 100 deep"),
        ["a file that includes itself"] = (f => f.Write("data/items.yaml", "{include: data/items.yaml}\n"), "content/data/items.yaml:1:11", "the includes go round: content/data/items.yaml → content/data/items.yaml"),
        ["two files that include each other"] = (f =>
        {
            // The constructor's State template includes items.yaml, which starts the chain. The
            // loop closes in more.yaml, where items.yaml is named a second time, so the error is
            // placed there and not in the first file.
            f.Write("data/items.yaml", "{include: data/more.yaml}\n");
            f.Write("data/more.yaml", "{include: data/items.yaml}\n");
        }, "content/data/more.yaml:1:11", "the includes go round: content/data/items.yaml → content/data/more.yaml → content/data/items.yaml"),
        ["a missing firstScene"] = (f => f.Write("game.yaml", "scenes: {Village: scenes/village.yaml, House: scenes/house.yaml}\n"), "content/game.yaml: ", "names no firstScene"),
        ["a misspelt scene"] = (f => f.Write("scenes/village.yaml", Village.Replace("scene: House", "scene: Huose")), "content/scenes/village.yaml:4:", "TeleportTo.scene: there is no scene in game.yaml called 'Huose' (did you mean 'House'?)"),
        ["a misspelt item"] = (f => f.Write("scenes/village.yaml", Village.Replace("itemName: Potion", "itemName: Potoin")), "content/scenes/village.yaml:9:", "Chest.addItem.itemName: there is no item in the catalogue (GameManager.existingItems) called 'Potoin' (did you mean 'Potion'?)"),
        ["a misspelt chest"] = (f => f.Write("scenes/village.yaml", Village.Replace("chestID: Well Chest", "chestID: Wel Chest")), "content/scenes/village.yaml:9:", "did you mean 'Well Chest'?"),
        ["an arrival point that is not in the target area"] = (f => f.Write("scenes/house.yaml", House.Replace("teleportName: House Door", "teleportName: Back Door")), "content/scenes/village.yaml:2:5", "the transition 'East Door' leads to 'House Door' in 'House', which has no arrival point of that name"),
        ["a transition with no way back"] = (f => f.Write("scenes/house.yaml", House.Replace("scene: Village", "scene: House")), "content/scenes/village.yaml:2:5", "but no transition of that name there leads back to 'Village'"),
        ["a sound number past the audio player's list"] = (f => f.Write("scenes/village.yaml", Village.Replace("item: true", "openSound: 9, item: true")), "content/scenes/village.yaml:9:", "Chest.openSound: sound effect 9 is not in AudioManager.sfx, which has 0 to 7"),
        ["a button's sound number past the audio player's list"] = (f => f.Write("scenes/village.yaml", Village + "\n  - name: Bell\n    components: [{type: Button, OnClick: [AudioManager.PlaySFX(40)]}]\n"), "content/scenes/village.yaml:11:43", "AudioManager.PlaySFX: sound effect 40 is not in AudioManager.sfx, which has 0 to 7"),
        ["a value of the wrong kind"] = (f => f.Write("scenes/village.yaml", Village.Replace("item: true", "item: maybe")), "content/scenes/village.yaml:9:", "'maybe' is not true or false"),
        ["invalid UTF-8 in a text file"] = (f => f.WriteBytes("templates/Audio.yaml", [.. Encoding.UTF8.GetBytes("# caf"), 0xE9, .. Encoding.UTF8.GetBytes("\ncomponents: [{type: AudioManager, sfx: [], bgm: []}]\n")]), "content/templates/Audio.yaml:1:6", "the file is not UTF-8 text"),
        ["a PNG that is not a PNG"] = (f => f.Write("art/face.png", "GIF89a, not a picture at all"), "content/art/face.png: ", "it is not a PNG picture"),
        ["a PNG that claims huge dimensions"] = (f => f.WriteBytes("art/face.png", PngHeader(100_000, 100_000)), "content/art/face.png: ", "its size is out of range"),
        ["a PNG whose data is broken"] = (f => f.WriteBytes("art/face.png", PngHeader(8, 8)), "content/art/face.png: ", "the picture cannot be decoded"),
        ["a truncated WAV"] = (f => f.WriteBytes("audio/beep.wav", Wav(dataBytes: 8000, actual: 100)), "content/audio/beep.wav: ", "the sound is cut short: its data should be 8000 bytes, the file holds 100"),
        ["an animation set that is not a mapping"] = (f => f.Write("data/animations.yaml", "walker: 5\n"), "content/data/animations.yaml:1:9", "an animation set is a mapping"),
        ["a map with no layers"] = (f =>
        {
            // The manifest must be replaced too, as the fixture's own lists only YAML scenes and
            // the map would not be among them.
            f.Write("game.yaml", "firstScene: Field\nscenes: {Field: maps/field.tmj}\n");
            f.Write("maps/field.tmj", """{"type":"map","width":4,"height":4,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],"layers":[]}""");
        }, "content/maps/field.tmj: ", "the map has no tile layer"),
        ["a map with no object layer"] = (f =>
        {
            f.Write("game.yaml", "firstScene: Field\nscenes: {Field: maps/field.tmj}\n");
            // Same map as in the case above: having no layers at all, it gives rise to both
            // messages, and each case looks for one of them.
            f.Write("maps/field.tmj", """{"type":"map","width":4,"height":4,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],"layers":[]}""");
        }, "content/maps/field.tmj: ", "the map has no MainObjects object"),
        ["a map's width given as text"] = (f => Map(f, """{"type":"map","width":"4","height":4,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],"layers":[]}"""), "content/maps/field.tmj:", "width"),
        ["a map of negative size"] = (f => Map(f, """{"type":"map","width":-4,"height":4,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],"layers":[]}"""), "content/maps/field.tmj:", "-4"),
        ["a map with tilewidth 0"] = (f => Map(f, """{"type":"map","width":4,"height":4,"tilewidth":0,"tileheight":16,"infinite":false,"tilesets":[],"layers":[]}"""), "content/maps/field.tmj:map", "the tiles are 0"),
        ["a NUL in a tileset path"] = (f => Map(f, """{"type":"map","width":4,"height":4,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[{"firstgid":1,"source":"a\u0000b.tsj"}],"layers":[{"type":"tilelayer","name":"Ground","width":4,"height":4,"data":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}]}"""), "content/maps/field.tmj:", "tileset"),
        ["YAML nested deep in a map property"] = (f => Map(f, """{"type":"map","width":4,"height":4,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],"layers":[{"type":"objectgroup","name":"Objects","objects":[{"id":1,"name":"Door","type":"","x":0,"y":0,"properties":[{"name":"TeleportTo.scene","type":"string","value":"x"},{"name":"Chest.addItem","type":"string","value":"DEEP"}]}]}]}""".Replace("DEEP", new string('[', 100_000))), "content/maps/field.tmj:", "Door"),
    };

    /// <summary>
    /// Makes a single map the only scene of the game. The village and house files stay on disk, but
    /// the manifest no longer lists them.
    /// </summary>
    private static void Map(ContentFixture f, string json)
    {
        f.Write("game.yaml", "firstScene: Field\nscenes: {Field: maps/field.tmj}\n");
        f.Write("maps/field.tmj", json);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a fixture spoilt by one case is
    /// not seen by the next.
    /// </summary>
    private readonly ContentFixture fixture = new();

    /// <summary>
    /// Writes content whose parts agree with one another: the chest ID is listed by ChestManager,
    /// Potion is in the item list, and both scenes are in the manifest. A change here has to keep
    /// that agreement, or the baseline test fails.
    /// </summary>
    public ContentCheckTests()
    {
        fixture.Write("game.yaml", "firstScene: Village\nscenes: {Village: scenes/village.yaml, House: scenes/house.yaml}\n");
        fixture.Write("scenes/village.yaml", Village);
        fixture.Write("scenes/house.yaml", House);
        fixture.Write("templates/State.yaml", "components:\n  - {type: GameManager, existingItems: {include: data/items.yaml}}\n  - {type: ChestManager, chests: [Well Chest]}\n");
        // Eight sound names, s0 to s7, each with a child object of the same name that holds an
        // AudioSource. The count gives the range '0 to 7' in the expected messages, which is why 9
        // and 40 are out of range.
        fixture.Write("templates/Audio.yaml", "components: [{type: AudioManager, sfx: [s0, s1, s2, s3, s4, s5, s6, s7], bgm: []}]\nchildren:\n"
            + string.Concat(Enumerable.Range(0, 8).Select(i => $"  - {{name: s{i}, components: [AudioSource]}}\n")));
        fixture.Write("data/items.yaml", "- {itemName: Potion}\n- {itemName: Ether}\n");
        fixture.Png("art/face.png", 8, 8);
        // Promised and actual lengths are equal, so this sound is whole; the truncated case
        // overwrites the same file with 8000 promised and 100 present.
        fixture.WriteBytes("audio/beep.wav", Wav(dataBytes: 100, actual: 100));
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Hands out only the names, since a string can be shown and passed as theory data while the
    /// actions cannot be serialized. The test looks the rest up by name.
    /// </summary>
    public static TheoryData<string> Mistakes => [.. mistakes.Keys];

    [Fact]
    public void The_fixture_itself_passes()
    {
        // The baseline for the cases below: with no errors here, an error found there comes from
        // the mistake that was written.
        Assert.Empty(ContentCheck.Run(fixture.Root));
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_a_located_error_and_the_check_goes_on(string mistake)
    {
        var (write, at, message) = mistakes[mistake];
        // Runs after the constructor, so it replaces files of the correct set or adds to them.
        write(fixture);

        var errors = ContentCheck.Run(fixture.Root, out int unexpected).Select(e => e.ToString()).ToList();

        // One matching error is enough. Others may stand beside it, because a spoilt file can also
        // break what refers to it.
        Assert.Contains(errors, e => e.StartsWith(at, StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
        // A matching error does not suffice if the check also counted something unexpected on the
        // way.
        Assert.Equal(0, unexpected);
    }

    /// <summary>
    /// Builds just the start of a PNG: 8 signature bytes, 4 of length, 4 of type, 13 of IHDR data
    /// and 4 for the checksum make 33. The checksum stays zero and no picture data follows, so even
    /// a plausible size such as 8 by 8 cannot be decoded.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores its numbers with the high byte first; width sits at offset 16, right after
        // the chunk type, and height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8 and, in the next byte, colour type 6, which is RGB with alpha: a valid pair,
        // so the header is not refused for its format.
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>A 16-bit mono WAV whose header promises <paramref name="dataBytes"/> of sound.</summary>
    private static byte[] Wav(int dataBytes, int actual)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literal is written as raw bytes. A plain string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 bytes: 4 for 'WAVE', 24 for the format chunk and 8
        // for the data chunk's head make 36, plus the sound. It follows the promised length, not
        // the actual one.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        // Bytes per second must fit the other fields: 22050 samples of 2 bytes on one channel make
        // 44100.
        w.Write(44100);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Silence of the actual length; when this is less than dataBytes, the file ends before its
        // header says it should.
        w.Write(new byte[actual]);
        return ms.ToArray();
    }
}
