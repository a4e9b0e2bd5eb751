/*
 * Checks the timed effects of a battle: damage numbers, the message banner, the fade of a defeated
 * enemy and attack effects. Each test creates its object through the shared fixture, sets its
 * timings, and advances game time with Run. An ending is checked from both sides, once shortly
 * before it is due and once shortly after, because time moves in whole frames and the exact moment
 * cannot be hit.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Tests.Battle;

public sealed class BattleEffectsTests
{
    private readonly BattleFixture f = new();

    /// <summary>
    /// Creates a number from the battle's own template. The jitter is set before the caller runs
    /// SetDamage, which uses it to place the number.
    /// </summary>
    private DamageNumber Number(float jitter, Vector3 at)
    {
        var e = f.Host.Create(f.Battle.theDamageNumber!, at);
        var n = e.Get<DamageNumber>()!;
        n.placementJitter = jitter;
        return n;
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(127, "127")]
    public void A_number_shows_its_amount_then_rises_one_unit_in_its_second_and_goes(int amount, string text)
    {
        var start = new Vector3(2, 1, 0);
        var n = Number(0, start);

        n.SetDamage(amount);
        Assert.Equal(text, n.damageText!.Text);
        Assert.Equal(start, n.Entity.Position);

        // 0.95 s and then 0.1 s more bracket the life of one second. The tolerance of 0.06 on the
        // height leaves room for about one frame of movement.
        f.Run(0.95);
        Assert.False(n.Entity.IsDestroyed);
        f.Run(0.1);
        Assert.True(n.Entity.IsDestroyed);
        Assert.Equal(1f, n.Entity.Position.Y - start.Y, 0.06f);
    }

    [Fact]
    public void A_number_lands_within_two_jitters_of_its_battler()
    {
        // The offset is random, so many numbers are tried. With a jitter of 0.5 each may lie up to
        // 1 unit away on either axis.
        for (int i = 0; i < 50; i++)
        {
            var n = Number(0.5f, Vector3.Zero);
            n.SetDamage(1);
            var p = n.Entity.Position;
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
        }
    }

    [Fact]
    public void A_second_message_restarts_the_banner_and_its_end_gives_the_menu_back()
    {
        var banner = f.Battle.battlePrompts!;
        banner.awakeTime = 2;
        f.Battle.battleScene!.Show();
        // The menu starts hidden and the button disabled, so the checks at the end can tell what
        // the banner's end changes: the menu comes back, the button stays as it was.
        f.Battle.battleMenu!.Hide();
        f.Battle.attackButton!.Interactable = false;

        banner.notificationText!.Text = "first";
        banner.Activate();
        f.Run(0.5);
        banner.notificationText.Text = "second";
        banner.Activate();
        // By now 2.45 s have passed since the first message, more than its 2 s, but only 1.95 s
        // since the second. A banner that is still shown proves that the time started again.
        f.Run(1.95);
        Assert.True(f.BannerShown);
        Assert.False(f.Battle.battleMenu.ShownSelf);
        f.Run(0.1);

        Assert.False(f.BannerShown);
        Assert.Equal("second", f.Banner);
        Assert.True(f.Battle.battleMenu.ShownSelf);
        Assert.False(f.Battle.attackButton.Interactable);
    }

    [Fact]
    public void A_defeated_enemy_flushes_red_fades_and_is_hidden_but_keeps_its_place()
    {
        f.Member("Hero");
        f.Member("Friend");
        // Bat stays alive so that losing Imp does not end the battle.
        f.Enemy("Imp", setup: b => b.fadeOutSpeed = 2);
        f.Enemy("Bat");
        f.Start("Imp", "Bat");
        // The two party members are battlers 0 and 1, so the first enemy is 2.
        var imp = f[2];
        imp.currentHp = 0;
        f.Battle.UpdateBattle();

        f.Run(0.4);
        var c = imp.spriteRenderer!.Color;
        Assert.True(imp.Entity.IsShown);
        // At speed 2, 0.4 s take 0.8 off green, blue and alpha, leaving 0.2, while red stays at 1.
        // The fade is complete after 0.5 s, which the next run passes.
        Assert.Equal((1f, 0.2f, 0.2f, 0.2f), (c.R, c.G, c.B, c.A), new RgbaComparer());
        f.Run(0.15);

        Assert.False(imp.Entity.IsShown);
        // The slot is kept, so the indices of the other battlers do not shift.
        Assert.Same(imp, f.Battle.activeBattlers[2]);
    }

    private sealed class RgbaComparer : IEqualityComparer<(float, float, float, float)>
    {
        /// <summary>
        /// Colours count as equal within 0.02 a channel, since the fade adds up many small float
        /// steps.
        /// </summary>
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.02f && MathF.Abs(a.Item2 - b.Item2) < 0.02f && MathF.Abs(a.Item3 - b.Item3) < 0.02f && MathF.Abs(a.Item4 - b.Item4) < 0.02f;

        /// <summary>
        /// Values that are equal within a tolerance can't be given matching hashes from their
        /// digits, so all share one.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void An_attack_effect_plays_its_sound_at_once_and_removes_itself()
    {
        var template = new CodeTemplate("Flame", e =>
        {
            e.Add<SpriteRenderer>();
            var fx = e.Add<AttackEffect>();
            (fx.effectLength, fx.soundEffect) = (0.4f, 20);
        });

        var effect = f.Host.Create(template, Vector3.Zero);

        // Checked before any frame has run: creating the effect is enough to start its sound.
        Assert.True(f.Audio.sfx[20].IsPlaying);
        f.Run(0.35);
        Assert.False(effect.IsDestroyed);
        f.Run(0.1);
        Assert.True(effect.IsDestroyed);
    }
}
