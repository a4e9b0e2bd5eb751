/*
 * Defines the overworld tileset as an ordered list of named tiles, each with flags and a drawing
 * callback, and turns it into a sheet image, a mock-up preview and a Tiled tileset file. BuildList
 * fills Tiles once, when the type is initialised; a tile's position in that list is its id and
 * decides its cell in the sheet. Generate runs each callback on a fresh canvas, pastes the result
 * into its cell, then passes the same list to TilesetJson, which merges it by id into the existing
 * file. Edge says which sides or corners of a path or shore tile blend.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberwake.Tools.ArtGen.Core;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>The 16x16 overworld/interior tileset and its Tiled tileset description.</summary>
public static class OverworldTiles
{
    public const int Size = 16;
    public const int Columns = 8;

    /// <summary>Tile order defines the tile ids; keep in sync with the README table.</summary>
    public static IReadOnlyList<TileDef> Tiles { get; } = BuildList();

    /// <summary>
    /// Draw is only stored here; it paints when Generate hands it an empty 16x16 canvas. The two
    /// arrays in Animation run in parallel, so they must have the same length: TilesetJson reads
    /// the duration of frame k from the second one.
    /// </summary>
    public sealed record TileDef(string Name, bool Solid, bool TallGrass, Action<Canvas> Draw)
    {
        /// <summary>Frames (tile names) and milliseconds each, when the tile is animated.</summary>
        public (string[] Frames, int[] Milliseconds)? Animation { get; init; }
    }

    public static void Generate(Output output)
    {
        // Rounds up so that a part-filled last row still gets its space: 122 tiles give (122 + 7)
        // / 8 = 16 rows, a sheet of 128x256 with 128 cells, the last six empty.
        int rows = (Tiles.Count + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * Size, rows * Size);
        // Multi-tile pieces are drawn once at full size and sliced.
        for (int i = 0; i < Tiles.Count; i++)
        {
            var t = new Canvas(Size, Size);
            Tiles[i].Draw(t);
            // Ids run left to right, then down: id 37 (tree_tr) is column 5 of row 4 and lands at
            // (80, 64).
            sheet.Paste(t, i % Columns * Size, i / Columns * Size);
        }

        output.Png("content/art/tiles/overworld.png", sheet);
        // The mock-up is built from the sheet, so it has to wait until the tiles are pasted.
        output.Preview("mock_overworld.png", TileMockup.Build(sheet));
        // The old file is read while the arguments are evaluated, before Text writes to the same
        // path. The image path is relative to the tileset's own folder, so two steps up from
        // content/maps/tilesets lead to content/art.
        output.Text("content/maps/tilesets/overworld.tsj", TilesetJson(output.Existing("content/maps/tilesets/overworld.tsj"), "overworld", "../../art/tiles/overworld.png", sheet.Width, sheet.Height, Columns, Size, Size, Tiles));
    }

    /// <summary>
    /// The tileset is edited in Tiled (terrain sets, probabilities), so an existing file is updated,
    /// not rewritten: the picture's size, each tile's name and flags, and the animations drawn here.
    /// </summary>
    public static string TilesetJson(string? existing, string name, string image, int imageWidth, int imageHeight, int columns, int tileWidth, int tileHeight, IReadOnlyList<TileDef> tiles)
    {
        // name and the two version fields are set only when there is no existing text; otherwise
        // the file keeps its own. Text that is not valid JSON throws here, so a damaged tileset is
        // not silently replaced by a new one.
        var root = existing != null ? JsonNode.Parse(existing)!.AsObject() : new JsonObject
        {
            ["type"] = "tileset",
            ["version"] = "1.8",
            ["tiledversion"] = "1.8.2",
            ["name"] = name,
        };
        // From here on the values are overwritten in both cases, because they have to match the
        // picture just drawn. Other keys at the root stay as they were.
        root["tilewidth"] = tileWidth;
        root["tileheight"] = tileHeight;
        // As Tiled counts them: every cell of the picture, the empty ones at its end included.
        root["tilecount"] = imageWidth / tileWidth * (imageHeight / tileHeight);
        root["columns"] = columns;
        root["image"] = image;
        root["imagewidth"] = imageWidth;
        root["imageheight"] = imageHeight;
        root["margin"] = 0;
        root["spacing"] = 0;
        // Existing entries are found by id, not by name. A missing or empty tiles array gives an
        // empty lookup, while two entries with the same id make ToDictionary throw.
        var byId = (root["tiles"] as JsonArray)?.OfType<JsonObject>().ToDictionary(t => (int)t["id"]!) ?? [];
        // Turns animation frame names into ids. Tile names must therefore be unique, as a
        // duplicate throws here.
        var ids = tiles.Select((t, i) => (t.Name, i)).ToDictionary(p => p.Name, p => p.i);
        var list = new JsonArray();
        // The new list holds exactly one entry for each defined tile, in id order. Entries in the
        // old file with an id of tiles.Count or above are not carried over.
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            // The clone keeps whatever else Tiled stored on the tile. It is needed because a
            // JsonNode can have only one parent, and the old entry still belongs to the old array.
            var tile = byId.TryGetValue(i, out var old) ? (JsonObject)old.DeepClone() : new JsonObject { ["id"] = i };
            var props = new JsonArray { Prop("name", "string", t.Name) };
            // A flag is written only when true; absence means false.
            if (t.Solid)
            {
                props.Add(Prop("solid", "bool", true));
            }
            if (t.TallGrass)
            {
                props.Add(Prop("tallgrass", "bool", true));
            }
            // Properties the tileset's authors added in Tiled stay.
            foreach (var p in (tile["properties"] as JsonArray)?.OfType<JsonObject>() ?? [])
            {
                // These three names belong to the code, so their old values are dropped. A tile
                // that is no longer Solid thus loses its old solid property, and name is not added
                // twice.
                if ((string?)p["name"] is not ("name" or "solid" or "tallgrass"))
                {
                    props.Add(p.DeepClone());
                }
            }
            tile["properties"] = props;
            // The pattern matches only when Animation has a value. Without one, an animation
            // already present in the cloned entry stays.
            if (t.Animation is var (frames, ms))
            {
                // A frame name that is not in the tile list throws here, not earlier in Animate,
                // which does not check frame names.
                tile["animation"] = new JsonArray([.. frames.Select((f, k) => (JsonNode)new JsonObject { ["duration"] = ms[k], ["tileid"] = ids[f] })]);
            }
            list.Add(tile);
        }
        // Replaces the old array only now, after its entries have been looked up and cloned.
        root["tiles"] = list;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static JsonObject Prop(string name, string type, JsonNode value) => new() { ["name"] = name, ["type"] = type, ["value"] = value };

    private static void Animate(List<TileDef> list, string tile, (string Frame, int Ms)[] frames)
    {
        // The tile must already have been added: for an unknown name FindIndex returns -1 and the
        // indexer throws. The changed copy goes back to the same index, so the id does not move.
        int i = list.FindIndex(t => t.Name == tile);
        list[i] = list[i] with { Animation = ([.. frames.Select(f => f.Frame)], [.. frames.Select(f => f.Ms)]) };
    }

    /// <summary>
    /// Append new tiles at the end. Inserting or removing one shifts the ids after it, so maps that
    /// store ids would show other tiles, and TilesetJson would attach data edited in Tiled to the
    /// wrong entries.
    /// </summary>
    private static List<TileDef> BuildList()
    {
        // Tree and bed are painted here once, at their full size, and the Slice callbacks share
        // these canvases; the other tiles are painted later, by Generate.
        Canvas tree = TileArt.Tree();
        Canvas bed = TileArt.Bed();
        var list = new List<TileDef>();
        // Tiles are walkable unless solid is passed, so a forgotten flag leaves an obstacle open.
        void Add(string name, Action<Canvas> draw, bool solid = false, bool tall = false) => list.Add(new TileDef(name, solid, tall, draw));
        // tx and ty count whole tiles: Slice(tree, 1, 0) copies the 16x16 area starting at (16,
        // 0).
        Action<Canvas> Slice(Canvas big, int tx, int ty) => t => t.Paste(big.Sub(tx * Size, ty * Size, Size, Size), 0, 0);

        // Row 0: ground
        Add("grass1", t => TileArt.Grass(t, 0));
        Add("grass2", t => TileArt.Grass(t, 1));
        Add("grass3", t => TileArt.Grass(t, 2));
        Add("tallgrass", TileArt.TallGrass, tall: true);
        Add("flowers", t => TileArt.Flowers(t, 0));
        Add("flowers2", t => TileArt.Flowers(t, 1));
        Add("sand", TileArt.Sand);
        Add("path", TileArt.Path);

        // Row 1-2: path edges, named by the side where grass is
        Add("path_edge_n", t => TileArt.PathBlend(t, Edge.N));
        Add("path_edge_s", t => TileArt.PathBlend(t, Edge.S));
        Add("path_edge_w", t => TileArt.PathBlend(t, Edge.W));
        Add("path_edge_e", t => TileArt.PathBlend(t, Edge.E));
        // Two sides combined make an outer corner, with grass along both. The inner corners
        // further down have flags of their own, because N | W already has this meaning.
        Add("path_outer_nw", t => TileArt.PathBlend(t, Edge.N | Edge.W));
        Add("path_outer_ne", t => TileArt.PathBlend(t, Edge.N | Edge.E));
        Add("path_outer_sw", t => TileArt.PathBlend(t, Edge.S | Edge.W));
        Add("path_outer_se", t => TileArt.PathBlend(t, Edge.S | Edge.E));
        Add("path_inner_nw", t => TileArt.PathBlend(t, Edge.InnerNW));
        Add("path_inner_ne", t => TileArt.PathBlend(t, Edge.InnerNE));
        Add("path_inner_sw", t => TileArt.PathBlend(t, Edge.InnerSW));
        Add("path_inner_se", t => TileArt.PathBlend(t, Edge.InnerSE));
        Add("water", t => TileArt.Water(t, 0), solid: true);
        Add("water2", t => TileArt.Water(t, 1), solid: true);
        Add("bush", TileArt.Bush, solid: true);
        Add("rock", TileArt.Rock, solid: true);

        // Row 3-4: shores, named by the side where land is
        Add("shore_n", t => TileArt.Shore(t, Edge.N), solid: true);
        Add("shore_s", t => TileArt.Shore(t, Edge.S), solid: true);
        Add("shore_w", t => TileArt.Shore(t, Edge.W), solid: true);
        Add("shore_e", t => TileArt.Shore(t, Edge.E), solid: true);
        Add("shore_nw", t => TileArt.Shore(t, Edge.N | Edge.W), solid: true);
        Add("shore_ne", t => TileArt.Shore(t, Edge.N | Edge.E), solid: true);
        Add("shore_sw", t => TileArt.Shore(t, Edge.S | Edge.W), solid: true);
        Add("shore_se", t => TileArt.Shore(t, Edge.S | Edge.E), solid: true);
        Add("shore_inner_nw", t => TileArt.Shore(t, Edge.InnerNW), solid: true);
        Add("shore_inner_ne", t => TileArt.Shore(t, Edge.InnerNE), solid: true);
        Add("shore_inner_sw", t => TileArt.Shore(t, Edge.InnerSW), solid: true);
        Add("shore_inner_se", t => TileArt.Shore(t, Edge.InnerSE), solid: true);
        Add("tree_tl", Slice(tree, 0, 0), solid: true);
        Add("tree_tr", Slice(tree, 1, 0), solid: true);
        Add("stonewall_top", TileArt.StoneWallTop, solid: true);
        Add("stonewall_face", TileArt.StoneWallFace, solid: true);

        // Row 5
        Add("fence_h", TileArt.FenceH, solid: true);
        Add("fence_v", TileArt.FenceV, solid: true);
        Add("fence_post", TileArt.FencePost, solid: true);
        Add("sign", TileArt.Sign, solid: true);
        // Ids 44 and 45 lie exactly one row below tree_tl and tree_tr (36 and 37), so the tree
        // also appears whole in the sheet.
        Add("tree_bl", Slice(tree, 0, 1), solid: true);
        Add("tree_br", Slice(tree, 1, 1), solid: true);
        Add("well", TileArt.Well, solid: true);
        Add("bridge_h", TileArt.BridgeH);

        // Row 6-8: houses (roof block is 3x3 in the sheet, matching how it is placed on a map)
        Add("roof_ridge_l", t => TileArt.Roof(t, 0, 0), solid: true);
        Add("roof_ridge", t => TileArt.Roof(t, 1, 0), solid: true);
        Add("roof_ridge_r", t => TileArt.Roof(t, 2, 0), solid: true);
        Add("house_wall_l", t => TileArt.HouseWall(t, -1), solid: true);
        Add("house_wall", t => TileArt.HouseWall(t, 0), solid: true);
        Add("house_wall_r", t => TileArt.HouseWall(t, 1), solid: true);
        Add("door", TileArt.Door);
        Add("window", TileArt.Window, solid: true);

        Add("roof_l", t => TileArt.Roof(t, 0, 1), solid: true);
        Add("roof_m", t => TileArt.Roof(t, 1, 1), solid: true);
        Add("roof_r", t => TileArt.Roof(t, 2, 1), solid: true);
        Add("floor_wood", TileArt.FloorWood);
        Add("wall_interior", t => TileArt.InteriorWall(t, false), solid: true);
        Add("rug", TileArt.Rug);
        Add("table", TileArt.Table, solid: true);
        Add("shelf", TileArt.Shelf, solid: true);

        Add("roof_eave_l", t => TileArt.Roof(t, 0, 2), solid: true);
        Add("roof_eave_m", t => TileArt.Roof(t, 1, 2), solid: true);
        Add("roof_eave_r", t => TileArt.Roof(t, 2, 2), solid: true);
        Add("bed_top", Slice(bed, 0, 0), solid: true);
        Add("stairs", TileArt.Stairs);
        Add("cave_floor", TileArt.CaveFloor);
        Add("cave_wall", TileArt.CaveWall, solid: true);
        Add("cave_entrance", TileArt.CaveEntrance);

        // Row 9: extras
        Add("bridge_v", TileArt.BridgeV);
        Add("counter", TileArt.Counter, solid: true);
        Add("floor_stone", TileArt.FloorStone);
        // Id 75 sits directly under bed_top at 67, so the bed is whole in the sheet as well.
        Add("bed_bottom", Slice(bed, 0, 1), solid: true);
        Add("cave_wall_top", TileArt.CaveWallTop, solid: true);
        Add("stump", TileArt.Stump, solid: true);
        Add("wall_interior_window", t => TileArt.InteriorWall(t, true), solid: true);
        Add("fireplace", TileArt.Fireplace, solid: true);

        // Row 10: fence corners (named by where the post sits on the fence outline) and decoration
        Add("fence_nw", t => TileArt.Fence(t, w: false, e: true, n: false, s: true), solid: true);
        Add("fence_ne", t => TileArt.Fence(t, w: true, e: false, n: false, s: true), solid: true);
        Add("fence_sw", t => TileArt.Fence(t, w: false, e: true, n: true, s: false), solid: true);
        Add("fence_se", t => TileArt.Fence(t, w: true, e: false, n: true, s: false), solid: true);
        Add("lamp", TileArt.Lamp, solid: true);
        Add("crops", TileArt.Crops);
        Add("mushrooms", TileArt.Mushrooms);
        Add("forest_floor", TileArt.ForestFloor);

        // Row 11: upper wall courses for taller buildings, and props
        Add("wall_interior_upper", TileArt.InteriorWallUpper, solid: true);
        Add("house_wall_upper", TileArt.HouseWallUpper, solid: true);
        Add("chair", TileArt.Chair, solid: true);
        Add("plant", TileArt.Plant, solid: true);
        Add("stalagmite", TileArt.Stalagmite, solid: true);
        Add("crystal", TileArt.Crystal, solid: true);
        Add("haybale", TileArt.HayBale, solid: true);
        Add("grave", TileArt.Grave, solid: true);

        // Rows 12-13: room borders, a 3x3 rug and village props
        Add("wall_top", TileArt.WallTop, solid: true);
        Add("doorway", TileArt.Doorway);
        // The nine rug pieces take column and row like Roof, but they follow one another in the
        // list, so they do not form a square in the sheet.
        Add("rug_nw", t => TileArt.RugPiece(t, 0, 0));
        Add("rug_n", t => TileArt.RugPiece(t, 1, 0));
        Add("rug_ne", t => TileArt.RugPiece(t, 2, 0));
        Add("rug_w", t => TileArt.RugPiece(t, 0, 1));
        Add("rug_c", t => TileArt.RugPiece(t, 1, 1));
        Add("rug_e", t => TileArt.RugPiece(t, 2, 1));
        Add("rug_sw", t => TileArt.RugPiece(t, 0, 2));
        Add("rug_s", t => TileArt.RugPiece(t, 1, 2));
        Add("rug_se", t => TileArt.RugPiece(t, 2, 2));
        Add("sign_inn", t => TileArt.SignIcon(t, inn: true), solid: true);
        Add("sign_shop", t => TileArt.SignIcon(t, inn: false), solid: true);
        Add("flowerbed", TileArt.FlowerBed, solid: true);
        Add("bench", TileArt.Bench, solid: true);
        Add("barrels", TileArt.Barrels, solid: true);

        // Row 14 on: the frames of animated tiles, which the maps reach through the animations below.
        Add("water_p1", t => TileArt.Water(t, 0, 1), solid: true);
        Add("water_p2", t => TileArt.Water(t, 0, 2), solid: true);
        Add("water2_p1", t => TileArt.Water(t, 1, 1), solid: true);
        Add("water2_p2", t => TileArt.Water(t, 1, 2), solid: true);
        Add("flowers_sway", t => TileArt.Flowers(t, 0, 1));
        Add("flowers2_sway", t => TileArt.Flowers(t, 1, 1));
        Add("lamp_glow1", t => TileArt.Lamp(t, 1), solid: true);
        Add("lamp_glow2", t => TileArt.Lamp(t, 2), solid: true);
        Add("crystal_shimmer1", t => TileArt.Crystal(t, 1), solid: true);
        Add("crystal_shimmer2", t => TileArt.Crystal(t, 2), solid: true);
        // Playing the middle frame again on the way back makes the loop swing to and fro without a
        // jump: 0, 1, 2, 1, at 450 ms each, 1800 ms in all.
        Animate(list, "water", [("water", 450), ("water_p1", 450), ("water_p2", 450), ("water_p1", 450)]);
        Animate(list, "water2", [("water2", 450), ("water2_p1", 450), ("water2_p2", 450), ("water2_p1", 450)]);
        Animate(list, "flowers", [("flowers", 700), ("flowers_sway", 700)]);
        // Both flower loops last 1400 ms, but this one changes frame after 800 ms and the other
        // after 700, so the two kinds do not switch together.
        Animate(list, "flowers2", [("flowers2", 800), ("flowers2_sway", 600)]);
        // Uneven times that add up to 840 ms give a flicker instead of a steady pulse.
        Animate(list, "lamp", [("lamp", 260), ("lamp_glow1", 180), ("lamp_glow2", 220), ("lamp_glow1", 180)]);
        // Rests for 900 ms and then shows two short frames, so the shimmer comes as a brief flash
        // once in 1180 ms.
        Animate(list, "crystal", [("crystal", 900), ("crystal_shimmer1", 140), ("crystal_shimmer2", 140)]);
        return list;
    }
}

/// <summary>
/// Each member other than None is a single bit, so sides can be joined with | and tested
/// separately: N | W is 5, S | E is 10.
/// </summary>
[Flags]
public enum Edge
{
    None = 0,
    N = 1,
    S = 2,
    W = 4,
    E = 8,
    /// <summary>
    /// For tiles where only the corner itself differs while both sides next to it do not, which no
    /// combination of N, S, W and E can express.
    /// </summary>
    InnerNW = 16,
    InnerNE = 32,
    InnerSW = 64,
    InnerSE = 128,
}
