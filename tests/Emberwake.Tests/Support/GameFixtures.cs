/*
 * Builds the small set of live game objects that tests need, without loading a scene. The builders
 * that take a host create an Entity, add its components, fill their fields and call host.Activate
 * last, so activation sees a finished object. Item helpers return bare data, which GameState uses
 * for its catalogue. Audio puts its sources on child entities through Source. The caller owns the
 * host and passes the same one to builders whose objects should meet.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host;
using Emberwake.Host.Audio;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Drawing;

namespace Emberwake.Tests.Support;

/// <summary>Small game objects built in code, for tests that need only a few of them.</summary>
public static class GameFixtures
{
    public static Item Consumable(string name) => new() { itemName = name, item = true, affectHP = true, amountToChange = 50 };

    public static Item Weapon(string name, int power = 5) => new() { itemName = name, offense = true, offenseStrength = power };

    public static Item Armour(string name, int power = 5) => new() { itemName = name, defense = true, defenseStrength = power };

    /// <summary>A game-state object with a catalogue of A, B (consumables) and Sword, Shield.</summary>
    public static GameManager GameState(GameHost host, string[]? items = null, string[]? equipment = null, params CharacterStatus[] members)
    {
        var e = new Entity(host, "Game State");
        var gm = e.Add<GameManager>();
        gm.existingItems = [Consumable("A"), Consumable("B"), Weapon("Sword"), Armour("Shield")];
        // Without an argument the bag has five empty slots; a passed array also sets the slot
        // count.
        gm.itemsHeld = items ?? ["", "", "", "", ""];
        gm.equipItemsHeld = equipment ?? ["", "", "", "", ""];
        host.Activate(e);
        return gm;
    }

    /// <summary>The shared interface pieces the bag operations refresh: the menu and the shop.</summary>
    public static (GameMenu Menu, Shop Shop) Interface(GameHost host)
    {
        var e = new Entity(host, "Interface Screen");
        e.Add<Emberwake.Host.Ui.UiCanvas>();
        var menu = e.Add<GameMenu>();
        var shop = e.Add<Shop>();
        var keeper = e.Add<Emberwake.Host.Ui.FocusKeeper>();
        menu.es = keeper;
        var box = e.AddChild("Message");
        // The prompt box is hidden before activation, so it starts closed; goldprompt and
        // promptText both refer to it, one to the entity and one to its label.
        box.Hide();
        shop.goldprompt = box;
        shop.promptText = box.Add<Emberwake.Host.Ui.Label>();
        host.Activate(e);
        return (menu, shop);
    }

    public static CharacterStatus Member(GameHost host, string name, int maxLevel = 10, Action<CharacterStatus>? setup = null)
    {
        var e = new Entity(host, name);
        var c = e.Add<CharacterStatus>();
        c.characterName = name;
        c.maxLevel = maxLevel;
        c.firstNextLevelEXP = 100;
        c.maxHP = c.currentHP = 100;
        c.maxSP = c.currentSP = 10;
        // setup runs after the defaults and before activation, so it can override them: setting
        // currentHP to 40 here leaves maxHP at 100.
        setup?.Invoke(c);
        host.Activate(e);
        return c;
    }

    public static AudioManager Audio(GameHost host, int sfx, params float[] musicLengths)
    {
        var e = new Entity(host, "Audio");
        var am = e.Add<AudioManager>();
        // Audio(host, 2, 3f, 8f) gives sfx0 and sfx1 of length 0.5 that do not loop, and looping
        // bgm0 and bgm1 of lengths 3 and 8. A count of zero gives an empty array.
        am.sfx = Enumerable.Range(0, sfx).Select(i => Source(e, "sfx" + i, 0.5f, false)).ToArray();
        am.bgm = musicLengths.Select((len, i) => Source(e, "bgm" + i, len, true)).ToArray();
        host.Activate(e);
        return am;
    }

    private static AudioSource Source(Entity parent, string name, float length, bool loop)
    {
        var child = parent.AddChild(name);
        var s = child.Add<AudioSource>();
        s.Clip = new AudioClip(name, "", length);
        s.Loop = loop;
        return s;
    }

    /// <summary>A lead character with a body and an animator, standing at the origin.</summary>
    public static PlayerController Player(GameHost host, float speed = 5, bool withInteractionArea = true)
    {
        var e = new Entity(host, "Player") { Tag = "Player" };
        e.Add<SpriteRenderer>();
        e.Add<Animator>();
        e.Add<Body>();
        e.Add<BoxCollider>().Size = new System.Numerics.Vector2(0.75f, 0.6f);
        var pc = e.Add<PlayerController>();
        pc.moveSpeed = speed;
        // With the flag off, interactionCollider is never assigned here, which lets a test cover a
        // player without that child.
        if (withInteractionArea)
        {
            var area = e.AddChild("Facing Collider");
            area.Tag = "Facing Collider";
            var box = area.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new System.Numerics.Vector2(0.5f, 0.5f);
            pc.interactionCollider = area;
        }
        host.Activate(e);
        return pc;
    }
}
