using Emberwake.Host.Services;
using Emberwake.Host.Settings;

namespace Emberwake.Host.Input;

/// <summary>Reads named actions: went down, held, went up, raw axis, smoothed axis.</summary>
public interface IActionReader
{
    /// <summary>The action went down this frame.</summary>
    bool ButtonDown(string action);

    /// <summary>The action is down now.</summary>
    bool Button(string action);

    /// <summary>The action was released this frame.</summary>
    bool ButtonUp(string action);

    /// <summary>−1 to 1 without smoothing.</summary>
    float AxisRaw(string action);

    /// <summary>−1 to 1, smoothed for keys.</summary>
    float Axis(string action);
}

/// <summary>One action's binding: keys and pad buttons that press it, and for an axis the
/// negative side, the positive side and an analog pad axis.</summary>
public sealed class ActionBinding
{
    public ActionBinding(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Key[] Keys { get; init; } = [];

    public PadButton[] PadButtons { get; init; } = [];

    public Key[] NegativeKeys { get; init; } = [];

    public PadButton[] NegativePadButtons { get; init; } = [];

    public PadAxis? PadAxis { get; init; }

    public bool IsAxis => NegativeKeys.Length > 0 || NegativePadButtons.Length > 0 || PadAxis != null;
}

/// <summary>The table that binds the game's action names to devices.</summary>
public sealed class InputBindings
{
    private readonly List<ActionBinding> bindings = [];

    public IReadOnlyList<ActionBinding> Bindings => bindings;

    public InputBindings Add(ActionBinding binding)
    {
        bindings.Add(binding);
        return this;
    }

    /// <summary>The action that presses the focused interface button.</summary>
    public string? SubmitAction { get; set; }

    /// <summary>The axes that move interface focus and that an on-screen stick feeds by default.</summary>
    public string? HorizontalAction { get; set; }

    public string? VerticalAction { get; set; }

    /// <summary>The table a host uses when its setup names none. The game puts its own here when
    /// its code loads; the host itself knows no action names.</summary>
    public static InputBindings Default { get; set; } = new();
}

internal sealed class ActionState
{
    public bool isAxis;
    public bool held;
    public bool down;
    public bool up;
    public float raw;
    public float smooth;
}

/// <summary>The host input: actions computed from the devices once per frame.</summary>
public sealed class InputActions : IActionReader
{
    /// <summary>Stick readings below this count as centred.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Units per second a key-driven axis moves towards its target.</summary>
    public const float Sensitivity = 3f;

    private readonly Dictionary<string, ActionState> states = new(StringComparer.Ordinal);
    private readonly List<(ActionBinding Binding, ActionState State)> table = [];
    private readonly List<(ActionBinding Binding, ActionState State)> defaults = [];
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly DebugLog log;

    public InputActions(IInputDevice device, InputBindings bindings, DebugLog log)
    {
        Device = device;
        Bindings = bindings;
        this.log = log;
        foreach (var b in bindings.Bindings)
        {
            var s = new ActionState { isAxis = b.IsAxis };
            states[b.Name] = s;
            table.Add((b, s));
        }
        defaults.AddRange(table);
    }

    public IInputDevice Device { get; }

    public InputBindings Bindings { get; }

    /// <summary>The binding in use for the action: the player's, or the default one.</summary>
    public ActionBinding? Current(string action)
    {
        foreach (var (b, _) in table)
        {
            if (b.Name == action)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>The default binding of the action, before the player changed it.</summary>
    public ActionBinding? Default(string action)
    {
        foreach (var (b, _) in defaults)
        {
            if (b.Name == action)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Puts the player's bindings over the defaults. A binding names keys (or pad
    /// buttons) by name, separated by commas; an axis gives its negative side, "|", then its
    /// positive side. Names that mean nothing are logged and the default is kept.</summary>
    public void ApplyOverrides(GameSettings settings)
    {
        for (int i = 0; i < table.Count; i++)
        {
            var (def, state) = defaults[i];
            var keys = settings.KeyBinding(def.Name);
            var pads = settings.PadBinding(def.Name);
            var b = def;
            if (keys != null || pads != null)
            {
                var (posKeys, negKeys) = Split<Key>(keys, def.Keys, def.NegativeKeys, def.IsAxis, def.Name);
                var (posPads, negPads) = Split<PadButton>(pads, def.PadButtons, def.NegativePadButtons, def.IsAxis, def.Name);
                b = new ActionBinding(def.Name)
                {
                    Keys = posKeys,
                    NegativeKeys = negKeys,
                    PadButtons = posPads,
                    NegativePadButtons = negPads,
                    PadAxis = def.PadAxis,
                };
            }
            table[i] = (b, state);
        }
    }

    private (T[] Positive, T[] Negative) Split<T>(string? text, T[] positive, T[] negative, bool axis, string action)
        where T : struct, Enum
    {
        if (text == null)
        {
            return (positive, negative);
        }
        var sides = text.Split('|');
        if (axis != (sides.Length == 2) || sides.Length > 2)
        {
            log.Error($"The binding '{text}' of '{action}' is not understood; its default is kept.");
            return (positive, negative);
        }
        var pos = Parse<T>(sides[^1], action);
        var neg = axis ? Parse<T>(sides[0], action) : [];
        return pos == null || neg == null ? (positive, negative) : (pos, neg);
    }

    private T[]? Parse<T>(string names, string action)
        where T : struct, Enum
    {
        var list = new List<T>();
        foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<T>(n, ignoreCase: false, out var v) || !Enum.IsDefined(v) || char.IsDigit(n[0]))
            {
                log.Error($"The binding of '{action}' names '{n}', which is no {typeof(T).Name}; its default is kept.");
                return null;
            }
            list.Add(v);
        }
        return [.. list];
    }

    private static readonly Key[] allKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] allPadButtons = Enum.GetValues<PadButton>();

    /// <summary>A key held now, for a "press a key" prompt; None when there is none.</summary>
    public Key AnyKeyHeld()
    {
        foreach (var k in allKeys)
        {
            if (k != Key.None && Device.IsKeyDown(k))
            {
                return k;
            }
        }
        return Key.None;
    }

    /// <summary>A pad button held now; null when there is none.</summary>
    public PadButton? AnyPadButtonHeld()
    {
        foreach (var b in allPadButtons)
        {
            if (Device.IsPadButtonDown(b))
            {
                return b;
            }
        }
        return null;
    }

    private bool swallowed;

    /// <summary>The pad, not the keyboard, gave the last bound input: hints name pad buttons then.</summary>
    public bool LastUsedPad { get; private set; }

    /// <summary>For the rest of this frame every button action reads as untouched (a modal
    /// screen has taken them); axes still read.</summary>
    public void SwallowButtons() => swallowed = true;

    internal void Update(float dt)
    {
        swallowed = false;
        Device.Poll();
        foreach (var (b, s) in table)
        {
            float keys = 0;
            bool key = AnyKey(b.Keys), negativeKey = AnyKey(b.NegativeKeys);
            bool pad = AnyButton(b.PadButtons), negativePad = AnyButton(b.NegativePadButtons);
            if (key || pad)
            {
                keys += 1;
            }
            if (negativeKey || negativePad)
            {
                keys -= 1;
            }
            float stick = 0;
            if (b.PadAxis is PadAxis axis)
            {
                stick = Device.GetPadAxis(axis);
                if (MathF.Abs(stick) < DeadZone)
                {
                    stick = 0;
                }
            }
            if (key || negativeKey)
            {
                LastUsedPad = false;
            }
            else if (pad || negativePad || stick != 0)
            {
                LastUsedPad = true;
            }
            float raw = MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
            bool held = raw != 0;
            s.down = held && !s.held;
            s.up = !held && s.held;
            s.held = held;
            s.raw = raw;
            s.smooth = Smooth(s.smooth, keys, dt);
            if (MathF.Abs(stick) > MathF.Abs(s.smooth))
            {
                s.smooth = stick;
            }
        }
    }

    /// <summary>Moves a key-driven axis towards its target; reversing snaps through zero.</summary>
    internal static float Smooth(float current, float target, float dt)
    {
        if (target != 0 && current != 0 && MathF.Sign(target) != MathF.Sign(current))
        {
            current = 0;
        }
        float step = Sensitivity * dt;
        if (current < target)
        {
            return MathF.Min(current + step, target);
        }
        return MathF.Max(current - step, target);
    }

    private bool AnyKey(Key[] keys)
    {
        foreach (var k in keys)
        {
            if (Device.IsKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    private bool AnyButton(PadButton[] buttons)
    {
        foreach (var b in buttons)
        {
            if (Device.IsPadButtonDown(b))
            {
                return true;
            }
        }
        return false;
    }

    private ActionState? Find(string action)
    {
        if (states.TryGetValue(action, out var s))
        {
            return s;
        }
        if (reportedUnknown.Add(action))
        {
            log.Error($"Input action '{action}' is not bound.");
        }
        return null;
    }

    public bool ButtonDown(string action) => Find(action) is { } s && s.down && !Swallowed(s);

    public bool Button(string action) => Find(action) is { } s && s.held && !Swallowed(s);

    public bool ButtonUp(string action) => Find(action) is { } s && s.up && !Swallowed(s);

    private bool Swallowed(ActionState s) => swallowed && !s.isAxis;

    public float AxisRaw(string action) => Find(action)?.raw ?? 0;

    public float Axis(string action) => Find(action)?.smooth ?? 0;
}

/// <summary>
/// The virtual input layer: on-screen controls register the same kind of named actions. A control
/// sets a button held or an axis value; edges are computed once per frame like the host input's.
/// </summary>
public sealed class VirtualInput : IActionReader
{
    private sealed class VirtualState
    {
        public bool requested;
        public float requestedAxis;
        public bool held;
        public bool down;
        public bool up;
        public float axis;
    }

    private readonly Dictionary<string, VirtualState> states = new(StringComparer.Ordinal);
    private readonly List<VirtualState> list = [];

    private VirtualState Get(string action)
    {
        if (!states.TryGetValue(action, out var s))
        {
            s = new VirtualState();
            states[action] = s;
            list.Add(s);
        }
        return s;
    }

    /// <summary>An on-screen button is pressed or released.</summary>
    public void SetButton(string action, bool held) => Get(action).requested = held;

    /// <summary>An on-screen directional control reports a value from −1 to 1.</summary>
    public void SetAxis(string action, float value) => Get(action).requestedAxis = Math.Clamp(value, -1f, 1f);

    internal void Update()
    {
        foreach (var s in list)
        {
            bool held = s.requested || s.requestedAxis != 0;
            s.down = held && !s.held;
            s.up = !held && s.held;
            s.held = held;
            s.axis = s.requestedAxis;
        }
    }

    /// <summary>Lets go of every on-screen control (they are hidden, or the pointer left).</summary>
    public void ReleaseAll()
    {
        foreach (var s in list)
        {
            s.requested = false;
            s.requestedAxis = 0;
        }
    }

    public bool ButtonDown(string action) => states.TryGetValue(action, out var s) && s.down;

    public bool Button(string action) => states.TryGetValue(action, out var s) && s.held;

    public bool ButtonUp(string action) => states.TryGetValue(action, out var s) && s.up;

    public float AxisRaw(string action) => states.TryGetValue(action, out var s) ? s.axis : 0;

    public float Axis(string action) => AxisRaw(action);
}
