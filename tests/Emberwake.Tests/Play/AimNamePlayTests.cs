/*
 * Opens a battle for each of four enemy groups, focuses each shown target button in turn and
 * checks that the aimed enemy's name neither overlaps the message bar nor leaves the top of the
 * screen. The name sits on a world canvas while the bar is measured in reference pixels, so
 * OnScreen projects the one into the units of the other before Overlap compares them.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.BattleCommands;
using Emberwake.Host.Drawing;
using Emberwake.Host.Services;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The aimed enemy's name stays readable while a battle message is shown.</summary>
public sealed class AimNamePlayTests
{
    /// <summary>A world canvas's box in reference pixels (left, top, right, bottom), through the main camera.</summary>
    private static RectF OnScreen(UiCanvas canvas, Camera cam)
    {
        // OrthographicSize is half the view height in world units: a size of 5 on a height of 1000
        // would give 100 pixels per unit.
        float perUnit = UiCanvas.ReferenceHeight / (2 * cam.OrthographicSize);
        var p = canvas.Entity.Position - cam.Entity.Position;
        float cx = (UiCanvas.ReferenceWidth / 2) + (p.X * perUnit);
        // World Y grows upwards and screen Y downwards, hence the minus.
        float cy = (UiCanvas.ReferenceHeight / 2) - (p.Y * perUnit);
        var size = canvas.Size * canvas.UnitsPerPixel * perUnit;
        return new RectF(cx - (size.X / 2), cy - (size.Y / 2), size.X, size.Y);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData("field")]
    [InlineData("horde")]
    [InlineData("forest")]
    [InlineData("drake")]
    public void No_aimed_enemys_name_lies_under_the_message_bar(string group)
    {
        var s = new GameSession("Village", random: new SeededRandom(3));
        Assert.True(DeveloperBattle.Begin(s.Host, s.Content, group, out _));
        var bm = BattleManager.instance!;
        Assert.True(s.Headless.RunUntil(() => bm.waitForTurn && bm.activeBattlers[bm.currentTurn].character
            && bm.battleMenu!.IsShown && s.Host.Ui.Focused == bm.attackButton, 20));
        bm.OpenTargetEnemyMenu("Attack");
        s.Headless.RunFrames(2);

        var cam = s.Host.Drawing.MainCamera!;
        var bar = bm.battlePrompts!.Entity.Get<Panel>()!.Rect;
        int checkedNames = 0;
        foreach (var slot in bm.targetEnemyButtons.Select(b => b.Get<BattleTargetButton>()).Where(b => b != null && b.Entity.IsShown))
        {
            s.Host.Ui.Focus(slot!.Entity.Get<Button>());
            s.Headless.RunFrames(2);
            var enemy = bm.activeBattlers[slot.activeBattlerTarget];
            // Single demands exactly one shown label with this text on a world canvas; labels on
            // other canvases may repeat the name.
            var name = s.Host.FindAll<Label>().Single(l => l.Text == enemy.characterName && l.Entity.IsShown
                && l.Entity.Parent?.Get<UiCanvas>()?.Mode == CanvasMode.World);
            var box = OnScreen(name.Entity.Parent!.Get<UiCanvas>()!, cam);
            Assert.False(Overlap(box, bar), $"{enemy.characterName}'s name at {box} lies under the message bar at {bar}");
            Assert.True(box.Y >= 0, $"{enemy.characterName}'s name at {box} leaves the screen");
            checkedNames++;
        }
        // Without this the test would pass when no target button was shown.
        Assert.True(checkedNames > 0);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
