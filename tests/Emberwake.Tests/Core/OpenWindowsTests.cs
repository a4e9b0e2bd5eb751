/*
 * Checks which panels and activities count as open. OpenWindows.IsOpen judges a single panel,
 * while GameManager.Windows combines the field panels and the game state's activity flags into
 * answers such as HoldLead and KeepMenuShut. The tests show, hide or destroy real entities and
 * read the answers directly, without a player or menu reacting to them.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class OpenWindowsTests
{
    private readonly HeadlessHost h = new();

    private GameHost Host => h.Host;

    [Theory]
    [InlineData("shown", true)]
    [InlineData("hidden", false)]
    [InlineData("inside a hidden panel", false)]
    [InlineData("destroyed", false)]
    [InlineData("none", false)]
    public void A_panel_is_open_while_it_and_its_parents_are_shown_and_it_is_not_destroyed(string state, bool open)
    {
        var outer = Host.CreateEntity("Outer");
        // The panel is a child so that hiding only its parent can be told apart from hiding the
        // panel itself.
        var panel = Host.CreateEntity("Panel", outer);
        switch (state)
        {
            case "hidden":
                panel.Hide();
                break;
            case "inside a hidden panel":
                outer.Hide();
                break;
            case "destroyed":
                Host.Destroy(panel);
                // A frame runs after Destroy so that the destruction has taken effect before the
                // check.
                h.RunFrame();
                break;
        }

        // "shown" and "none" need no step in the switch. For "none" a null is passed, which must
        // read as closed and not throw.
        Assert.Equal(open, OpenWindows.IsOpen(state == "none" ? null : panel));
    }

    [Theory]
    [InlineData("dialog box")]
    [InlineData("inn menu")]
    [InlineData("party menu")]
    public void The_dialog_box_the_inn_menu_and_the_party_menu_each_count_as_a_field_panel_until_destroyed(string which)
    {
        var screen = Host.CreateEntity("Interface Screen");
        var dialog = screen.Add<DialogManager>();
        var inn = screen.Add<Inn>();
        var menu = screen.Add<GameMenu>();
        // All three panels start hidden, so the one shown later is the only possible reason for
        // the answer to change.
        dialog.dialogBox = Hidden(screen, "Dialog Box");
        inn.innMenu = Hidden(screen, "Inn Menu");
        menu.menu = Hidden(screen, "Menu");
        Assert.False(GameManager.Windows.FieldPanelShown);

        var panel = which switch
        {
            "dialog box" => dialog.dialogBox,
            "inn menu" => inn.innMenu,
            _ => menu.menu,
        };
        panel.Show();
        Assert.True(GameManager.Windows.FieldPanelShown);

        // The panel is destroyed while still shown, so the answer can turn false only through the
        // destruction.
        Host.Destroy(panel);
        h.RunFrame();
        Assert.False(GameManager.Windows.FieldPanelShown);
    }

    [Fact]
    public void Without_a_game_state_no_activity_holds_the_lead_or_the_menu()
    {
        // The queries work before any GameManager exists and then answer false.
        Assert.Equal((false, false, false), (GameManager.Windows.HoldLead, GameManager.Windows.KeepMenuShut, GameManager.Windows.Battle));

        var gm = GameFixtures.GameState(Host);
        // The save menu keeps the game menu shut but does not hold the lead; fading between areas
        // does both.
        gm.saveMenuActive = true;
        Assert.Equal((false, true), (GameManager.Windows.HoldLead, GameManager.Windows.KeepMenuShut));
        gm.fadingBetweenAreas = true;
        Assert.Equal((true, true), (GameManager.Windows.HoldLead, GameManager.Windows.KeepMenuShut));
    }

    /// <summary>
    /// Hides only the new child and not its parent, so a single Show on it is enough to make it
    /// visible.
    /// </summary>
    private static Entity Hidden(Entity parent, string name)
    {
        var e = parent.Host.CreateEntity(name, parent);
        e.Hide();
        return e;
    }
}
