using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host;
using Emberwake.Host.Audio;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Dialog;

/// <summary>
/// A small world for dialogs and field objects: the game state with a five-slot item bag and
/// equipment bag (catalogue A, B, Sword, Shield), three party slots of which only the first is
/// shown, the three registries, the shared interface with its message boxes and touch controls,
/// a dialog box with two choice buttons, sound effects, and the lead character at the origin
/// facing down, its interaction area at (0, −1.5).
/// </summary>
internal sealed class DialogWorld
{
    public DialogWorld(string[]? items = null, string[]? equipment = null)
    {
        H = new HeadlessHost();
        Game = GameFixtures.GameState(Host, items, equipment);
        (Menu, Shop) = GameFixtures.Interface(Host);
        Menu.gotItemMessage = Host.CreateEntity("Found Item Box", Menu.Entity);
        Menu.gotItemMessage.Hide();
        Menu.gotItemMessageText = Menu.gotItemMessage.Add<Label>();
        Menu.touchMenuButton = Host.CreateEntity("Touch Menu", Menu.Entity);
        Menu.touchController = Host.CreateEntity("Touch Pad", Menu.Entity);
        Menu.touchConfirmButton = Host.CreateEntity("Touch Confirm", Menu.Entity);
        Audio = GameFixtures.Audio(Host, 10);
        var party = Host.CreateEntity("Party");
        foreach (var name in new[] { "Rowan", "Mira", "Brann" })
        {
            var m = GameFixtures.Member(Host, name);
            m.Entity.SetParent(party);
            m.Entity.SetShown(name == "Rowan");
            Game.characterSlots.Add(m.Entity);
            Game.characterStatus.Add(m);
        }
        BuildRegistries();
        Runner = BuildDialogBox();
        Player = GameFixtures.Player(Host);
        Player.SetBounds(new Vector3(-50, -50, 0), new Vector3(50, 50, 0));
        Player.interactionCollider!.LocalPosition = InFront;
        H.RunFrames(2);
    }

    public HeadlessHost H { get; }

    public GameHost Host => H.Host;

    public GameManager Game { get; }

    public GameMenu Menu { get; }

    public Shop Shop { get; }

    public AudioManager Audio { get; }

    public DialogManager Runner { get; }

    public PlayerController Player { get; }

    public ChestManager Chests { get; private set; } = null!;

    public EventManager Events { get; private set; } = null!;

    public QuestManager Quests { get; private set; } = null!;

    public Sprite[] Portraits { get; } = Enumerable.Range(0, 3).Select(i => Picture("portrait" + i)).ToArray();

    /// <summary>Where the lead character's interaction area stands when it faces down.</summary>
    public static readonly Vector3 InFront = new(0, -1.5f, 0);

    public string Text => Runner.dialogText!.Text;

    public string Name => Runner.nameText!.Text;

    public bool BoxShown => Runner.dialogBox!.IsShown;

    public bool ChoicesShown => Runner.dialogChoices!.IsShown;

    public string FoundText => Menu.gotItemMessageText!.Text;

    public bool FoundShown => Menu.gotItemMessage!.ShownSelf;

    public string ShopMessage => Shop.promptText!.Text;

    public bool ShopMessageShown => Shop.goldprompt!.ShownSelf;

    public static Sprite Picture(string name) => new(new TextureAsset(0, name, 16, 16, false), new RectF(0, 0, 16, 16), name: name);

    /// <summary>A keyboard confirm: down on one frame, released on the next (it also submits the focused button).</summary>
    public void Confirm() => H.Tap(Key.Enter);

    /// <summary>The on-screen confirm: it does not submit the focused button.</summary>
    public void TouchConfirm()
    {
        Host.VirtualInput.SetButton("RPGConfirmTouch", true);
        H.RunFrame();
        Host.VirtualInput.SetButton("RPGConfirmTouch", false);
        H.RunFrame();
    }

    /// <summary>Faces the lead character by its last input direction; the flags follow on the next frame.</summary>
    public void Face(float x, float y)
    {
        Player.animator!.SetFloat("lastMoveX", x);
        Player.animator.SetFloat("lastMoveY", y);
        H.RunFrame();
    }

    /// <summary>A dialog trigger whose 1×1 area stands at the place (by default in front of the lead character).</summary>
    public DialogStarter Trigger(Action<DialogStarter>? setup = null, Vector3? at = null, string name = "Talker")
    {
        var e = new Entity(Host, name) { LocalPosition = at ?? InFront };
        e.Add<BoxCollider>().IsTrigger = true;
        var d = e.Add<DialogStarter>();
        d.lines = ["Hello", "Bye"];
        setup?.Invoke(d);
        Host.Activate(e);
        H.RunFrames(2);
        return d;
    }

    /// <summary>A trigger area the lead character's own body stands in, with one component on it.</summary>
    public T Area<T>(Action<T>? setup = null, string name = "Area", Entity? parent = null)
        where T : Component, new()
    {
        var e = new Entity(Host, name);
        var box = e.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector2(2, 2);
        var c = e.Add<T>();
        setup?.Invoke(c);
        if (parent != null)
        {
            e.SetParent(parent, keepWorldPosition: false);
        }
        Host.Activate(e);
        return c;
    }

    /// <summary>Moves the lead character far off, out of every area, and back.</summary>
    public void StepOut()
    {
        Player.Entity.Position = new Vector3(30, 30, 0);
        H.RunFrames(2);
    }

    public void StepIn()
    {
        Player.Entity.Position = Vector3.Zero;
        H.RunFrames(2);
    }

    private void BuildRegistries()
    {
        var e = new Entity(Host, "Registries");
        Chests = e.Add<ChestManager>();
        Chests.chests = ["no chest", "Box"];
        Events = e.Add<EventManager>();
        Events.events = ["no event", "Met"];
        Quests = e.Add<QuestManager>();
        Quests.quests = ["no quest", "Quest"];
        Host.Activate(e);
    }

    private DialogManager BuildDialogBox()
    {
        var holder = new Entity(Host, "Dialog Box");
        holder.SetParent(Menu.Entity, keepWorldPosition: false);
        var runner = holder.Add<DialogManager>();
        var box = holder.AddChild("Dialog Panel");
        box.Add<Panel>();
        box.Hide();
        runner.dialogBox = box;
        runner.dialogText = box.AddChild("Text").Add<Label>();
        runner.nameBox = box.AddChild("Name Plate");
        runner.nameText = runner.nameBox.Add<Label>();
        runner.portrait = box.AddChild("Portrait").Add<Image>();
        runner.portrait.Color = Rgba.White.WithAlpha(0);
        var choices = box.AddChild("Choices");
        choices.Hide();
        runner.dialogChoices = choices;
        runner.choiceButton = ChoiceButton(choices, "Choice A", 0, out var labelA);
        ChoiceButton(choices, "Choice B", 1, out var labelB);
        runner.choiceALabel = labelA;
        runner.choiceBLabel = labelB;
        Host.Activate(holder);
        return runner;
    }

    private static Button ChoiceButton(Entity parent, string name, int value, out Label label)
    {
        var e = parent.AddChild(name);
        var b = e.Add<Button>();
        b.Y = value * 50;
        var press = e.Add<DialogChoiceButton>();
        b.OnClick.Add(() => press.Press(value));
        label = e.AddChild(name + " Label").Add<Label>();
        return b;
    }

    public bool SoundPlaying(int sfx) => Audio.sfx[sfx].IsPlaying;
}
