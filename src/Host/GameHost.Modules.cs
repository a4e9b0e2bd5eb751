using Emberwake.Host.Objects;

namespace Emberwake.Host;

// Where the physics world, drawing and the interface toolkit hook into the frame.
public sealed partial class GameHost
{
    private void InitModules()
    {
    }

    private void BeforeVirtualInput()
    {
    }

    private void AfterInput()
    {
    }

    private void StepPhysicsWorld(float dt)
    {
    }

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
