/*
 * Loads the village and title scenes in a headless session and checks how their modal UI elements
 * hold the keyboard focus. One test opens the modal elements in turn and taps arrow keys, one
 * checks that buttons reading Yes or No sit inside a modal element, and one opens the save, inn,
 * quit and load prompts and reads which button starts focused. The first two share Questions,
 * which collects the modal entities, and Inside, which decides whether a button lies under one of
 * them.
 */
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>Every question of the real content keeps the focus until it is answered.</summary>
public sealed class QuestionFocusPlayTests
{
    /// <summary>
    /// Names that must at least turn up as modal in the village. The test asks for a superset, so a
    /// new modal element is tried without being listed here, while a listed one that is renamed or
    /// stops being modal fails.
    /// </summary>
    private static readonly string[] villageQuestions =
    [
        "Inn Prompt", "Shop Buy Prompt", "Shop Sell Prompt", "Shop Sell Equipment Prompt",
        "Menu Item Choice", "Menu Equip Choice", "Menu Skill Targets", "Menu Discard Prompt",
        "Menu Load Prompt", "Menu Quit Prompt", "Save Menu Prompt", "Dialog Choices", "Member Choice",
    ];

    private static readonly string[] titleQuestions = ["Difficulty Choice", "Delete Prompt"];

    /// <summary>
    /// Climbs the parents starting with e itself, so an entity counts as inside itself. A null e
    /// gives false.
    /// </summary>
    private static bool Inside(Entity e, Entity root)
    {
        for (var x = e; x != null; x = x.Parent)
        {
            if (x == root)
            {
                return true;
            }
        }
        return false;
    }

    private static List<Entity> Questions(GameSession s) =>
        s.Host.FindAll<UiElement>(includeHidden: true).Where(el => el.Modal).Select(el => el.Entity).ToList();

    [Theory]
    [InlineData("Village")]
    [InlineData("Title")]
    public void No_direction_moves_the_focus_out_of_any_question(string scene)
    {
        var s = new GameSession(scene);
        var questions = Questions(s);
        Assert.Superset(
            (scene == "Title" ? titleQuestions : villageQuestions).ToHashSet(),
            questions.Select(q => q.Name).ToHashSet());

        foreach (var q in questions)
        {
            // Open the question with every window around it, as the game does.
            var hidden = new List<Entity>();
            // Records only entities that were hidden themselves, so the clean-up after the key
            // presses hides exactly those and leaves parents that were already visible alone.
            for (var e = q; e != null; e = e.Parent)
            {
                if (!e.ShownSelf)
                {
                    hidden.Add(e);
                    e.Show();
                }
            }
            var buttons = s.Host.FindAll<Button>().Where(b => b.Interactable && Inside(b.Entity, q)).ToList();
            if (buttons.Count == 0)
            {
                // Choice buttons are shown only once a choice is asked; show them as it would.
                foreach (var b in s.Host.FindAll<Button>(includeHidden: true).Where(b => Inside(b.Entity, q)))
                {
                    // Stops at q, whose own chain is already shown. Inside has proved q to be an
                    // ancestor, so the climb reaches it before running out of parents.
                    for (var e = b.Entity; e != q; e = e!.Parent)
                    {
                        if (!e!.ShownSelf)
                        {
                            hidden.Add(e);
                            e.Show();
                        }
                    }
                }
                buttons = s.Host.FindAll<Button>().Where(b => b.Interactable && Inside(b.Entity, q)).ToList();
            }
            Assert.True(buttons.Count > 0, $"{q.Name} has a button to answer with");
            s.Host.Ui.Focus(buttons[0]);
            // Repeated keys push on past the end of a short row or column: from the left of two
            // buttons, a further Left has no neighbour in the question and must not land in a
            // window behind it.
            foreach (var key in new[] { Key.Down, Key.Down, Key.Up, Key.Up, Key.Up, Key.Left, Key.Left, Key.Right, Key.Right, Key.Right, Key.Down })
            {
                s.Headless.Device.Tap(key);
                s.Headless.RunFrame();
                s.Headless.RunFrame();
                var f = s.Host.Ui.Focused;
                // Losing the focus altogether fails as well, not only moving it to another window.
                Assert.True(f != null && Inside(f.Entity, q), $"{key} moved the focus out of {q.Name} to {f?.Entity.Name}");
            }
            foreach (var e in hidden)
            {
                e.Hide();
            }
        }
    }

    [Theory]
    [InlineData("Village")]
    [InlineData("Title")]
    public void Every_yes_and_no_button_of_the_game_belongs_to_a_question(string scene)
    {
        var s = new GameSession(scene);
        var questions = Questions(s);
        // The text must be exactly Yes or No, on the button's own entity or a direct child. A
        // missing label gives null, which matches neither.
        var answers = s.Host.FindAll<Button>(includeHidden: true)
            .Where(b => b.Entity.Get<Label>()?.Text is "Yes" or "No"
                || b.Entity.Children.Any(c => c.Get<Label>()?.Text is "Yes" or "No"))
            .ToList();
        // Assert.All passes on an empty list, so without this line a search that matched nothing
        // would look like success.
        Assert.NotEmpty(answers);
        Assert.All(answers, b => Assert.True(questions.Any(q => Inside(b.Entity, q)), $"{b.Entity.Name} answers no question"));
    }

    [Fact]
    public void Every_yes_or_no_question_opens_on_its_harmless_answer()
    {
        var s = new GameSession("Village");
        Assert.True(s.Headless.RunUntil(() => !Emberwake.Game.Core.GameManager.instance!.cutSceneActive, 5));
        var menu = Emberwake.Game.Menu.GameMenu.instance!;
        string Focused() => s.Host.Ui.Focused?.Entity.Name ?? "nothing";

        Emberwake.Game.Screens.Save.instance!.OpenSaveMenu();
        Emberwake.Game.Screens.Save.instance.OpenSavePromt();
        Assert.Equal("Save Menu No Button", Focused());
        Emberwake.Game.Screens.Save.instance.CloseSaveMenu();

        Emberwake.Game.Dialog.Inn.instance!.OpenInn();
        Emberwake.Game.Dialog.Inn.instance.OpenInnPrompt();
        Assert.Equal("Inn No Button", Focused());
        Emberwake.Game.Dialog.Inn.instance.CloseInnPrompt();
        Emberwake.Game.Dialog.Inn.instance.innMenu!.Hide();

        menu.OpenGameMenu();
        menu.OpenQuitPrompt();
        Assert.Equal(menu.quitNo!.Entity.Name, Focused());
        // The name comparison only proves that quitNo has the focus; the label shows that the
        // button in that field really reads No.
        Assert.Contains("No", menu.quitNo.Entity.GetInChildren<Label>()!.Text);
        menu.CloseQuitPrompt();
        menu.OpenLoadPrompt();
        Assert.Equal(menu.no!.Entity.Name, Focused());
        Assert.Contains("No", menu.no.Entity.GetInChildren<Label>()!.Text);
    }
}
