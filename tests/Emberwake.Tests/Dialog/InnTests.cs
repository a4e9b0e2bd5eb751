/*
 * Drives the inn through a shared screens fixture: a test opens the inn menu, puts the price
 * question on top of it where needed, then checks party values, gold, focus, sounds and flags.
 * xUnit builds a new instance per test case, so the constructor's starting values hold afresh each
 * time. Checks right after a call see the state before the fades and delays that RunSeconds then
 * plays out.
 */
using Emberwake.Host.Input;
using Emberwake.Tests.Screens;

namespace Emberwake.Tests.Dialog;

public sealed class InnTests
{
    private readonly ScreensFixture f = new();

    /// <summary>
    /// The two handover values stand for what the innkeeper's dialog leaves behind. One member is
    /// at 0 HP and poisoned and the other is hidden, so the stay test can show who is restored and
    /// what is not cured.
    /// </summary>
    public InnTests()
    {
        f.Dialog.handOver.innPrice = 20;
        f.Dialog.handOver.isInn = true;
        f.A.currentHP = 0;
        f.A.currentSP = 1;
        f.A.poisoned = true;
        f.B.Entity.Hide();
        f.B.currentHP = 7;
    }

    [Fact]
    public void Opening_shows_the_gold_holds_the_lead_character_and_the_question_names_the_price_with_no_as_the_default()
    {
        f.Inn.OpenInn();
        f.H.RunFrame();
        Assert.True(f.Inn.innMenu!.ShownSelf);
        Assert.True(f.Game.innActive && f.Game.gameMenuOpen);
        Assert.False(f.Player.canMove);
        Assert.Equal("100g", f.Inn.goldText!.Text);
        Assert.Same(f.Menu.stayButton, f.Focused);

        f.Inn.OpenInnPrompt();
        Assert.Equal("Do you want to stay for 20g?", f.Inn.innPromtText!.Text);
        Assert.Same(f.Menu.noInnButton, f.Focused);
        f.Inn.CloseInnPrompt();
        Assert.Same(f.Menu.stayButton, f.Focused);
    }

    /// <summary>
    /// The first row pays exactly the price, 20 - 20 = 0, so just enough gold is accepted; the
    /// second leaves 100 - 20 = 80.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(100, 80)]
    public void A_night_restores_every_member_takes_the_price_and_fades_out_and_back(int gold, int left)
    {
        f.Game.currentGold = gold;
        f.Inn.OpenInn();
        f.Inn.OpenInnPrompt();

        f.Inn.Stay();

        Assert.Equal((100, 10), (f.A.currentHP, f.A.currentSP));
        Assert.Equal(100, f.B.currentHP);
        Assert.True(f.A.poisoned);
        Assert.Equal(left, f.Game.currentGold);
        Assert.False(f.Inn.innMenu!.ShownSelf || f.Inn.innPrompt!.ShownSelf);
        Assert.True(f.Fade.fadeToBlack);
        Assert.True(f.Game.innActive, "the stay holds the lead character until it is over");

        f.H.RunSeconds(1.5);
        Assert.Contains(6, f.Playing);
        f.H.RunSeconds(1);
        Assert.True(f.Fade.fadeFromBlack);
        f.H.RunSeconds(1);
        Assert.False(f.Game.innActive || f.Game.gameMenuOpen || f.Dialog.handOver.isInn);
    }

    [Fact]
    public void Without_enough_gold_the_refusal_shows_for_a_moment_and_nothing_changes()
    {
        // One coin below the price of 20, the other side of the limit from the first row of the
        // stay test.
        f.Game.currentGold = 19;
        f.Inn.OpenInn();
        f.Inn.OpenInnPrompt();

        f.Inn.Stay();

        Assert.Equal("Not enough gold!", f.Inn.goldPrompt!.Text);
        Assert.True(f.Inn.prompt!.ShownSelf);
        Assert.Equal((19, 0), (f.Game.currentGold, f.A.currentHP));
        Assert.True(f.Inn.innMenu!.ShownSelf);
        Assert.False(f.Inn.innPrompt!.ShownSelf);
        f.H.RunSeconds(1.5);
        Assert.False(f.Inn.prompt.ShownSelf);
        Assert.True(f.Game.innActive);
    }

    [Fact]
    public void Cancel_answers_the_question_with_the_cancel_sound_and_never_closes_the_inn()
    {
        f.Inn.OpenInn();
        f.Inn.OpenInnPrompt();

        f.Tap(Key.Escape);
        Assert.Contains(3, f.Playing);
        Assert.False(f.Inn.innPrompt!.ShownSelf);
        Assert.Same(f.Menu.stayButton, f.Focused);

        // Clears the sound of the first press, which would otherwise still be found when the
        // second press is checked.
        f.StopSounds();
        f.Tap(Key.Escape);
        Assert.DoesNotContain(3, f.Playing);
        Assert.True(f.Inn.innMenu!.ShownSelf);
    }

    [Fact]
    public void Exit_closes_the_inn_and_hands_over_to_the_goodbye_lines()
    {
        f.Inn.OpenInn();
        f.Inn.CloseInn();
        f.H.RunFrame();
        Assert.False(f.Inn.innMenu!.ShownSelf);
        Assert.False(f.Game.innActive || f.Game.gameMenuOpen || f.Dialog.handOver.isInn);
        // The innkeeper's goodbye is a dialog, which holds the lead character until it is read.
        Assert.True(f.Game.dialogActive);
        Assert.False(f.Player.canMove);
    }
}
