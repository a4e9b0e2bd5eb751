using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The party menu's journal over the real quest registry and quest texts.</summary>
public sealed class JournalPlayTests
{
    private static void Keys(GameSession s, params Key[] keys)
    {
        foreach (var k in keys)
        {
            s.Headless.Device.Tap(k);
            s.Headless.RunFrames(3);
        }
    }

    [Fact]
    public void The_journal_lists_the_main_quest_so_far_and_the_side_quests_with_their_state()
    {
        var s = new GameSession("Village");
        Assert.True(s.Headless.RunUntil(() => !ScreenFade.instance!.fading && !GameManager.instance!.cutSceneActive, 10));
        var journal = s.Host.FindFirst<QuestJournal>(includeHidden: true)!;
        var menu = GameMenu.instance!;

        // Menu, down four to Journal, open it.
        Keys(s, Key.M, Key.Down, Key.Down, Key.Down, Key.Down);
        Assert.Equal("Menu Journal", s.Host.Ui.Focused!.Entity.Name);
        Keys(s, Key.Enter);
        Assert.True(journal.IsOpen);
        Assert.Equal("The Cold Hearth", journal.entryTitles[0].Text);
        Assert.Equal("In progress", journal.entryStates[0].Text);
        Assert.StartsWith("The Wakefire", journal.entryTexts[0].Text);
        Assert.Equal("Side: Froggy's Cure", journal.entryTitles[1].Text);
        Assert.DoesNotContain(journal.Listed, l => l.Text.quest == "Chase off the Grey Wolf");

        // Cancel closes the journal only, and the menu's focus comes back to its button.
        Keys(s, Key.Escape);
        Assert.False(journal.IsOpen);
        Assert.True(menu.menu!.IsShown);
        Assert.Equal("Menu Journal", s.Host.Ui.Focused!.Entity.Name);

        // A completed step is done, and the next one opens.
        QuestManager.instance!.MarkQuestComplete("The Cold Hearth");
        QuestManager.instance.MarkQuestComplete("Froggy's Cure");
        Keys(s, Key.Enter);
        // What is still to do comes first, what is done after it.
        Assert.Equal(
            ["Chase off the Grey Wolf", "Crabs on the Shore", "Nell's Locket", "Tobin's Lost Crate", "The Cold Hearth", "Froggy's Cure"],
            journal.Listed.Select(l => l.Text.quest));
        Assert.Equal([false, false, false, false, true, true], journal.Listed.Select(l => l.Complete));
        Assert.Equal(("In progress", "Done"), (journal.entryStates[0].Text, journal.entryStates[4].Text));
        Assert.StartsWith("Aldric told", journal.entryTexts[4].Text);

        // Six lines fit; a seventh scrolls into view with down, and no further.
        Keys(s, Key.Escape);
        QuestManager.instance.MarkQuestComplete("Chase off the Grey Wolf");
        Keys(s, Key.Enter);
        Assert.Equal(7, journal.Listed.Count);
        Assert.Equal("The Warden's Lantern", journal.entryTitles[0].Text);
        Assert.Contains("1-6 of 7", journal.moreText!.Text);
        Keys(s, Key.Down, Key.Down);
        Assert.Equal(1, journal.Scroll);
        Assert.Equal("Side: Froggy's Cure", journal.entryTitles[5].Text);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void Every_quest_text_names_a_quest_of_the_registry_and_every_quest_has_a_text()
    {
        var s = new GameSession("Village");
        var journal = s.Host.FindFirst<QuestJournal>(includeHidden: true)!;
        var registry = QuestManager.instance!.quests.Skip(1).ToList();
        Assert.Equal(registry.Order(), journal.quests.Select(q => q.quest).Order());
        Assert.All(journal.quests, q => Assert.False(string.IsNullOrWhiteSpace(q.summary), q.quest));
    }
}
