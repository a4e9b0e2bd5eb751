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

    /// <summary>How dark a fade gets with reduced flashing: the picture stays faintly in view, and
    /// the way back is shorter, while every wait around the fade keeps its length.</summary>
    internal const float ReducedDarkest = 0.7f;

    private float Darkest => Host.Settings.ReducedFlashing ? ReducedDarkest : 1f;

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
            float darkest = Darkest;
            float a = c.A > darkest ? darkest : MathF.Min(darkest, c.A + step);
            fadeScreenImage.Color = c with { A = a };
            if (a == darkest)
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
