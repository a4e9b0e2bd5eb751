using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Core;

/// <summary>The full-screen fade to and from black, on the root of the interface screen.</summary>
public sealed class ScreenFade : Component
{
    public static ScreenFade? instance;

    public Entity? fadeScreenObject;
    public Image? fadeScreenImage;
    public float fadeSpeed = 2f;
    public bool fadeToBlack;
    public bool fadeFromBlack;
    public bool fading;

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
    }

    public void FadeToBlack()
    {
        fading = true;
        fadeToBlack = true;
        fadeFromBlack = false;
    }

    public void FadeFromBlack()
    {
        fading = false;
        fadeToBlack = false;
        fadeFromBlack = true;
    }

    protected override void OnFrame()
    {
        if (fadeScreenImage == null)
        {
            return;
        }
        float step = fadeSpeed * Host.Time.DeltaTime;
        if (fadeToBlack)
        {
            var c = fadeScreenImage.Color;
            float a = MathF.Min(1f, c.A + step);
            fadeScreenImage.Color = c with { A = a };
            if (a == 1f)
            {
                fadeToBlack = false;
            }
        }
        if (fadeFromBlack)
        {
            var c = fadeScreenImage.Color;
            float a = MathF.Max(0f, c.A - step);
            fadeScreenImage.Color = c with { A = a };
            if (a == 0f)
            {
                fadeFromBlack = false;
            }
        }
    }
}
