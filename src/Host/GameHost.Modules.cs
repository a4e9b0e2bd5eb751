using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Host;

// Where the physics world, drawing and the interface toolkit hook into the frame.
public sealed partial class GameHost
{
    public PhysicsWorld Physics { get; private set; } = null!;

    private void InitModules()
    {
        Physics = new PhysicsWorld(this);
    }

    private void BeforeVirtualInput()
    {
    }

    private void AfterInput()
    {
    }

    private void StepPhysicsWorld(float dt) => Physics.Step(dt);

    private void OnEntityActivated(Entity e)
    {
    }

    private void OnComponentActivated(Component c)
    {
    }

    private void OnEntityShownChanged(Entity e, bool shown)
    {
    }

    private void OnEntityDestroyed(Entity e)
    {
    }

    private void OnSceneLoaded(string name)
    {
    }

    private void OnListsCompacted()
    {
    }
}
