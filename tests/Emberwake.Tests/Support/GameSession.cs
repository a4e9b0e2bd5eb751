using System.Numerics;
using Emberwake.Game.Content;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;

namespace Emberwake.Tests.Support;

/// <summary>The real game content in a headless host, for tests that play through it.</summary>
public sealed class GameSession
{
    public GameSession(string scene = "Village", string? variant = null, IRandomSource? random = null,
        IPreferenceStore? preferences = null, IPreferenceStore? settings = null, string? screenshots = null)
    {
        Headless = new HeadlessHost(frameTime: 1f / 60f, random: random, preferences: preferences, settings: settings, screenshots: screenshots);
        Content = GameContent.Load(Host, variant: variant);
        Assert.Empty(Content.Library.Errors.All);
        Host.LoadScene(scene);
        Headless.RunFrames(2);
    }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public GameContent Content { get; }

    public PlayerController Player => PlayerController.instance!;

    public Vector3 PlayerPosition => Player.Entity.Position;

    /// <summary>Holds a key for the given time, then lets go.</summary>
    public void Hold(Key key, double seconds)
    {
        Headless.Device.Hold(key);
        Headless.RunSeconds(seconds);
        Headless.Device.Release(key);
    }

    /// <summary>Holds a key until the condition holds; false if it did not within the limit.</summary>
    public bool HoldUntil(Key key, Func<bool> condition, double maxSeconds = 20)
    {
        Headless.Device.Hold(key);
        bool ok = Headless.RunUntil(condition, maxSeconds);
        Headless.Device.Release(key);
        return ok;
    }
}
