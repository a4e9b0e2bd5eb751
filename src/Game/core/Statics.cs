using System.Reflection;
using System.Runtime.CompilerServices;
using Emberwake.Game.Battle;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Game.Options;
using Emberwake.Game.Screens;
using Emberwake.Host;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>
/// Every controller keeps one static <c>instance</c>. A new host starts with all of them empty, so
/// nothing from one game (or one test) leaks into the next.
/// </summary>
internal static class Statics
{
    // Named here rather than found by scanning the assembly: a scan loads every type of the game
    // (and of the libraries they name), which costs memory the game never gives back. A test checks
    // that the list is complete.
    internal static readonly System.Type[] Controllers =
    [
        typeof(AudioManager), typeof(BattleManager), typeof(ChestManager), typeof(CloseQuestion),
        typeof(ControlManager), typeof(DialogManager), typeof(DirectionalLight), typeof(EventManager),
        typeof(GameManager), typeof(GameMenu), typeof(Inn), typeof(MessageLogWindow),
        typeof(OptionsScreen), typeof(PlayerController), typeof(QuestManager), typeof(RewardScreen),
        typeof(Save), typeof(ScreenFade), typeof(Shop),
    ];

    private static readonly FieldInfo[] instanceFields = Controllers
        .Select(t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static))
        .Where(f => f != null && !f.FieldType.IsValueType)
        .Select(f => f!)
        .ToArray();

    // Hosts are made by tests and tools that never call into the game first, so the hook has to
    // be in place as soon as the game's code is loaded.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => GameHost.HostCreated += _ => Reset();

    public static void Reset()
    {
        foreach (var f in instanceFields)
        {
            f.SetValue(null, null);
        }
    }

    /// <summary>Empties every <c>instance</c> that points at a component of this object or below it.</summary>
    public static void ClearInside(Entity root)
    {
        foreach (var f in instanceFields)
        {
            if (f.GetValue(null) is Component c && c.Entity?.IsInside(root) == true)
            {
                f.SetValue(null, null);
            }
        }
    }
}
