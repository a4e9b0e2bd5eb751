namespace Emberwake.Host.Physics;

/// <summary>The 2D physics world of a host. (Being written.)</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameHost host)
    {
        Host = host;
    }

    public GameHost Host { get; }

    internal void Step(float dt)
    {
        _ = dt;
    }
}
