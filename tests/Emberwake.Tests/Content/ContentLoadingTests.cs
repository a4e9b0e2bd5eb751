/*
 * Loads small hand-written templates, styles and maps through the content library and checks the
 * objects that come out, or the errors the library collects. ContentProbe, a component made for
 * these tests, has fields of many kinds, so one template can show how text in a file becomes a
 * number, a list, a picture or a reference. A test writes its files first, then calls Load for a
 * host and library on that folder, then creates a template or loads a scene. Binding errors gather
 * in the library's error list, which tests read after the objects are built.
 */
using System.Numerics;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

/// <summary>
/// The names are matched as written in content, and the error for an unknown one lists them in this
/// order: 'Calm, Cross'.
/// </summary>
public enum Mood
{
    Calm,
    Cross,
}

/// <summary>
/// An element of the probe's rewards list, filled from a nested mapping such as {name: Potion,
/// amount: 2}.
/// </summary>
public sealed class Reward
{
    public string name = "";
    public int amount;
}

/// <summary>A component with one field of each kind content can write.</summary>
public sealed class ContentProbe : Component
{
    /// <summary>
    /// Content refers to these fields by their exact names, so renaming one breaks the YAML, the
    /// map properties and the expected messages in the tests.
    /// </summary>
    public int count;
    public float speed;
    public bool brave;
    public string title = "";
    public Mood mood;
    public Vector2 offset;
    public Rgba tint;
    public string[] words = [];
    public List<Reward> rewards = [];
    /// <summary>
    /// Written in a template as the name of an object, here a child, and in a map as the id of
    /// another map object.
    /// </summary>
    public Entity? buddy;
    /// <summary>
    /// Content names the object and the field's type picks the component: 'Sign' yields the Label
    /// on that child, not the child itself.
    /// </summary>
    public Label? caption;
    /// <summary>
    /// Holds the template itself and not a copy made from it; an unknown name is an error.
    /// </summary>
    public Template? spawn;
    public Sprite? picture;
    public string clicked = "";

    /// <summary>
    /// Called through a button's OnClick text, 'ContentProbe.Click(pressed)', which passes the word
    /// in brackets as the argument.
    /// </summary>
    public void Click(string what) => clicked = what;
}

public sealed class ContentLoadingTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public ContentLoadingTests()
    {
        // The probe belongs to the tests, so its type has to be registered before a file can name
        // it. This runs again for each test, with the same type.
        ContentLibrary.RegisterComponentType(typeof(ContentProbe));
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>With mistakes, the content errors the library logs are expected; the test checks them.</summary>
    private (GameHost Host, ContentLibrary Library) Load(bool mistakes = false)
    {
        // Used for its log and for announcing expected errors; the host under test is a separate
        // one, rooted in the fixture's folder and writing to that log.
        var h = new HeadlessHost();
        if (mistakes)
        {
            h.ExpectError("Content: ");
            h.ExpectError("could not be loaded");
        }
        var host = new GameHost(new HostSetup { ContentRoot = fixture.Root, Log = h.Host.Log });
        return (host, new ContentLibrary(host, fixture.Root));
    }

    [Fact]
    public void A_template_binds_every_kind_of_field_by_its_code_name()
    {
        fixture.Png("art/hero.png", 48, 64);
        fixture.Write("templates/Spark.yaml", "name: Spark\n");
        fixture.Write("templates/Probe.yaml", """
            name: Probe
            tag: Player
            components:
              - type: ContentProbe
                count: 3
                speed: 2.5
                brave: true
                title: Hello
                mood: Cross
                offset: [1, -2]
                tint: "#FF000080"
                words: [a, b]
                rewards:
                  - {name: Potion, amount: 2}
                buddy: Friend
                caption: Sign
                spawn: Spark
                picture: art/hero.png[16x32]#4
            children:
              - name: Friend
              - name: Sign
                components:
                  - type: Label
                    Text: Hi
                  - type: Button
                    OnClick: [ContentProbe.Click(pressed)]
            """);
        var (host, library) = Load();

        // Fields are bound when a copy is made, so the error list is read only after this call.
        var root = host.Create(library.GetTemplate("Probe")!);
        var p = root.Get<ContentProbe>()!;

        Assert.Empty(library.Errors.All);
        Assert.Equal("Player", root.Tag);
        Assert.Equal((3, 2.5f, true, "Hello", Mood.Cross), (p.count, p.speed, p.brave, p.title, p.mood));
        Assert.Equal(new Vector2(1, -2), p.offset);
        // The last two digits are alpha: hexadecimal 80 is 128, and 128 of 255 is the fraction
        // stored.
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal(("Potion", 2), (p.rewards[0].name, p.rewards[0].amount));
        Assert.Same(root.FindChild("Friend"), p.buddy);
        Assert.Equal("Hi", p.caption!.Text);
        Assert.Equal("Spark", p.spawn!.Name);
        // The 48 by 64 picture is cut into cells of 16 by 32, three to a row, counted from 0. Cell
        // 4 is therefore column 1 of row 1, with its corner at (16, 32).
        Assert.Equal(new RectF(16, 32, 16, 32), p.picture!.Source);
        // The button sits on the child and the probe on the root, so the press also shows that the
        // handler is found on another object.
        root.FindChild("Sign")!.Get<Button>()!.Press();
        Assert.Equal("pressed", p.clicked);
    }

    [Fact]
    public void Each_copy_gets_its_own_arrays()
    {
        fixture.Write("templates/Probe.yaml", "components:\n  - type: ContentProbe\n    words: [a]\n");
        var (host, library) = Load();
        var t = library.GetTemplate("Probe")!;

        var a = host.Create(t).Get<ContentProbe>()!;
        var b = host.Create(t).Get<ContentProbe>()!;
        // Writing into the first copy's array would show up in the second if both held the array
        // read from the file.
        a.words[0] = "changed";

        Assert.Equal("a", b.words[0]);
    }

    /// <summary>
    /// Each row gives the file, the place and the message. An unknown field points at its key (3:5
    /// for 'speeed'), a bad value at the value: in '    count: lots' the word begins at column 12.
    /// The unclosed list fails at the end of the text, 2:1.
    /// </summary>
    [Theory]
    [InlineData("components:\n  - type: ContentProbe\n    speeed: 4\n", "content/templates/Probe.yaml:3:5", "ContentProbe has no field 'speeed' (did you mean 'speed'?)")]
    [InlineData("components:\n  - type: ContentProbe\n    count: lots\n", "content/templates/Probe.yaml:3:12", "'lots' is not a whole number")]
    [InlineData("components:\n  - type: Nonsense\n", "content/templates/Probe.yaml:2:5", "there is no component called 'Nonsense'")]
    [InlineData("components:\n  - type: ContentProbe\n    spawn: Nowhere\n", "content/templates/Probe.yaml:3:12", "there is no template called 'Nowhere'")]
    [InlineData("components:\n  - type: ContentProbe\n    picture: art/missing.png\n", "content/templates/Probe.yaml:3:14", "the picture 'art/missing.png' does not exist")]
    [InlineData("components:\n  - type: ContentProbe\n    buddy: Ghost\n", "content/templates/Probe.yaml:3:12", "there is no object named 'Ghost' here")]
    [InlineData("components:\n  - type: ContentProbe\n    mood: Sleepy\n", "content/templates/Probe.yaml:3:11", "'Sleepy' is not one of Calm, Cross")]
    [InlineData("components: [\n", "content/templates/Probe.yaml:2:1", "this is not valid YAML")]
    public void A_content_mistake_is_reported_with_its_file_and_place(string yaml, string place, string message)
    {
        fixture.Write("templates/Probe.yaml", yaml);
        var (host, library) = Load(mistakes: true);

        var t = library.GetTemplate("Probe");
        // A file that cannot be read may give no template. The other mistakes come to light at the
        // latest when a copy is built, so one is made whenever there is a template.
        if (t != null)
        {
            host.Create(t);
        }

        // Exactly one error: a mistake must be neither repeated nor followed by others that it
        // caused.
        var error = Assert.Single(library.Errors.All);
        Assert.StartsWith(place, error.ToString());
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_map_becomes_tile_layers_collision_and_objects()
    {
        fixture.Png("art/tiles.png", 64, 16);
        // Tile ids count from 0 within the set: id 1 is solid and id 2 is walkable. The image path
        // is relative to the tileset's own folder, hence the '..'.
        fixture.Write("maps/tiles.tsj", """
            {"type":"tileset","name":"t","tilewidth":16,"tileheight":16,"tilecount":4,"columns":4,
             "image":"../art/tiles.png","imagewidth":64,"imageheight":16,
             "tiles":[{"id":1,"properties":[{"name":"solid","type":"bool","value":true}]},
                      {"id":2,"properties":[{"name":"walkable","type":"bool","value":true}]}]}
            """);
        // The object's class in the map names this template, which supplies the probe and the
        // collider that the map object then fills in.
        fixture.Write("templates/Marker.yaml", "components:\n  - type: ContentProbe\n  - type: BoxCollider\n    IsTrigger: true\n");
        fixture.Write("maps/room.tmj", """
            {"type":"map","orientation":"orthogonal","width":3,"height":2,"tilewidth":16,"tileheight":16,"infinite":false,
             "tilesets":[{"firstgid":1,"source":"tiles.tsj"}],
             "layers":[
               {"type":"tilelayer","name":"Ground","width":3,"height":2,"visible":true,"data":[1,2,2,1,1,0]},
               {"type":"tilelayer","name":"Bridge","width":3,"height":2,"visible":true,"data":[0,0,3,0,0,0],
                "properties":[{"name":"sortingLayer","type":"string","value":"Foreground"}]},
               {"type":"objectgroup","name":"Things","visible":true,"objects":[
                 {"id":7,"name":"Gate","class":"Marker","x":16,"y":0,"width":32,"height":16,
                  "properties":[{"name":"count","type":"int","value":5},
                                {"name":"ContentProbe.words","type":"string","value":"[left, right]"},
                                {"name":"buddy","type":"object","value":8}]},
                 {"id":8,"name":"Spot","x":8,"y":24,"point":true}
               ]}
             ]}
            """);
        var (host, library) = Load();
        // The scene is added by hand, as this fixture has no manifest to list it.
        host.Scenes.Add(new ContentScene("Room", library, Path.Combine(fixture.Root, "maps/room.tmj")));

        host.LoadScene("Room");
        host.Frame(0.016f);

        Assert.Empty(library.Errors.All);
        var ground = host.FindByName("Ground")!.Get<TileMap>()!;
        // Map numbers are shifted by firstgid 1 and run row by row: 1,2,2,1,1,0 becomes
        // 0,1,1,0,0,-1, where -1 is an empty cell. Cell i is column i % 3 of row i / 3.
        Assert.Equal([0, 1, 1, 0, 0, -1], Enumerable.Range(0, 6).Select(i => ground.GetTile(i % 3, i / 3)));
        Assert.Equal("Foreground", host.FindByName("Bridge")!.Get<TileMap>()!.SortingLayer);
        var solid = host.FindByName("Collision")!.Get<TileCollider>()!;
        // Ground has the solid tile at (1,0) and (2,0). Bridge lays a walkable tile over (2,0),
        // which opens it again, so only (1,0) remains solid.
        Assert.Equal([false, true, false, false, false, false], Enumerable.Range(0, 6).Select(i => solid.IsSolid(i % 3, i / 3)));
        var gate = host.FindByName("Gate")!;
        // A map gives the top left corner in pixels with y downward, the game the centre in tiles
        // with y upward. The centre is (16 + 32/2, 0 + 16/2) = (32, 8) pixels, which over 16 gives
        // (2, -0.5).
        Assert.Equal(new Vector3(2, -0.5f, 0), gate.Position);
        Assert.Equal(new Vector2(2, 1), gate.Get<BoxCollider>()!.Size);
        var probe = gate.Get<ContentProbe>()!;
        Assert.Equal(5, probe.count);
        Assert.Equal(["left", "right"], probe.words);
        // Gate refers to object 8, which comes after it in the layer, so references must be
        // resolved once both objects exist.
        Assert.Same(host.FindByName("Spot"), probe.buddy);
        // A point has no size to halve: (8, 24) pixels become (0.5, -1.5) directly.
        Assert.Equal(new Vector3(0.5f, -1.5f, 0), host.FindByName("Spot")!.Position);
    }

    [Fact]
    public void A_map_object_of_an_unknown_class_is_reported_with_its_layer_and_object()
    {
        fixture.Write("maps/room.tmj", """
            {"type":"map","width":1,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],
             "layers":[{"type":"objectgroup","name":"Things","objects":[{"id":3,"name":"Oops","class":"Dragon","x":0,"y":0}]}]}
            """);
        var (host, library) = Load(mistakes: true);
        host.Scenes.Add(new ContentScene("Room", library, Path.Combine(fixture.Root, "maps/room.tmj")));

        host.LoadScene("Room");
        host.Frame(0.016f);

        var error = Assert.Single(library.Errors.All);
        // In a map the place is given by layer, object name and id instead of line and column.
        Assert.Equal("content/maps/room.tmj:layer 'Things', object 'Oops' (id 3): the class 'Dragon' is neither a template nor a component", error.ToString());
    }

    [Fact]
    public void A_style_gives_shared_fields_that_the_component_may_override()
    {
        fixture.Write("data/styles.yaml", "calm: {type: ContentProbe, count: 2, title: Styled}\nloud: {speed: 9}\n");
        fixture.Write("templates/Probe.yaml", "components:\n  - {type: ContentProbe, style: [calm, loud], title: Own}\n  - {type: Label, style: calm}\n  - {type: Label, style: nowhere}\n");
        var (host, library) = Load(mistakes: true);

        var p = host.Create(library.GetTemplate("Probe")!).Get<ContentProbe>()!;

        // Count comes from 'calm' and speed from 'loud', as both styles in the list apply; the
        // component's own title wins over 'Styled'.
        Assert.Equal((2, 9f, "Own"), (p.count, p.speed, p.title));
        // A style with a type serves only that component. The two faulty labels give one error
        // each, in file order, and the probe is built regardless.
        Assert.Equal(["the style 'calm' is for ContentProbe, not Label", "there is no style called 'nowhere' in content/data/styles.yaml"],
            library.Errors.All.Select(e => e.Message));
    }

    [Fact]
    public void Paths_that_leave_the_content_folder_are_refused()
    {
        fixture.Write("templates/Probe.yaml", "components:\n  - type: ContentProbe\n    picture: ../../etc/passwd\n");
        var (host, library) = Load(mistakes: true);

        host.Create(library.GetTemplate("Probe")!);

        // The message must be the refusal of the path, not the one for a picture that does not
        // exist.
        Assert.Contains("not a path inside the content folder", Assert.Single(library.Errors.All).Message);
    }
}
