using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Screens;

/// <summary>
/// Creates, from templates, whichever persistent object is still missing — the interface screen,
/// the lead character, the game state, the audio player, the battle engine, the control mode and
/// the light — and puts a newly created lead character at the object named "Player Start" (or, where there is
/// none, at the area's first arrival point).
/// </summary>
public sealed class MainObjectsLoader : Component
{
    public Template? UIScreen;
    public Template? player;
    public Template? gameMan;
    public Template? audioMan;
    public Template? battleMan;
    public Template? controllMan;
    public Template? directionalLight;
    private Entity? playerStart;

    protected override void OnCreate()
    {
        if (ScreenFade.instance == null && Make(UIScreen, nameof(UIScreen)) is { } ui)
        {
            ScreenFade.instance = ui.GetInChildren<ScreenFade>();
        }
        if (PlayerController.instance == null && Make(player, nameof(player)) is { } lead)
        {
            PlayerController.instance = lead.GetInChildren<PlayerController>();
            playerStart = Host.FindByName("Player Start");
            if (playerStart != null)
            {
                lead.Position = playerStart.Position;
            }
            else if (Host.FindAll<TeleportFrom>().FirstOrDefault() is { } arrival && PlayerController.instance != null)
            {
                // Started straight in an area that is only ever entered through its doors.
                lead.Position = arrival.Entity.Position;
                Facing.Apply(PlayerController.instance, arrival.facePlayerDown, arrival.facePlayerLeft, arrival.facePlayerUp, arrival.facePlayerRight);
            }
        }
        if (GameManager.instance == null && Make(gameMan, nameof(gameMan)) is { } gm)
        {
            GameManager.instance = gm.GetInChildren<GameManager>();
        }
        if (AudioManager.instance == null && Make(audioMan, nameof(audioMan)) is { } am)
        {
            AudioManager.instance = am.GetInChildren<AudioManager>();
        }
        if (BattleManager.instance == null && Make(battleMan, nameof(battleMan)) is { } bm)
        {
            BattleManager.instance = bm.GetInChildren<BattleManager>();
        }
        if (ControlManager.instance == null && Make(controllMan, nameof(controllMan)) is { } cm)
        {
            ControlManager.instance = cm.GetInChildren<ControlManager>();
        }
        if (DirectionalLight.instance == null && Make(directionalLight, nameof(directionalLight)) is { } dl)
        {
            DirectionalLight.instance = dl.GetInChildren<DirectionalLight>();
        }
    }

    private Entity? Make(Template? template, string field)
    {
        if (template == null)
        {
            Host.Log.Error($"MainObjectsLoader on '{Entity.Name}' has no template in {field}.");
            return null;
        }
        return Host.Create(template);
    }
}

/// <summary>Creates the lead character when none exists.</summary>
public sealed class PlayerLoader : Component
{
    public Template? player;

    protected override void OnCreate()
    {
        if (PlayerController.instance == null && player != null)
        {
            Host.Create(player);
        }
    }
}
