using System.Numerics;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Ui;

public enum CanvasMode
{
    /// <summary>Drawn over the world at the reference size of 1280 × 720, scaled to the window.</summary>
    Screen,

    /// <summary>Placed in the world at its entity's position (bars and numbers over battlers).</summary>
    World,
}

/// <summary>The root of a tree of interface elements.</summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public CanvasMode Mode { get; set; } = CanvasMode.Screen;

    /// <summary>Screen canvases draw in this order, lowest first.</summary>
    public int SortOrder { get; set; }

    /// <summary>World canvases: world units per canvas pixel.</summary>
    public float UnitsPerPixel { get; set; } = 1f / 64f;

    /// <summary>World canvases: the sorting layer they draw in.</summary>
    public string SortingLayer { get; set; } = "Foreground";

    public int OrderInLayer { get; set; }

    /// <summary>World canvases: size in canvas pixels, centred on the entity.</summary>
    public Vector2 Size { get; set; } = new(ReferenceWidth, ReferenceHeight);

    protected override void OnCreate() => Host.Ui.Register(this);

    protected override void OnDestroyed() => Host.Ui.Unregister(this);
}

/// <summary>Where an element's rectangle hangs from its parent's.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,

    /// <summary>Fills the parent, inset by X on the left and right and Y on the top and bottom.</summary>
    Stretch,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// An interface element. Its rectangle is in canvas pixels: X and Y offset the element's anchor
/// point from the same point of the parent element (y grows downwards).
/// </summary>
public abstract class UiElement : Component
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; } = 100;

    public float Height { get; set; } = 30;

    public Anchor Anchor { get; set; }

    /// <summary>Whether pointer presses stop here (panels block clicks to what lies beneath).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>A question: while it is shown, focus moves, presses and taps reach only the buttons
    /// inside it, until it is answered or cancelled (hidden).</summary>
    public bool Modal { get; set; }

    /// <summary>The element's rectangle in canvas pixels.</summary>
    public RectF Rect => RectIn(ParentRect());

    /// <summary>The element's rectangle given its parent's.</summary>
    public RectF RectIn(RectF parent)
    {
        if (Anchor == Anchor.Stretch)
        {
            return new RectF(parent.X + X, parent.Y + Y, parent.Width - (2 * X), parent.Height - (2 * Y));
        }
        var (ax, ay) = AnchorFactors(Anchor);
        float px = parent.X + (parent.Width * ax);
        float py = parent.Y + (parent.Height * ay);
        return new RectF(px + X - (Width * ax), py + Y - (Height * ay), Width, Height);
    }

    private RectF ParentRect()
    {
        for (var e = Entity.Parent; e != null; e = e.Parent)
        {
            var el = e.Get<UiElement>();
            if (el != null)
            {
                return el.Rect;
            }
            var canvas = e.Get<UiCanvas>();
            if (canvas != null)
            {
                return canvas.Mode == CanvasMode.Screen
                    ? new RectF(0, 0, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight)
                    : new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
            }
        }
        return new RectF(0, 0, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
    }

    internal static (float X, float Y) AnchorFactors(Anchor a) => a switch
    {
        Anchor.Top => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.Left => (0f, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.Right => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.Bottom => (0.5f, 1f),
        Anchor.BottomRight => (1f, 1f),
        _ => (0f, 0f),
    };

    /// <summary>The canvas this element belongs to.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (var e = Entity; e != null; e = e.Parent)
            {
                var c = e.Get<UiCanvas>();
                if (c != null)
                {
                    return c;
                }
            }
            return null;
        }
    }
}

/// <summary>A filled rectangle or a framed picture (nine-slice when Border is above 0).</summary>
public sealed class Panel : UiElement
{
    public Rgba Color { get; set; } = new(0.1f, 0.12f, 0.25f, 0.9f);

    public Sprite? Sprite { get; set; }

    /// <summary>Source pixels of the frame kept unstretched on each side.</summary>
    public float Border { get; set; }

    /// <summary>Screen pixels per source pixel of the frame.</summary>
    public float BorderScale { get; set; } = 3f;

    public Panel()
    {
        BlocksPointer = true;
    }
}

/// <summary>A picture.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Keeps the picture's shape inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}

/// <summary>Text, in the host's pixel font.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 20;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; }

    public TextVAlign VerticalAlign { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>A dark copy one step down-right makes text readable on any background.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Text too long for its box is drawn smaller, down to this size and no further.</summary>
    public const float SmallestSize = 20;

    private (string Text, RectF Box, float Scale, float TextScale, float Size) fitted;

    /// <summary>The size the text is drawn at in a box of window pixels: the label's size under
    /// the player's text scale, made smaller again where the larger text would leave the box.</summary>
    public float DrawnSize(RectF windowBox, float canvasScale, float textScale)
    {
        var f = fitted;
        // Only the box's size matters to the fit, so a label that moves (a floating number) keeps it.
        if (f.Text == Text && f.Box.Width == windowBox.Width && f.Box.Height == windowBox.Height && f.Scale == canvasScale && f.TextScale == textScale)
        {
            return f.Size;
        }
        float size = TextLayout.FittedSize(Text, windowBox, FontSize * canvasScale, textScale, Wrap, SmallestSize * canvasScale);
        fitted = (Text, windowBox, canvasScale, textScale, size);
        return size;
    }
}

/// <summary>A bar showing a value between a minimum and a maximum.</summary>
public sealed class Slider : UiElement
{
    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1;

    public float Value { get; set; }

    public Rgba FillColor { get; set; } = new(0.3f, 0.85f, 0.35f, 1f);

    public Rgba BackColor { get; set; } = new(0.08f, 0.08f, 0.1f, 0.85f);

    /// <summary>0..1: how full the bar is.</summary>
    public float Fraction
    {
        get
        {
            float range = MaxValue - MinValue;
            return range <= 0 ? 0 : Math.Clamp((Value - MinValue) / range, 0f, 1f);
        }
    }
}

public enum Navigation
{
    /// <summary>Directional input moves focus to the nearest button in that direction.</summary>
    Automatic,

    /// <summary>Never takes focus by navigation or by a pointer press.</summary>
    None,
}

/// <summary>Components on a button's entity that want to know when it gains or loses focus.</summary>
public interface IFocusListener
{
    void OnFocusGained();

    void OnFocusLost();
}

/// <summary>A pressable element. Clicks run the bound operations in order.</summary>
public sealed class Button : UiElement
{
    public bool Interactable { get; set; } = true;

    public Navigation Navigation { get; set; } = Navigation.Automatic;

    /// <summary>The operations a click runs, bound by code or by the content.</summary>
    public List<Action> OnClick { get; } = [];

    public Sprite? NormalSprite { get; set; }

    public Sprite? FocusedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    public float Border { get; set; }

    public float BorderScale { get; set; } = 3f;

    public Rgba NormalColor { get; set; } = new(0.16f, 0.2f, 0.38f, 0.95f);

    public Rgba FocusedColor { get; set; } = new(0.35f, 0.45f, 0.8f, 1f);

    public Rgba PressedColor { get; set; } = new(0.55f, 0.62f, 0.95f, 1f);

    public Rgba DisabledColor { get; set; } = new(0.16f, 0.16f, 0.2f, 0.7f);

    /// <summary>The button is the focused one.</summary>
    public bool IsFocused => Host.Ui.Focused == this;

    /// <summary>Host time until which the button shows its pressed look.</summary>
    internal double pressedUntil;

    internal bool pointerHeld;

    public Button()
    {
        BlocksPointer = true;
    }

    protected override void OnCreate() => Host.Ui.Register(this);

    protected override void OnDestroyed() => Host.Ui.Unregister(this);

    /// <summary>Runs the click operations, as a press with the submit action or the pointer does.</summary>
    public void Press()
    {
        if (!Interactable || !Entity.IsShown)
        {
            return;
        }
        pressedUntil = Host.Time.Now + 0.12;
        foreach (var a in OnClick.ToArray())
        {
            Host.Ui.RunClick(this, a);
        }
    }

    /// <summary>The look to draw now: pressed, focused, disabled or normal.</summary>
    public (Sprite? Sprite, Rgba Color) CurrentLook()
    {
        if (!Interactable)
        {
            return (DisabledSprite ?? NormalSprite, DisabledColor);
        }
        if (pointerHeld || Host.Time.Now < pressedUntil)
        {
            return (PressedSprite ?? FocusedSprite ?? NormalSprite, PressedColor);
        }
        if (IsFocused)
        {
            return (FocusedSprite ?? NormalSprite, FocusedColor);
        }
        return (NormalSprite, NormalColor);
    }
}

/// <summary>
/// The focus keeper of an interface: at most one focused button. All keepers of a host share the
/// one focus, so screens that hold their own keeper still agree on what is focused.
/// </summary>
public sealed class FocusKeeper : Component
{
    public Button? Focused => Host.Ui.Focused;

    /// <summary>Focuses the button; focusing the focused button again sends no notices.</summary>
    public void Focus(Button? button) => Host.Ui.Focus(button);

    public void Clear() => Host.Ui.Focus(null);
}

/// <summary>
/// The on-screen directional control of touch mode: while the pointer holds it, the offset from
/// its centre feeds two virtual axes, by default the ones that move interface focus.
/// </summary>
public sealed class TouchStick : UiElement
{
    public string? HorizontalAction { get; set; }

    public string? VerticalAction { get; set; }

    public Sprite? BaseSprite { get; set; }

    public Sprite? KnobSprite { get; set; }

    /// <summary>Offsets smaller than this fraction of the radius read as centred.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>−1..1 on each axis (y up), while held.</summary>
    public Vector2 Value { get; internal set; }

    public bool IsHeld { get; internal set; }
}

/// <summary>An on-screen button that holds a virtual action down while the pointer holds it.</summary>
public sealed class TouchButton : UiElement
{
    /// <summary>The virtual action it holds down; set by the content.</summary>
    public string Action { get; set; } = "";

    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public bool IsHeld { get; internal set; }

    public TouchButton()
    {
        BlocksPointer = true;
    }
}
