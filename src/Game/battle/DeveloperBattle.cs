using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

/// <summary>A named encounter for the developer option: a group with the values a zone would give it.</summary>
public sealed class DeveloperEncounter
{
    public string name = "";
    public Sprite? battleBG;
    [Names(NameKind.Music)]
    public int battleMusicIntro = 4;
    [Names(NameKind.Music)]
    public int battleMusic = 5;
    [Names(NameKind.Music)]
    public int victoryMusicIntro = 6;
    [Names(NameKind.Music)]
    public int victoryMusic = 7;
    public bool unbeatable;
    public bool noRetreat;
    public BattleType group = new();
}

/// <summary>
/// Starts one battle with a named group over the first area, the way an encounter zone does
/// (music, fade, set-up, fade in), so battles can be seen and played before zones exist.
/// </summary>
public sealed class DeveloperBattle : Component
{
    public const string TemplateName = "DeveloperBattle";
    public const string SceneName = "Developer Battle";

    public DeveloperEncounter[] encounters = [];
    [Names(NameKind.BattleGroup)]
    public string encounter = "";

    /// <summary>Brings every member of the roster into the party first.</summary>
    public bool wholeParty = true;
    private bool started;

    /// <summary>Places the developer battle in a freshly started game. Without a first area the
    /// battle is laid over an empty one. False, with the reason, when the group is unknown.</summary>
    public static bool Begin(GameHost host, GameContent content, string encounterName, out string? problem)
    {
        problem = null;
        var template = content.Library.GetTemplate(TemplateName);
        var probe = template?.Build(host).Get<DeveloperBattle>();
        if (template == null || probe == null)
        {
            problem = $"the template '{TemplateName}' is missing";
            return false;
        }
        if (!probe.encounters.Any(e => e?.name == encounterName))
        {
            problem = $"there is no battle group '{encounterName}' (there are: {string.Join(", ", probe.encounters.Select(e => e?.name))})";
            return false;
        }
        // Over a screen (a title) the battle could not be seen: without an area it gets an empty one.
        if (host.Scenes.Find(host.PendingScene ?? host.ActiveSceneName) is not { IsArea: true })
        {
            host.Scenes.Add(new CodeScene(SceneName, (h, roots) =>
            {
                foreach (var name in new[] { "AreaCamera", "MainObjects" })
                {
                    if (content.Library.GetTemplate(name) is { } t)
                    {
                        roots.Add(t.Build(h));
                    }
                }
            }));
            host.LoadScene(SceneName);
        }
        var root = template.Build(host);
        root.Get<DeveloperBattle>()!.encounter = encounterName;
        host.Activate(root);
        return true;
    }

    protected override void OnCreate() => Host.KeepAcrossScenes(Entity);

    protected override void OnFrame()
    {
        if (!started && BattleManager.instance != null && GameManager.instance != null
            && Host.ActiveSceneName.Length > 0 && Host.PendingScene == null)
        {
            started = true;
            var chosen = encounters.FirstOrDefault(e => e?.name == encounter);
            if (chosen != null)
            {
                StartSequence(StartBattleCo(chosen));
            }
        }
    }

    /// <summary>Starts the battle through an encounter zone made on the spot, so it runs exactly as one in an area.</summary>
    private IEnumerator<Wait> StartBattleCo(DeveloperEncounter e)
    {
        if (wholeParty && GameManager.instance is { } gm)
        {
            foreach (var slot in gm.characterSlots)
            {
                slot?.Show();
            }
        }
        var zone = Entity.Add<BattleStarter>();
        zone.randomBattles = [e.group];
        zone.battleBG = e.battleBG;
        zone.battleMusicIntro = e.battleMusicIntro;
        zone.battleMusic = e.battleMusic;
        zone.victoryMusicIntro = e.victoryMusicIntro;
        zone.victoryMusic = e.victoryMusic;
        zone.unbeatable = e.unbeatable;
        zone.noRetreat = e.noRetreat;
        AudioManager.instance?.PlaySFX(14);
        return zone.StartBattleCo();
    }
}
