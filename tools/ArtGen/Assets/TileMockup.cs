/*
 * Turns two character maps, ground and overlay, into one picture by copying 16x16 tiles out of a
 * finished sheet. A cell's short code goes through an alias table to a tile name, then through an
 * index built from OverworldTiles.Tiles to a position in the sheet. The sheet passed to Build must
 * therefore hold its tiles in that list's order, eight to a row. Ground is painted before the
 * overlay, so buildings, trees and fences land on top of the terrain.
 */
using Emberwake.Tools.ArtGen.Core;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>Assembles a small sample map from the tileset so edge and corner pieces can be judged in context.</summary>
public static class TileMockup
{
    public static Canvas Build(Canvas sheet)
    {
        // A tile's position in the list is its id on the sheet, so reordering the list without
        // redrawing the sheet shows wrong tiles. Two tiles sharing a name make ToDictionary throw.
        var names = OverworldTiles.Tiles.Select((t, i) => (t.Name, i)).ToDictionary(p => p.Name, p => p.i);
        string[] ground =
        [
            "g1 g2 g1 g3 g1 g2 g1 g1 g3 g1 g2 g1 g1 g2 g1 g3 g1 g2 g1 g1",
            "g2 g1 tg tg tg g1 g2 fl g1 g1 g1 sn sn sn sn sn g1 g1 g2 g1",
            "g1 g3 tg tg tg g1 g1 g1 g2 g1 sw wa wa wa wa wa se g3 g1 g1",
            "g1 g1 tg tg g1 g1 pnw pn pn pne g1 sw wa wa wa wa wa se g1 g2",
            "g3 g1 g1 g2 g1 g1 pw pa pa pe g2 ssw ss ss ss ss ss sse g1 g1",
            "g1 g2 f2 g1 g1 g1 pw pa pa pinnw pn pn pn pn pn pne g1 g1 g3 g1",
            "g1 g1 g1 g1 g3 g1 pw pa pa pa pa pa pa pa pa pe g2 g1 g1 g1",
            "g2 g1 g1 g1 g1 g1 psw ps ps ps ps ps pinse pa pa pe g1 fl g1 g2",
            "g1 g3 g1 g2 g1 g1 g1 g2 g1 g1 g3 g1 pw pa pa pe g1 g1 g1 g1",
            "g1 g1 sa sa sa g1 g1 g1 g1 g2 g1 g1 psw ps ps pse g3 g1 g2 g1",
            "g2 g1 sa sa sa g1 g3 g1 g1 g1 g1 g2 g1 g1 g1 g1 g1 g1 g1 g1",
            "g1 g1 g1 g1 g1 g2 g1 g1 g1 g1 g1 g1 g1 g2 g1 g1 g3 g1 g1 g2",
        ];
        // Cells line up with the ground map by row and column; ".." leaves the ground showing.
        // Multi-tile objects must keep their pieces adjacent, such as tl tr directly above bl br.
        string[] over =
        [
            ".. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. tl tr",
            "rrl rr rr rrr .. .. .. .. .. .. .. .. .. .. .. .. .. .. bl br",
            "rl rm rm rr2 .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. ..",
            "el em em er .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. ..",
            "wl2 wi do wr .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. ..",
            "tl tr .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. ..",
            "bl br .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. ..",
            ".. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. .. ..",
            ".. .. bu ro .. fh fh fh fne .. si .. .. .. .. .. .. .. .. ..",
            ".. .. .. .. .. .. .. .. fv .. .. .. .. .. .. .. .. wl .. ..",
            ".. .. .. .. .. .. .. .. fv .. .. .. .. .. .. .. .. .. st ..",
            ".. .. .. .. .. .. .. .. fp .. .. .. .. .. .. .. .. .. .. ..",
        ];
        // A code used in either map needs an entry here whose value is an exact tile name; a miss
        // in either lookup throws KeyNotFoundException.
        var alias = new Dictionary<string, string>
        {
            ["g1"] = "grass1", ["g2"] = "grass2", ["g3"] = "grass3", ["tg"] = "tallgrass", ["fl"] = "flowers", ["f2"] = "flowers2",
            ["sa"] = "sand", ["pa"] = "path", ["pn"] = "path_edge_n", ["ps"] = "path_edge_s", ["pw"] = "path_edge_w", ["pe"] = "path_edge_e",
            ["pnw"] = "path_outer_nw", ["pne"] = "path_outer_ne", ["psw"] = "path_outer_sw", ["pse"] = "path_outer_se",
            ["pinnw"] = "path_inner_ne", ["pinse"] = "path_inner_sw", ["wa"] = "water", ["sn"] = "shore_n", ["ss"] = "shore_s",
            ["sw"] = "shore_w", ["se"] = "shore_e", ["ssw"] = "shore_sw", ["sse"] = "shore_se",
            ["tl"] = "tree_tl", ["tr"] = "tree_tr", ["bl"] = "tree_bl", ["br"] = "tree_br", ["bu"] = "bush", ["ro"] = "rock",
            ["fh"] = "fence_h", ["fv"] = "fence_v", ["fp"] = "fence_post", ["fne"] = "fence_ne", ["fse"] = "fence_se", ["lm"] = "lamp", ["si"] = "sign", ["wl"] = "well", ["st"] = "stump",
            ["rrl"] = "roof_ridge_l", ["rr"] = "roof_ridge", ["rrr"] = "roof_ridge_r", ["rl"] = "roof_l", ["rm"] = "roof_m", ["rr2"] = "roof_r", ["el"] = "roof_eave_l", ["em"] = "roof_eave_m", ["er"] = "roof_eave_r",
            ["wl2"] = "house_wall_l", ["wi"] = "window", ["do"] = "door", ["wr"] = "house_wall_r",
        };
        // Height follows the ground rows, 12 * 16 = 192 pixels, but the width is fixed at 20
        // columns, so widening the maps means changing the 20 too.
        var map = new Canvas(20 * 16, ground.Length * 16);
        foreach (var layer in new[] { ground, over })
        {
            for (int y = 0; y < layer.Length; y++)
            {
                string[] cells = layer[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                for (int x = 0; x < cells.Length; x++)
                {
                    if (cells[x] == "..")
                    {
                        continue;
                    }

                    // Id 19, for example, is column 19 % 8 = 3 and row 19 / 8 = 2, so its source
                    // corner is (48, 32).
                    int id = names[alias[cells[x]]];
                    map.Blit(sheet.Sub(id % 8 * 16, id / 8 * 16, 16, 16), x * 16, y * 16);
                }
            }
        }

        return map;
    }
}
