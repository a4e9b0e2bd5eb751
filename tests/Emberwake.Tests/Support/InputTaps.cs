using Emberwake.Host;
using Emberwake.Host.Input;

namespace Emberwake.Tests.Support;

/// <summary>The one way tests tap a key.</summary>
public static class InputTaps
{
    /// <summary>Taps the key and runs the frames that see it: by default the press and the
    /// release, so the next tap is a fresh one.</summary>
    public static void Tap(this HeadlessHost h, Key key, int frames = 2)
    {
        h.Device.Tap(key);
        h.RunFrames(frames);
    }

    public static void Tap(this GameSession s, Key key, int frames = 2) => s.Headless.Tap(key, frames);
}
