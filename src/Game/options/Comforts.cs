using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Settings;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>
/// Applies the player's settings that are not one screen's own: the battle's pace through the
/// host's clock, the dialog box's opacity, and the small notice after a screenshot. It lives on
/// the interface screen, which is shown for the whole game.
/// </summary>
public sealed class Comforts : Component
{
    public const float NoticeSeconds = 2f;

    private Label? notice;
    private Panel? dialogPanel;
    private float dialogAlpha = -1;
    private double noticeShownFor = -1;

    protected override void OnCreate()
    {
        var e = Entity.AddChild("Screenshot Notice");
        var p = e.Add<Panel>();
        p.Anchor = Anchor.TopRight;
        (p.X, p.Y, p.Width, p.Height) = (-20, 20, 700, 56);
        p.Color = UiBuild.Hex("#0A0814D0");
        p.BlocksPointer = false;
        notice = UiBuild.Label(e, "Text", Anchor.Stretch, 12, 4, 0, 0, "Screenshot saved", 30, TextAlign.Center);
        e.Hide();
    }

    protected override void OnFrame()
    {
        var s = Host.Settings;
        bool battle = GameManager.instance is { battleActive: true };
        Host.Time.Scale = battle && s.BattleSpeed == BattleSpeed.Fast ? GameSettings.FastBattleClock : 1f;
        ApplyDialogOpacity(s.DialogOpacity);
        ShowScreenshotNotice();
    }

    private void ApplyDialogOpacity(float opacity)
    {
        var panel = DialogManager.instance?.dialogBox?.Get<Panel>();
        if (panel != dialogPanel)
        {
            dialogPanel = panel;
            dialogAlpha = panel?.Color.A ?? -1;
        }
        if (panel != null && dialogAlpha >= 0)
        {
            float a = dialogAlpha * Math.Clamp(opacity, 0.25f, 1f);
            if (panel.Color.A != a)
            {
                panel.Color = panel.Color.WithAlpha(a);
            }
        }
    }

    private void ShowScreenshotNotice()
    {
        if (notice == null)
        {
            return;
        }
        var shot = Host.LastScreenshot;
        // From the next frame on, so the notice is not in the picture itself.
        bool show = shot is { } v && Host.Time.Now > v.Time && Host.Time.Now - v.Time < NoticeSeconds;
        if (show && noticeShownFor != shot!.Value.Time)
        {
            noticeShownFor = shot.Value.Time;
            notice.Text = "Screenshot saved: " + Path.GetFileName(shot.Value.Path);
        }
        if (notice.Entity.Parent!.ShownSelf != show)
        {
            notice.Entity.Parent.SetShown(show);
        }
    }

    protected override void OnDestroyed() => Host.Time.Scale = 1f;
}
