using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

public sealed class TiledMapTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public TiledMapTests()
    {
        ContentLibrary.RegisterComponentType(typeof(ContentProbe));
    }

    public void Dispose() => fixture.Dispose();

    private (GameHost Host, ContentLibrary Library) LoadMap(string json)
    {
        fixture.Write("maps/room.tmj", json);
        var h = new HeadlessHost();
        var host = new GameHost(new HostSetup { ContentRoot = fixture.Root, Log = h.Host.Log });
        var library = new ContentLibrary(host, fixture.Root);
        host.Scenes.Add(new ContentScene("Room", library, Path.Combine(fixture.Root, "maps/room.tmj")));
        host.LoadScene("Room");
        host.Frame(0.016f);
        return (host, library);
    }

    [Theory]
    [InlineData("\"type\":\"ContentProbe\"")]
    [InlineData("\"class\":\"ContentProbe\"")]
    [InlineData("\"type\":\"\",\"class\":\"ContentProbe\"")]
    [InlineData("\"class\":\"\",\"type\":\"ContentProbe\"")]
    public void An_object_class_is_read_from_type_as_Tiled_1_8_writes_it_and_from_class_as_later_versions_do(string classField)
    {
        var (host, library) = LoadMap($$"""
            {"type":"map","width":1,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,"tilesets":[],
             "layers":[{"type":"objectgroup","name":"Things","objects":[{"id":1,"name":"Thing",{{classField}},"x":0,"y":0,
               "properties":[{"name":"count","type":"int","value":4}]}]}]}
            """);

        Assert.Empty(library.Errors.All);
        Assert.Equal(4, host.FindByName("Thing")!.Get<ContentProbe>()!.count);
    }
}
