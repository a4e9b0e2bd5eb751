/*
 * Builds the physics, drawing, interface and asset modules while the host is constructed, then
 * passes them their turns within each frame.
 */
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Ui;

namespace Emberwake.Host;

// Where the physics world, drawing and the interface toolkit hook into the frame.
public sealed partial class GameHost
{
    public PhysicsWorld Physics { get; private set; } = null!;

    public DrawSystem Drawing { get; private set; } = null!;

    public UiSystem Ui { get; private set; } = null!;

    public AssetStore Assets { get; private set; } = null!;

    /// <summary>
    /// The constructor calls this before InitSettings, so Settings is still null while these
    /// modules are built.
    /// </summary>
    private void InitModules()
    {
        Physics = new PhysicsWorld(this);
        Drawing = new DrawSystem(this);
        Ui = new UiSystem(this);
        Assets = new AssetStore(Setup.ContentRoot, Log);
    }

    private void BeforeVirtualInput() => Ui.ProcessPointer();

    private void AfterInput()
    {
        // Goes first so that the Enter of Alt+Enter is already swallowed when navigation runs.
        HandleSystemKeys();
        Ui.ProcessNavigation();
    }

    private void StepPhysicsWorld(float dt) => Physics.Step(dt);
}
