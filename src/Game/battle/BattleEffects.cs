using System.Globalization;
using System.Numerics;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Services;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Battle;

/// <summary>A floating number over a battler: rises and removes itself.</summary>
public sealed class DamageNumber : Component
{
    // The offset only looks random; a source of its own keeps the gameplay draws undisturbed.
    private static readonly SeededRandom jitter = new(4711);

    public Label? damageText;
    public float lifetime = 1f;
    public float moveSpeed = 1f;
    public float placementJitter = 0.5f;
    private bool removalAsked;

    public void SetDamage(int damageAmount)
    {
        if (damageText != null)
        {
            damageText.Text = damageAmount.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < 2; i++)
        {
            float dx = jitter.Range(-placementJitter, placementJitter);
            float dy = jitter.Range(-placementJitter, placementJitter);
            Entity.Position += new Vector3(dx, dy, 0);
        }
    }

    protected override void OnFrame()
    {
        if (!removalAsked)
        {
            removalAsked = true;
            Host.Destroy(Entity, lifetime);
        }
        Entity.Position += new Vector3(0, moveSpeed * Host.Time.DeltaTime, 0);
    }
}

/// <summary>The visual of a move at one target: plays its sound when created, then removes itself.</summary>
public sealed class AttackEffect : Component
{
    public float effectLength;
    [Names(NameKind.Sound)]
    public int soundEffect;
    private bool removalAsked;

    // The audio player plays the sound, so it is not cut off when the effect goes.
    protected override void OnCreate()
    {
        AudioManager.instance?.PlaySFX(soundEffect);
        // The player's reduced flashing: bright effect frames are drawn faint.
        if (Host.Settings.ReducedFlashing && Entity.Get<Emberwake.Host.Drawing.SpriteRenderer>() is { } sprite)
        {
            sprite.Color = sprite.Color.WithAlpha(sprite.Color.A * ReducedFlashAlpha);
        }
    }

    internal const float ReducedFlashAlpha = 0.45f;

    protected override void OnFrame()
    {
        if (!removalAsked)
        {
            removalAsked = true;
            Host.Destroy(Entity, effectLength);
        }
    }
}

/// <summary>The battle message banner: one line for a set time, then the command menu comes back.</summary>
public sealed class BattleNotification : Component
{
    public float awakeTime = 1.5f;
    private float awakeCounter;
    public Label? notificationText;

    /// <summary>Shows the banner with the text already written; a new call restarts the full time.</summary>
    public void Activate()
    {
        Entity.Show();
        awakeCounter = awakeTime;
        Host.Messages.Add(MessageKind.Battle, "", notificationText?.Text);
    }

    protected override void OnFrame()
    {
        if (awakeCounter <= 0)
        {
            return;
        }
        awakeCounter -= Host.Time.DeltaTime;
        if (awakeCounter <= 0)
        {
            Entity.Hide();
            BattleManager.instance?.CommandMenuBack();
        }
    }
}

/// <summary>Removes its object a set time after its first frame (turn markers and other short-lived things).</summary>
public sealed class DestroyOverLifetime : Component
{
    public float lifetime;
    private bool removalAsked;

    protected override void OnFrame()
    {
        if (!removalAsked)
        {
            removalAsked = true;
            Host.Destroy(Entity, lifetime);
        }
    }
}
