using Emberwake.Host;
using Emberwake.Host.Input;

namespace Emberwake.Game.Options;

/// <summary>How keys and pad buttons are named on screen, and the hints that show what is bound.</summary>
public static class ControlNames
{
    public static string Key(Key k) => k switch
    {
        Host.Input.Key.KeypadEnter => "Keypad Enter",
        Host.Input.Key.LeftShift => "Left Shift",
        Host.Input.Key.RightShift => "Right Shift",
        Host.Input.Key.LeftControl => "Left Ctrl",
        Host.Input.Key.RightControl => "Right Ctrl",
        Host.Input.Key.LeftAlt => "Left Alt",
        Host.Input.Key.RightAlt => "Right Alt",
        Host.Input.Key.Up => "Up",
        Host.Input.Key.Down => "Down",
        Host.Input.Key.Left => "Left",
        Host.Input.Key.Right => "Right",
        _ => k.ToString(),
    };

    /// <summary>Pad buttons by the face-button letters most pads print.</summary>
    public static string Pad(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.Start => "Start",
        PadButton.Select => "Back",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DPadUp => "D-pad Up",
        PadButton.DPadDown => "D-pad Down",
        PadButton.DPadLeft => "D-pad Left",
        PadButton.DPadRight => "D-pad Right",
        _ => b.ToString(),
    };

    public static string Keys(IEnumerable<Key> keys)
    {
        var list = keys.Select(Key).ToList();
        return list.Count == 0 ? "-" : string.Join(", ", list);
    }

    public static string Pads(IEnumerable<PadButton> pads)
    {
        var list = pads.Select(Pad).ToList();
        return list.Count == 0 ? "-" : string.Join(", ", list);
    }

    /// <summary>The first control bound to a button action now, for a hint such as "L: Log": a
    /// key, or a pad button when the pad was used last.</summary>
    public static string FirstKey(GameHost host, string action)
    {
        var b = host.Input.Current(action);
        if (host.Input.LastUsedPad)
        {
            // Keyboard and pad halves of one command are separate actions ("...PC" and "...Joy").
            var pad = b is { PadButtons.Length: > 0 } ? b : host.Input.Current(PadTwin(action));
            if (pad is { PadButtons.Length: > 0 })
            {
                return Pad(pad.PadButtons[0]);
            }
        }
        return b is { Keys.Length: > 0 } ? Key(b.Keys[0]) : "";
    }

    private static string PadTwin(string action) => action.EndsWith("PC", StringComparison.Ordinal) ? action[..^2] + "Joy" : action;

    /// <summary>A hint for an action: its first key and, when a pad is the way to play, its pad button too.</summary>
    public static string Hint(GameHost host, string keyAction, string padAction)
    {
        var key = FirstKey(host, keyAction);
        var pad = host.Input.Current(padAction) is { PadButtons.Length: > 0 } p ? Pad(p.PadButtons[0]) : "";
        return key.Length > 0 && pad.Length > 0 ? key + " / " + pad : key + pad;
    }
}
