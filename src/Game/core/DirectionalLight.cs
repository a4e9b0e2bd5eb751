using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>The one light of the field, kept across areas so scenes can dim and tint it.</summary>
public sealed class DirectionalLight : Component
{
    public static DirectionalLight? instance;

    /// <summary>The light this object carries.</summary>
    public Light? light => Entity.Get<Light>();

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
    }
}
