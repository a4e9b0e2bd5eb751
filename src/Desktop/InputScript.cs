using System.Globalization;
using System.Numerics;
using Emberwake.Host.Input;

namespace Emberwake.Desktop;

/// <summary>
/// Scripted input for unattended runs, read from a text file. Each line starts with a frame number:
///   60 hold Right 90      hold a key (or pad button) from frame 60 for 90 frames
///   200 tap Enter         press a key for one frame
///   250 click 640 360     click the pointer at window pixel (640, 360)
///   300 shot out/a.png    save a screenshot at the end of frame 300
/// Lines starting with # are comments.
/// </summary>
internal sealed class InputScript
{
    private readonly List<(long Frame, string Verb, string[] Args, int Line)> steps = [];

    public static InputScript Load(string path, out string? problem)
    {
        var script = new InputScript();
        problem = null;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (IOException ex)
        {
            problem = $"{path}: {ex.Message}";
            return script;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            {
                problem = $"{path}:{i + 1}: expected a frame number and a step";
                return script;
            }
            var verb = parts[1];
            var args = parts[2..];
            bool ok = verb switch
            {
                "hold" => args.Length == 2 && Parse(args[0]) != null && int.TryParse(args[1], CultureInfo.InvariantCulture, out _),
                "tap" => args.Length == 1 && Parse(args[0]) != null,
                "click" => args.Length == 2 && float.TryParse(args[0], CultureInfo.InvariantCulture, out _) && float.TryParse(args[1], CultureInfo.InvariantCulture, out _),
                "shot" => args.Length == 1,
                _ => false,
            };
            if (!ok)
            {
                problem = $"{path}:{i + 1}: '{text}' is not a step (hold KEY FRAMES, tap KEY, click X Y, shot FILE)";
                return script;
            }
            script.steps.Add((frame, verb, args, i + 1));
        }
        return script;
    }

    private static object? Parse(string name) =>
        Enum.TryParse<Key>(name, out var k) ? k : Enum.TryParse<PadButton>(name, out var b) ? b : null;

    private readonly List<(object Control, long Until)> held = [];

    /// <summary>Applies the steps of the frame that is about to run.</summary>
    public void BeforeFrame(long frame, ScriptedInputDevice device)
    {
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (frame >= held[i].Until)
            {
                Release(device, held[i].Control);
                held.RemoveAt(i);
            }
        }
        foreach (var (f, verb, args, _) in steps)
        {
            if (f != frame)
            {
                continue;
            }
            switch (verb)
            {
                case "hold":
                    var c = Parse(args[0])!;
                    Hold(device, c);
                    held.Add((c, frame + int.Parse(args[1], CultureInfo.InvariantCulture)));
                    break;
                case "tap":
                    var t = Parse(args[0])!;
                    if (t is Key k)
                    {
                        device.Tap(k);
                    }
                    else
                    {
                        device.Tap((PadButton)t);
                    }
                    break;
                case "click":
                    device.Click(new Vector2(float.Parse(args[0], CultureInfo.InvariantCulture), float.Parse(args[1], CultureInfo.InvariantCulture)));
                    break;
            }
        }
    }

    /// <summary>Screenshot files due at the end of the frame.</summary>
    public IEnumerable<string> ShotsAfter(long frame) =>
        steps.Where(s => s.Frame == frame && s.Verb == "shot").Select(s => s.Args[0]);

    private static void Hold(ScriptedInputDevice d, object c)
    {
        if (c is Key k)
        {
            d.Hold(k);
        }
        else
        {
            d.Hold((PadButton)c);
        }
    }

    private static void Release(ScriptedInputDevice d, object c)
    {
        if (c is Key k)
        {
            d.Release(k);
        }
        else
        {
            d.Release((PadButton)c);
        }
    }
}

/// <summary>The real devices with a script's presses on top.</summary>
internal sealed class CombinedInput : IInputDevice
{
    private readonly IInputDevice real;

    public CombinedInput(IInputDevice real, ScriptedInputDevice scripted)
    {
        this.real = real;
        Scripted = scripted;
    }

    public ScriptedInputDevice Scripted { get; }

    // A scripted click is released where it was pressed, not where the real mouse happens to be.
    public PointerState Pointer => Scripted.Pointer.Down || scriptedWasDown ? Scripted.Pointer : real.Pointer;

    private bool scriptedWasDown;

    public void Poll()
    {
        scriptedWasDown = Scripted.Pointer.Down;
        real.Poll();
        Scripted.Poll();
    }

    public bool IsKeyDown(Key key) => real.IsKeyDown(key) || Scripted.IsKeyDown(key);

    public bool IsPadButtonDown(PadButton button) => real.IsPadButtonDown(button) || Scripted.IsPadButtonDown(button);

    public float GetPadAxis(PadAxis axis)
    {
        float a = real.GetPadAxis(axis);
        return a != 0 ? a : Scripted.GetPadAxis(axis);
    }
}
