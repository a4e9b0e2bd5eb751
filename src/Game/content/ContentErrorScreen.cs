using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Content;

/// <summary>
/// Shown instead of the first scene when the content has errors at start: the first errors with
/// their files and places, as the content check prints them. Confirm plays on regardless when
/// there is a scene to play; cancel quits.
/// </summary>
public sealed class ContentErrorScreen : Component
{
    public const string SceneName = "Content Errors";

    /// <summary>How many errors the screen lists; the log has every one.</summary>
    public const int Shown = 12;

    /// <summary>The scene that confirm goes on to; empty when there is none.</summary>
    public string continueScene = "";

    protected override void OnFrame()
    {
        if (continueScene.Length > 0 && GameInput.ConfirmDown(Host))
        {
            Host.LoadScene(continueScene);
        }
        else if (GameInput.CancelDown(Host))
        {
            Host.Display.Quit();
        }
    }

    /// <summary>The screen's objects for the errors.</summary>
    public static Entity Build(GameHost host, IReadOnlyList<ContentError> errors, string? continueScene)
    {
        var canvas = new Entity(host, "Content Errors Screen");
        canvas.Add<UiCanvas>();
        canvas.Add<ContentErrorScreen>().continueScene = continueScene ?? "";
        var back = canvas.AddChild("Backdrop").Add<Panel>();
        back.Anchor = Anchor.Stretch;
        back.Color = new Rgba(0.10f, 0.04f, 0.05f, 1f);
        AddLabel(canvas, "Title", 40, 30, 44, errors.Count == 1 ? "The content has an error" : $"The content has {errors.Count} errors", new Rgba(1f, 0.55f, 0.45f, 1f));
        float y = 100;
        for (int i = 0; i < Math.Min(Shown, errors.Count); i++)
        {
            var text = errors[i].ToString();
            if (text.Length > 220)
            {
                text = text[..217] + "...";
            }
            AddLabel(canvas, $"Error {i + 1}", 40, y, 18, text, Rgba.White);
            y += text.Length > 110 ? 46 : 26;
        }
        var more = errors.Count > Shown ? $"{errors.Count - Shown} more, and every one of them, are in the log. " : "They are in the log too. ";
        var keys = continueScene != null ? "Confirm: play anyway.   Cancel: quit." : "Cancel: quit.";
        AddLabel(canvas, "Footer", 40, 650, 20, more + "Fix them and run --check-content to see the list again.\n" + keys, new Rgba(1f, 0.85f, 0.6f, 1f));
        return canvas;
    }

    private static void AddLabel(Entity canvas, string name, float x, float y, float size, string text, Rgba color)
    {
        var label = canvas.AddChild(name).Add<Label>();
        label.Anchor = Anchor.TopLeft;
        label.X = x;
        label.Y = y;
        label.Width = 1200;
        label.Height = size * 2.6f;
        label.FontSize = size;
        label.Text = text;
        label.Color = color;
    }
}
