using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Field;

/// <summary>
/// The light an area wants: set on the lasting light when the area starts, so leaving a dark cave
/// brings the daylight back. An area can be lit differently once an event is complete (a lantern
/// carried into the dark).
/// </summary>
public sealed class AreaLight : Component
{
    public float intensity = 1f;
    public Rgba color = Rgba.White;
    [Names(NameKind.Event)]
    public string litByEvent = "";
    public float litIntensity = 1f;
    public Rgba litColor = Rgba.White;

    /// <summary>Whether the lit values are in use.</summary>
    public bool Lit => litByEvent.Length > 0 && EventManager.instance?.CheckIfComplete(litByEvent) == true;

    protected override void OnStart() => Apply();

    protected override void OnFrame()
    {
        // An event completed in the area (or a load) takes effect at once.
        Apply();
    }

    private void Apply()
    {
        if (DirectionalLight.instance?.light is not { } light)
        {
            return;
        }
        bool lit = Lit;
        light.Intensity = lit ? litIntensity : intensity;
        light.Color = lit ? litColor : color;
    }
}
