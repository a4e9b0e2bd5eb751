/*
 * Turns the pointer and the navigation axes into focus changes, button presses and virtual input.
 * Canvases and buttons register themselves here. A press goes through HitTest to the topmost
 * element, which stays captured until the pointer is released or the element is hidden, while a
 * direction goes through Navigate, which picks the next button to focus. ActiveModal is worked out
 * afresh from the entity trees and confines button presses and navigation to the question on top.
 * Layout is in reference pixels, so pointer positions are converted by WindowToReference before
 * anything is compared with a rectangle.
 */
using System.Numerics;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Ui;

/// <summary>
/// The interface toolkit's runtime: the one focus, pointer presses and touch controls, directional
/// navigation and the submit action.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Seconds a direction is held before focus starts to repeat its moves.</summary>
    public const float RepeatDelay = 0.4f;
    /// <summary>
    /// Seconds between repeated moves once RepeatDelay has passed, a little over eight moves a
    /// second.
    /// </summary>
    public const float RepeatInterval = 0.12f;

    private readonly GameHost host;
    private readonly List<UiCanvas> canvases = [];
    private readonly List<Button> buttons = [];
    /// <summary>
    /// Working list of HitTest, kept between calls to save allocations. Collect fills it with
    /// parents before children, so reading it from the end meets the element drawn last first.
    /// </summary>
    private readonly List<(UiElement Element, RectF Rect)> hitScratch = [];
    private Button? focused;
    /// <summary>
    /// The element that took the current press. It keeps receiving the held pointer even when the
    /// pointer has moved off it.
    /// </summary>
    private UiElement? captured;
    /// <summary>
    /// State of the held direction between frames; NavigateByInput advances it once a call.
    /// </summary>
    private AxisRepeat navigationRepeat;

    internal UiSystem(GameHost host)
    {
        this.host = host;
    }

    internal List<UiCanvas> Canvases => canvases;

    public Button? Focused => focused;

    internal void Register(UiCanvas c) => canvases.Add(c);

    internal void Unregister(UiCanvas c) => canvases.Remove(c);

    internal void Register(Button b) => buttons.Add(b);

    /// <summary>
    /// Both references are dropped directly and not through Focus, so the listeners of a button
    /// that is going away get no OnFocusLost call.
    /// </summary>
    internal void Unregister(Button b)
    {
        buttons.Remove(b);
        if (focused == b)
        {
            focused = null;
        }
        if (captured == b)
        {
            captured = null;
        }
    }

    /// <summary>Focuses the button (or nothing). The old button is told it lost focus and the new
    /// one that it gained it; focusing the focused button again sends nothing.</summary>
    public void Focus(Button? button)
    {
        if (button == focused)
        {
            return;
        }
        // The field changes before the notices go out, so a listener that reads Focused already
        // sees the new button.
        var old = focused;
        focused = button;
        if (old != null)
        {
            Notify(old, gained: false);
        }
        if (button != null)
        {
            Notify(button, gained: true);
        }
    }

    private void Notify(Button b, bool gained)
    {
        foreach (var c in b.Entity.Components)
        {
            if (c is IFocusListener l)
            {
                host.Guard(c, () =>
                {
                    if (gained)
                    {
                        l.OnFocusGained();
                    }
                    else
                    {
                        l.OnFocusLost();
                    }
                }, "focus notice");
            }
        }
    }

    internal void RunClick(Button b, Action a) => host.Guard(b, a, "click");

    // ---- screen placement ----

    /// <summary>Scale and offset that fit the 1280 × 720 reference into the window, letterboxed.</summary>
    public (float Scale, float OffsetX, float OffsetY) ScreenTransform()
    {
        float w = host.Display.Width, h = host.Display.Height;
        // The smaller ratio lets both sides fit, and the offsets centre what is left over. A 1920
        // × 1200 window gives ratios 1.5 and 1.67, so the scale is 1.5 and the offsets are 0 and
        // (1200 - 1080) / 2 = 60.
        float scale = MathF.Min(w / UiCanvas.ReferenceWidth, h / UiCanvas.ReferenceHeight);
        // A window without width or height would give scale 0, and WindowToReference divides by
        // the scale.
        if (scale <= 0)
        {
            scale = 1;
        }
        return (scale, (w - (UiCanvas.ReferenceWidth * scale)) / 2, (h - (UiCanvas.ReferenceHeight * scale)) / 2);
    }

    /// <summary>Window pixels to reference pixels.</summary>
    public Vector2 WindowToReference(Vector2 p)
    {
        // A point in the letterbox bars lands outside the reference area: with scale 1.5 and a
        // vertical offset of 60, window y 30 becomes -20.
        var (s, ox, oy) = ScreenTransform();
        return new Vector2((p.X - ox) / s, (p.Y - oy) / s);
    }

    /// <summary>Reference pixels to window pixels.</summary>
    public Vector2 ReferenceToWindow(Vector2 p)
    {
        var (s, ox, oy) = ScreenTransform();
        return new Vector2((p.X * s) + ox, (p.Y * s) + oy);
    }

    // ---- pointer ----

    internal void ProcessPointer()
    {
        var pointer = host.Input.Device.Pointer;
        var p = WindowToReference(pointer.Position);
        // The device reports only whether the pointer is down, so press and release are found by
        // comparing with the previous call. The first frame down is a press, later ones are holds,
        // and the first frame up is the release.
        if (pointer.Down && !pointerWasDown)
        {
            PointerPressed(p);
        }
        else if (pointer.Down)
        {
            PointerHeld(p);
        }
        else if (pointerWasDown)
        {
            PointerReleased(p);
        }
        pointerWasDown = pointer.Down;
        // An element hidden while held is put back to rest at once. Otherwise its virtual button
        // or axis would stay on until the pointer came up. A button let go this way is not
        // pressed.
        if (captured != null && !captured.Entity.IsShown)
        {
            Release(captured);
            captured = null;
        }
    }

    /// <summary>
    /// Whether the pointer was down at the end of the previous ProcessPointer call.
    /// </summary>
    private bool pointerWasDown;

    private void PointerPressed(Vector2 p)
    {
        var hit = HitTest(p);
        switch (hit)
        {
            // A button that fails these checks still uses up the press: nothing is captured, and
            // whatever lies under it is not tried.
            case Button b when b.Interactable && InActiveModal(b):
                captured = b;
                b.pointerHeld = true;
                // Buttons without navigation can be clicked but leave the focus where it is, in
                // line with Navigate, which skips them.
                if (b.Navigation != Navigation.None)
                {
                    Focus(b);
                }
                break;
            case TouchStick s:
                captured = s;
                s.IsHeld = true;
                // ProcessPointer calls PointerHeld only from the next frame on, so this gives the
                // stick its value in the frame of the press.
                PointerHeld(p);
                break;
            case TouchButton t:
                captured = t;
                t.IsHeld = true;
                host.VirtualInput.SetButton(t.Action, true);
                break;
        }
    }

    /// <summary>
    /// The stick's own action names come before the ones in the bindings. Each axis is looked up by
    /// itself, and one with no name in either place is left alone.
    /// </summary>
    private void SetStickAxes(TouchStick s, Vector2 d)
    {
        if ((s.HorizontalAction ?? host.Input.Bindings.HorizontalAction) is { } h)
        {
            host.VirtualInput.SetAxis(h, d.X);
        }
        if ((s.VerticalAction ?? host.Input.Bindings.VerticalAction) is { } v)
        {
            host.VirtualInput.SetAxis(v, d.Y);
        }
    }

    private void PointerHeld(Vector2 p)
    {
        if (captured is TouchStick s)
        {
            var r = RectOf(s);
            // Half the shorter side counts as full deflection. The minimum of 1 keeps an empty
            // rectangle from causing a division by zero.
            float radius = MathF.Max(1, MathF.Min(r.Width, r.Height) / 2);
            var d = (p - r.Center) / radius;
            // Each axis is clamped by itself, and y is turned round because screen y grows down
            // while the axis grows up. On a 200 × 200 stick, a pointer 150 right of and 50 above
            // the centre gives (1.5, -0.5), which becomes (1, 0.5).
            d = new Vector2(Math.Clamp(d.X, -1f, 1f), Math.Clamp(-d.Y, -1f, 1f));
            // Inside the dead zone the value is zero; outside it the value is passed on as it is,
            // not rescaled from the zone's edge.
            if (d.Length() < s.DeadZone)
            {
                d = Vector2.Zero;
            }
            s.Value = d;
            SetStickAxes(s, d);
        }
        else if (captured is Button b)
        {
            // Sliding off the button lifts it and sliding back pushes it in again, as the capture
            // lasts for the whole hold.
            b.pointerHeld = RectOf(b).Contains(p);
        }
    }

    private void PointerReleased(Vector2 p)
    {
        var c = captured;
        // The capture ends before Press runs, so a click that hides or unregisters the button
        // finds no press in progress.
        captured = null;
        if (c == null)
        {
            return;
        }
        if (c is Button b)
        {
            bool over = RectOf(b).Contains(p);
            b.pointerHeld = false;
            // A click needs the release over the same button that took the press, and that button
            // still shown.
            if (over && b.Entity.IsShown)
            {
                b.Press();
            }
            return;
        }
        Release(c);
    }

    /// <summary>
    /// Puts an element back to rest without a click. The virtual axes and buttons must be reset
    /// here because they keep the last value this class gave them.
    /// </summary>
    private void Release(UiElement e)
    {
        switch (e)
        {
            case TouchStick s:
                s.IsHeld = false;
                s.Value = Vector2.Zero;
                SetStickAxes(s, Vector2.Zero);
                break;
            case TouchButton t:
                t.IsHeld = false;
                host.VirtualInput.SetButton(t.Action, false);
                break;
            case Button b:
                b.pointerHeld = false;
                break;
        }
    }

    private static RectF RectOf(UiElement e) => e.Rect;

    /// <summary>The topmost shown element under the point that takes pointer presses.</summary>
    public UiElement? HitTest(Vector2 referencePoint)
    {
        UiElement? best = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in canvases)
        {
            // Only a strictly lower order is skipped, so among canvases of equal order the one
            // registered later wins.
            if (canvas.Mode != CanvasMode.Screen || !canvas.Entity.IsShown || canvas.SortOrder < bestOrder)
            {
                continue;
            }
            hitScratch.Clear();
            Collect(canvas.Entity, new RectF(0, 0, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight));
            for (int i = hitScratch.Count - 1; i >= 0; i--)
            {
                var (el, rect) = hitScratch[i];
                // An element that contains the point but does not block the pointer is looked
                // through. A touch stick takes the press whether it blocks or not.
                if (rect.Contains(referencePoint) && (el.BlocksPointer || el is TouchStick))
                {
                    if (canvas.SortOrder >= bestOrder)
                    {
                        best = el;
                        bestOrder = canvas.SortOrder;
                    }
                    break;
                }
            }
        }
        hitScratch.Clear();
        // The modal test comes after the topmost element is chosen, so a hit outside the modal
        // gives nothing and does not fall through to an element below.
        return best != null && OutsideModal(best.Entity) ? null : best;
    }

    /// <summary>
    /// Adds the shown elements below an entity in tree order. A hidden entity cuts off its whole
    /// subtree, and an entity without an element hands its parent's rectangle on to its children.
    /// </summary>
    private void Collect(Entity e, RectF parentRect)
    {
        if (!e.IsShown)
        {
            return;
        }
        var el = e.Get<UiElement>();
        var rect = parentRect;
        if (el != null)
        {
            rect = el.RectIn(parentRect);
            hitScratch.Add((el, rect));
        }
        foreach (var c in e.Children)
        {
            Collect(c, rect);
        }
    }

    // ---- keyboard and gamepad ----

    internal void ProcessNavigation()
    {
        // While the modal holds navigation the repeat state is reset each frame, so time a
        // direction was held before does not count once navigation resumes.
        if (Modal is { HoldNavigation: true })
        {
            navigationRepeat = default;
            SwallowForModal();
            return;
        }
        // Navigation reads the input first; SwallowForModal must come after it.
        NavigateByInput();
        SwallowForModal();
    }

    private void NavigateByInput()
    {
        var input = host.Input;
        var names = input.Bindings;
        float h = names.HorizontalAction is { } ha ? input.AxisRaw(ha) : 0;
        float v = names.VerticalAction is { } va ? input.AxisRaw(va) : 0;
        // Horizontal before vertical; ±1 names left and right, ±2 up and down (screen y grows down).
        int dir = MathF.Abs(h) >= 0.5f ? MathF.Sign(h) : MathF.Abs(v) >= 0.5f ? -2 * MathF.Sign(v) : 0;
        int step = navigationRepeat.StepDirection(dir, host.Time.DeltaTime, RepeatInterval, RepeatDelay);
        if (step != 0)
        {
            // Undoes the coding of dir. A vertical axis of 1 (up) gives dir -2, and a step of -2
            // becomes (0, -1), which is up on the screen.
            Navigate(step is 1 or -1 ? new Vector2(step, 0) : new Vector2(0, step / 2));
        }
        // This runs after the move, so a direction and submit in the same frame press the newly
        // focused button. A focused button that is hidden or disabled keeps the focus but is not
        // pressed.
        if (names.SubmitAction is { } submit && input.ButtonDown(submit) && focused != null && focused.Entity.IsShown && focused.Interactable
            && InActiveModal(focused))
        {
            focused.Press();
        }
    }

    // ---- questions ----

    /// <summary>The question on top: the shown modal element drawn last (highest canvas order, then
    /// latest in tree order), or nothing.</summary>
    public UiElement? ActiveModal()
    {
        UiElement? best = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in canvases)
        {
            if (canvas.Mode != CanvasMode.Screen || !canvas.Entity.IsShown || canvas.SortOrder < bestOrder)
            {
                continue;
            }
            var found = LastModal(canvas.Entity);
            if (found != null)
            {
                best = found;
                // The order rises only when a canvas has a modal, so a higher canvas without one
                // does not hide a question on a lower canvas.
                bestOrder = canvas.SortOrder;
            }
        }
        return best;
    }

    /// <summary>
    /// Each later find replaces the earlier one, so a modal nested in another beats its parent and
    /// a later sibling beats an earlier one.
    /// </summary>
    private static UiElement? LastModal(Entity e)
    {
        if (!e.IsShown)
        {
            return null;
        }
        UiElement? last = e.Get<UiElement>() is { Modal: true } own ? own : null;
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var inner = LastModal(children[i]);
            if (inner != null)
            {
                last = inner;
            }
        }
        return last;
    }

    /// <summary>Whether input may reach the button: no question is open, or the button is inside the one on top.</summary>
    public bool InActiveModal(Button b)
    {
        var modal = ActiveModal();
        return modal == null || b.Entity.IsInside(modal.Entity);
    }

    /// <summary>Moves focus to the nearest interactable shown button in the direction (screen
    /// space, y down). Returns false when there is none.</summary>
    public bool Navigate(Vector2 direction)
    {
        // Without a focused button there is no point to measure from, so the first focus has to
        // come from Focus or a pointer press.
        if (focused == null)
        {
            return false;
        }
        var modal = ActiveModal()?.Entity;
        // Focus left behind an open question comes back into it with the first move.
        bool outside = modal != null && !focused.Entity.IsInside(modal);
        var from = focused.Rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == focused || !b.Interactable || !b.Entity.IsShown || b.Navigation == Navigation.None || OutsideModal(b.Entity)
                || b.Canvas is not { Mode: CanvasMode.Screen } || (modal != null && !b.Entity.IsInside(modal)))
            {
                continue;
            }
            // Coming back into the question ignores the direction and takes the nearest button,
            // since the question may lie the other way.
            if (outside)
            {
                float distance = Vector2.Distance(b.Rect.Center, from);
                if (distance < bestScore)
                {
                    bestScore = distance;
                    best = b;
                }
                continue;
            }
            var d = b.Rect.Center - from;
            // NavigateByInput passes a unit direction, so this is the distance ahead in reference
            // pixels. Buttons behind, level or no more than half a pixel ahead are no candidates.
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f)
            {
                continue;
            }
            // The distance to the side of the line of travel, which counts double in the score.
            // Moving right, a button at (100, 0) scores 100 and beats one at (50, 30), which
            // scores 50 + 60 = 110. On a tie the button registered first stays.
            float across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            // Straight ahead wins over nearer buttons far off to the side.
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best == null)
        {
            return false;
        }
        Focus(best);
        return true;
    }
}
