/*
 * Sets up a small game on a HeadlessHost without content files, so that tests can call the menus
 * directly and read their fields. All of it happens in the constructor, where order counts: the
 * area is loaded first, each object gets its references before Host.Activate, and a closing frame
 * gets the first steps over with. The properties hand out the parts made there, while Focused,
 * TouchControlsShown and Playing are worked out anew at each reading. Visitor, Tap and StopSounds
 * are what a test uses to act on the running game.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Game.Screens;
using Emberwake.Host;
using Emberwake.Host.Audio;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Screens;

/// <summary>The interface pieces the save menu and the inn work with, built in code: the party
/// menu's shared buttons and touch controls, the screen fade, the game state with two members and
/// the three registries, the lead character and the audio player.</summary>
public sealed class ScreensFixture
{
    /// <summary>
    /// The touch flag ends up in ControlManager.mobile and decides between touch play and keyboard
    /// or gamepad. With the default frame time of 0.1, half a second is five frames.
    /// </summary>
    public ScreensFixture(bool touch = false, float frameTime = 0.1f)
    {
        H = new HeadlessHost(frameTime: frameTime);
        // The game saves only in an area.
        Host.Scenes.Add(new CodeScene("Meadow", (_, _) => { }));
        Host.LoadScene("Meadow");
        // LoadScene only requests the change; this frame carries it out, so the area is active
        // before anything else is built.
        H.RunFrame();
        var ui = new Entity(Host, "Interface Screen");
        ui.Add<UiCanvas>();
        Menu = ui.Add<GameMenu>();
        Menu.es = ui.Add<FocusKeeper>();
        Fade = ui.Add<ScreenFade>();
        Fade.fadeScreenObject = ui.AddChild("Fade");
        Fade.fadeScreenImage = Fade.fadeScreenObject.Add<Image>();
        // Starts see-through, so no fade is under way when a test begins.
        Fade.fadeScreenImage.Color = Emberwake.Host.Drawing.Rgba.Clear;
        Menu.touchMenuButton = ui.AddChild("Touch Menu");
        Menu.touchController = ui.AddChild("Touch Pad");
        Menu.touchConfirmButton = ui.AddChild("Touch Confirm");
        Menu.saveButton = AddButton(ui, "Save Button");
        Menu.closeButtonSave = AddButton(ui, "Close Button");
        Menu.stayButton = AddButton(ui, "Stay Button");
        Menu.exitInnButton = AddButton(ui, "Exit Button");
        Menu.noInnButton = AddButton(ui, "No Inn Button");

        // The component sits on a holder that stays shown, and just the panels below it are
        // hidden. The panels are siblings, so hiding one leaves the others as they are.
        var saveHolder = ui.AddChild("Save Menu");
        Save = saveHolder.Add<Save>();
        Save.saveMenu = Panel(saveHolder, "Save Panel");
        Save.savePrompt = Panel(saveHolder, "Save Prompt");
        Save.saving = Panel(saveHolder, "Saving");
        Save.savingText = Save.saving.Add<Label>();
        Save.noButton = AddButton(Save.savePrompt, "No Button");

        var innHolder = ui.AddChild("Inn Window");
        Inn = innHolder.Add<Inn>();
        Inn.innMenu = Panel(innHolder, "Inn Panel");
        Inn.goldText = Inn.innMenu.Add<Label>();
        Inn.innPrompt = Panel(innHolder, "Inn Prompt");
        Inn.innPromtText = Inn.innPrompt.Add<Label>();
        Inn.prompt = Panel(innHolder, "Refusal");
        Inn.goldPrompt = Inn.prompt.Add<Label>();
        Inn.sayGoodBye = ["Sleep well!"];
        Dialog = ui.Add<DialogManager>();
        // Comes after the references above are filled in, so the components find their buttons and
        // panels when they start.
        Host.Activate(ui);

        Audio = GameFixtures.Audio(Host, 28, 30, 30);
        var mode = new Entity(Host, "Control Mode");
        mode.Add<ControlManager>().mobile = touch;
        Host.Activate(mode);

        Game = GameFixtures.GameState(Host);
        Game.currentGold = 100;
        A = GameFixtures.Member(Host, "Ana");
        B = GameFixtures.Member(Host, "Bo");
        // The same two objects are exposed as A and B, so a test that changes them changes the
        // party itself.
        Game.characterStatus.AddRange([A, B]);
        var reg = new Entity(Host, "Registries");
        Chests = reg.Add<ChestManager>();
        // The names become part of the stored keys: "Chest" is saved under ChestMarker_Chest. Each
        // registry has a "none" entry in front of one real name.
        Chests.chests = ["none", "Chest"];
        Events = reg.Add<EventManager>();
        Events.events = ["none", "Event"];
        Quests = reg.Add<QuestManager>();
        Quests.quests = ["none", "Quest"];
        Host.Activate(reg);
        Player = GameFixtures.Player(Host);
        // Lets the objects made after the area was loaded take their first step before a test
        // looks at them.
        H.RunFrame();
    }

    public HeadlessHost H { get; }

    public GameHost Host => H.Host;

    public GameMenu Menu { get; }

    public ScreenFade Fade { get; }

    public Save Save { get; }

    public Inn Inn { get; }

    public DialogManager Dialog { get; }

    public AudioManager Audio { get; }

    public GameManager Game { get; }

    public CharacterStatus A { get; }

    public CharacterStatus B { get; }

    public ChestManager Chests { get; }

    public EventManager Events { get; }

    public QuestManager Quests { get; }

    public PlayerController Player { get; }

    public Button? Focused => Host.Ui.Focused;

    /// <summary>
    /// True when all three parts are shown. False therefore means at least one is hidden, not that
    /// all are.
    /// </summary>
    public bool TouchControlsShown => Menu.touchMenuButton!.ShownSelf && Menu.touchController!.ShownSelf && Menu.touchConfirmButton!.ShownSelf;

    /// <summary>The sound effects that are playing now, by number.</summary>
    public int[] Playing => Audio.sfx.Select((s, i) => (s, i)).Where(x => x.s.IsPlaying).Select(x => x.i).ToArray();

    /// <summary>A collider on a new object with the tag, to report as entering or leaving an area.</summary>
    public Collider Visitor(string tag)
    {
        // Just a tagged collider, not the lead character from Player. Save points tell their
        // visitors apart by this tag.
        var e = Host.CreateEntity("Visitor " + tag);
        e.Tag = tag;
        return e.Add<BoxCollider>();
    }

    /// <summary>Presses a key for one frame; the next frame lets it go, so a second tap counts again.</summary>
    public void Tap(Key key) => H.Tap(key);

    /// <summary>
    /// Empties Playing, so that a later reading lists effects started or restarted after this call.
    /// Music is not touched.
    /// </summary>
    public void StopSounds()
    {
        foreach (var s in Audio.sfx)
        {
            s.Stop();
        }
    }

    /// <summary>
    /// Starts hidden, so a panel found shown was opened by the code being tested.
    /// </summary>
    private static Entity Panel(Entity parent, string name)
    {
        var e = parent.AddChild(name);
        e.Add<Panel>();
        e.Hide();
        return e;
    }

    /// <summary>
    /// Left shown in its own right; whether it can be seen depends on the panel or holder above it.
    /// </summary>
    private static Button AddButton(Entity parent, string name) => parent.AddChild(name).Add<Button>();
}
