using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Battle;

/// <summary>
/// A battler: a party member or an enemy on the battle field, for one battle. Enemies take their
/// HP, strength and defense from the difficulty when they are created; a defeated enemy flushes
/// red and fades away.
/// </summary>
public sealed class BattleCharacter : Component
{
    public Animator? anim;
    public SpriteRenderer? spriteRenderer;
    public Sprite? defeatedSprite;
    public Sprite? aliveSprite;
    public Sprite? portrait;
    public Slider? HPBar;
    public Entity? poisonUi;
    public Entity? silenceUi;
    public Entity? strUp;
    public Entity? strDwn;
    public Entity? defUp;
    public Entity? defDwn;
    public bool character;
    [Names(NameKind.Skill)]
    public string[] skills = [];
    public string characterName = "";
    public int currentHp;
    public int maxHP;
    public int currentSP;
    public int maxSP;
    public int agility;
    public int strength;
    public int defense;
    public int weaponStrength;
    public int armorStrength;
    public Type type;
    public int maxHpEasy;
    public int maxHpNormal;
    public int maxHpHard;
    public int strengthEasy;
    public int strengthNormal;
    public int strengthHard;
    public int defenseEasy;
    public int defenseNormal;
    public int defenseHard;
    public bool defeated;

    /// <summary>Set by <see cref="EnemyFade"/> and by the end-of-turn check; not content.</summary>
    internal bool fadeOut;
    public float fadeOutSpeed = 1f;
    public int strengtModifier;
    public int defenseModifier;
    public bool poisoned;
    public bool silenced;

    protected override void OnCreate()
    {
        anim = Entity.Get<Animator>();
        spriteRenderer = Entity.Get<SpriteRenderer>();
        if (character)
        {
            return;
        }
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // Checked in this order, so with several flags set the last one wins.
        if (gm.easy)
        {
            currentHp = maxHP = maxHpEasy;
            strength = strengthEasy;
            defense = defenseEasy;
        }
        if (gm.normal)
        {
            currentHp = maxHP = maxHpNormal;
            strength = strengthNormal;
            defense = defenseNormal;
        }
        if (gm.hard)
        {
            currentHp = maxHP = maxHpHard;
            strength = strengthHard;
            defense = defenseHard;
        }
    }

    public void EnemyFade() => fadeOut = true;

    protected override void OnFrame()
    {
        if (!fadeOut || spriteRenderer == null)
        {
            return;
        }
        float step = fadeOutSpeed * Host.Time.DeltaTime;
        var c = spriteRenderer.Color;
        var faded = new Rgba(Toward(c.R, 1, step), Toward(c.G, 0, step), Toward(c.B, 0, step), Toward(c.A, 0, step));
        spriteRenderer.Color = faded;
        if (faded.A == 0)
        {
            Entity.Hide();
        }
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
