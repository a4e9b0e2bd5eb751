using Emberwake.Host.Objects;

namespace Emberwake.Game.Battle;

/// <summary>The battle engine: lays battles over the current area and runs them.</summary>
public sealed partial class BattleManager : Component
{
    public static BattleManager? instance;

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
    }
}
