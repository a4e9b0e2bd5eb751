using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.BattleCommands;

/// <summary>
/// Makes the enemy whose target button has the focus pulse darker and lighter, so the player sees
/// which enemy a slot of the target list means. A pointer would not fit between the close rows.
/// </summary>
public sealed class TargetHighlight : Component
{
    /// <summary>Pulses per second.</summary>
    public float blinkRate = 2.5f;

    /// <summary>Brightness at the dark end of a pulse, 0 to 1.</summary>
    public float dimmest = 0.45f;

    /// <summary>A pointer with a name label, put over the top of the aimed battler's picture.</summary>
    public Template? aimMarker;

    private BattleCharacter? lit;
    private Entity? marker;
    private Label? markerName;
    private Vector3 nameAbove;
    private TextAlign nameAlign;

    protected override void OnLateFrame()
    {
        var bm = BattleManager.instance;
        var slot = Host.Ui.Focused?.Entity.Get<BattleTargetButton>();
        int target = slot?.activeBattlerTarget ?? -1;
        var aimed = bm != null && slot != null && slot.Entity.IsShown && target >= 0 && target < bm.activeBattlers.Count
            ? bm.activeBattlers[target]
            : null;
        var member = bm == null ? null : AimedMember(bm);
        if (lit != aimed)
        {
            Restore();
            lit = aimed;
        }
        Mark(aimed ?? member);
        if (lit?.spriteRenderer is { } r && !lit.fadeOut)
        {
            float wave = 0.5f + (0.5f * MathF.Cos((float)(Host.Time.Now * blinkRate * 2 * Math.PI)));
            float v = dimmest + ((1 - dimmest) * wave);
            r.Color = new Rgba(v, v, v, r.Color.A);
        }
    }

    /// <summary>The party member whose button of the member choice has the focus.</summary>
    private BattleCharacter? AimedMember(BattleManager bm)
    {
        var focused = Host.Ui.Focused;
        if (focused == null || bm.targetCharacterMenu is not { IsShown: true })
        {
            return null;
        }
        for (int i = 0; i < bm.targetCharacterName.Length && i < bm.activeBattlers.Count; i++)
        {
            if (bm.targetCharacterName[i] is { } label && label.Entity.Parent == focused.Entity && bm.activeBattlers[i].character)
            {
                return bm.activeBattlers[i];
            }
        }
        return null;
    }

    private void Mark(BattleCharacter? who)
    {
        if (who == null || who.Entity.IsDestroyed || aimMarker == null)
        {
            marker?.Hide();
            return;
        }
        if (marker == null || marker.IsDestroyed)
        {
            marker = Host.Create(aimMarker, who.Entity.Position);
            markerName = marker.GetInChildren<Label>();
            if (markerName?.Entity.Parent is { } holder)
            {
                nameAbove = holder.LocalPosition;
                nameAlign = markerName.Align;
            }
        }
        // Just above the top of the picture, whatever the battler's size.
        float top = 1f;
        if (who.spriteRenderer?.Sprite is { } picture)
        {
            top = picture.WorldSize.Y * (1 - picture.Pivot.Y) * who.Entity.LocalScale.Y;
        }
        marker.Position = who.Entity.Position + new Vector3(0, top, 0);
        if (markerName != null)
        {
            // Members are named in the choice itself; an enemy's name is read off its picture.
            markerName.Text = who.character ? "" : who.characterName;
            PlaceName(marker.Position);
        }
        marker.Show();
    }

    /// <summary>
    /// Keeps the name out of the message bar: over a battler standing high, the name goes beside
    /// the pointer instead of above it. The bar's place counts even while it is hidden, so the name
    /// does not jump when a message comes and goes.
    /// </summary>
    private void PlaceName(Vector3 markerAt)
    {
        if (markerName?.Entity.Parent is not { } holder || holder == marker)
        {
            return;
        }
        var canvas = holder.Get<UiCanvas>();
        float halfHeight = canvas == null ? 0 : canvas.Size.Y * canvas.UnitsPerPixel / 2;
        float halfWidth = canvas == null ? 0 : canvas.Size.X * canvas.UnitsPerPixel / 2;
        float? barBottom = MessageBarBottom();
        if (barBottom == null || markerAt.Y + nameAbove.Y + halfHeight <= barBottom.Value)
        {
            holder.LocalPosition = nameAbove;
            markerName.Align = nameAlign;
            return;
        }
        var arrow = marker!.GetInChildren<SpriteRenderer>();
        var arrowAt = arrow == null ? Vector3.Zero : arrow.Entity.LocalPosition;
        float arrowHalfWidth = arrow?.Sprite is { } s ? s.WorldSize.X * MathF.Abs(arrow.Entity.LocalScale.X) / 2 : 0;
        holder.LocalPosition = new Vector3(arrowAt.X + arrowHalfWidth + 0.1f + halfWidth, arrowAt.Y, nameAbove.Z);
        markerName.Align = TextAlign.Left;
    }

    /// <summary>The world height of the battle message bar's lower edge, or null when there is none.</summary>
    private float? MessageBarBottom()
    {
        var bar = BattleManager.instance?.battlePrompts?.Entity.Get<Panel>();
        var cam = Host.Drawing.MainCamera;
        if (bar == null || cam == null || cam.OrthographicSize <= 0)
        {
            return null;
        }
        float windowY = Host.Ui.ReferenceToWindow(new Vector2(0, bar.Rect.Bottom)).Y;
        float h = Host.Display.Height;
        float viewTop = cam.Viewport.Y * h, viewHeight = cam.Viewport.Height * h;
        if (viewHeight <= 0)
        {
            return null;
        }
        float pixelsPerUnit = viewHeight / (2 * cam.OrthographicSize);
        return cam.Entity.Position.Y + ((viewTop + (viewHeight / 2) - windowY) / pixelsPerUnit);
    }

    private void Restore()
    {
        if (lit != null && !lit.fadeOut && !lit.Entity.IsDestroyed && lit.spriteRenderer != null)
        {
            lit.spriteRenderer.Color = Rgba.White;
        }
    }
}
