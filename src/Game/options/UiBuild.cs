/*
 * Builds panels, buttons and labels in code, each as a component on a new named child of the given
 * parent. The constructor loads the pictures once, and the widgets made by Window and Button on
 * that instance share them. Backdrop, Label and Hex use no pictures and are static, so they work
 * without an instance. Missing art does not stop a screen from being built: the widget just keeps
 * its default look.
 */
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>The look of the screens built in code: the game's window and button pictures.</summary>
internal sealed class UiBuild
{
    public static readonly Rgba Gold = Hex("#FFD870");
    public static readonly Rgba Soft = Hex("#D8D0E8");

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// only on screen.
    /// </summary>
    public static Rgba Hex(string text) => Rgba.TryParseHex(text, out var c) ? c : Rgba.White;

    private readonly Sprite? window;
    private readonly Sprite? button;
    private readonly Sprite? focus;
    private readonly Sprite? pressed;
    private readonly Sprite? disabled;

    public UiBuild(GameHost host)
    {
        window = Load(host, "art/ui/panel.png");
        button = Load(host, "art/ui/button.png");
        focus = Load(host, "art/ui/button_focus.png");
        pressed = Load(host, "art/ui/button_pressed.png");
        disabled = Load(host, "art/ui/button_disabled.png");
    }

    private static Sprite? Load(GameHost host, string path)
    {
        // Checked before loading, so an absent picture becomes null, which Window and Button test
        // for.
        if (host.Assets.Resolve(path) is not { } full || !File.Exists(full))
        {
            return null;
        }
        var t = host.Assets.LoadTexture(path);
        // The rectangle spans the whole texture: a 48 by 32 picture gives (0, 0, 48, 32).
        return new Sprite(t, new RectF(0, 0, t.Width, t.Height));
    }

    /// <summary>A full-screen dimming panel that holds a modal screen and takes every click.</summary>
    public static Panel Backdrop(Entity parent, string name)
    {
        var e = parent.AddChild(name);
        var p = e.Add<Panel>();
        p.Anchor = Anchor.Stretch;
        p.Color = Hex("#0A0814B8");
        p.Modal = true;
        return p;
    }

    public Panel Window(Entity parent, string name, Anchor anchor, float x, float y, float w, float h)
    {
        var e = parent.AddChild(name);
        var p = e.Add<Panel>();
        p.Anchor = anchor;
        (p.X, p.Y, p.Width, p.Height) = (x, y, w, h);
        // Without the picture, only the placement is set and the panel's own colour and border
        // stay.
        if (window != null)
        {
            p.Sprite = window;
            p.Border = 8;
            p.BorderScale = 3;
            p.Color = Hex("#FFFFFFF4");
        }
        return p;
    }

    public Button Button(Entity parent, string name, Anchor anchor, float x, float y, float w, float h, Action onClick)
    {
        var e = parent.AddChild(name);
        var b = e.Add<Button>();
        b.Anchor = anchor;
        (b.X, b.Y, b.Width, b.Height) = (x, y, w, h);
        // The normal picture alone decides this; the other three are assigned as loaded, even when
        // null.
        if (button != null)
        {
            b.NormalSprite = button;
            b.FocusedSprite = focus;
            b.PressedSprite = pressed;
            b.DisabledSprite = disabled;
            b.Border = 8;
            b.BorderScale = 3;
            b.NormalColor = b.FocusedColor = b.PressedColor = Rgba.White;
            b.DisabledColor = Hex("#FFFFFFC0");
        }
        // Outside the picture check, so the button gets its action with or without art.
        b.OnClick.Add(onClick);
        return b;
    }

    public static Label Label(Entity parent, string name, Anchor anchor, float x, float y, float w, float h, string text, float size = 30, TextAlign align = TextAlign.Left)
    {
        var e = parent.AddChild(name);
        var l = e.Add<Label>();
        l.Anchor = anchor;
        (l.X, l.Y, l.Width, l.Height) = (x, y, w, h);
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.VerticalAlign = TextVAlign.Middle;
        return l;
    }
}
