/*
 * Gives the physics tests a small world to build in and a component that records what the physics
 * reports. Box and Circle go through Place, which creates the entity, positions it and adds a body
 * if asked, before the collider is added. Tiles makes a grid collider from text rows. Tests then
 * run frames through Headless and read the lists a Recorder has filled.
 */
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Host.Physics;

/// <summary>A headless host at one physics step per frame, and shorthands to place colliders.</summary>
internal sealed class PhysicsScene
{
    /// <summary>
    /// With 0.02 seconds per frame, 50 frames make one second.
    /// </summary>
    public HeadlessHost Headless { get; } = new(frameTime: 0.02f);

    public GameHost Host => Headless.Host;

    public Entity Box(string name, Vector2 at, Vector2 size, bool trigger = false, BodyKind? body = null, Entity? parent = null)
    {
        var e = Place(name, at, body, parent);
        var c = e.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return e;
    }

    public Entity Circle(string name, Vector2 at, float radius, bool trigger = false, BodyKind? body = null)
    {
        var e = Place(name, at, body, null);
        var c = e.Add<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return e;
    }

    /// <summary>A tile layer whose solid cells are the '#' characters, top row first.</summary>
    public Entity Tiles(string name, Vector2 origin, params string[] rows)
    {
        var e = Host.CreateEntity(name);
        var t = e.Add<TileCollider>();
        t.Origin = origin;
        // Cells are stored row by row, with the width taken from the first row: in a grid 6 wide,
        // row 1, column 2 is index 8. At least one row is needed, and a row shorter than the first
        // throws.
        var cells = new bool[rows.Length * rows[0].Length];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[0].Length; c++)
            {
                cells[(r * rows[0].Length) + c] = rows[r][c] == '#';
            }
        }
        t.SetCells(rows[0].Length, rows.Length, cells);
        return e;
    }

    private Entity Place(string name, Vector2 at, BodyKind? body, Entity? parent)
    {
        var e = Host.CreateEntity(name, parent);
        // The world position is set after parenting, so "at" is a place in the world even for a
        // child.
        e.Position = new Vector3(at, 0);
        // Null leaves the entity without a body, which is not the same as passing BodyKind.Static.
        if (body is { } kind)
        {
            e.Add<Body>().Kind = kind;
        }
        return e;
    }
}

/// <summary>Writes every report it gets as "event self>other", and keeps contacts with the step they came in.</summary>
internal sealed class Recorder : Component, ITriggerListener, IContactListener
{
    public List<string> Events { get; } = [];

    public List<(long Step, Contact Contact)> Stays { get; } = [];

    public void OnTriggerEnter(Collider self, Collider other) => Note("enter", self, other);

    public void OnTriggerExit(Collider self, Collider other) => Note("exit", self, other);

    public void OnContactEnter(in Contact contact) => Note("contact-enter", contact.Collider, contact.Other);

    public void OnContactStay(in Contact contact) => Stays.Add((Host.Time.PhysicsStepCount, contact));

    public void OnContactExit(in Contact contact) => Note("contact-exit", contact.Collider, contact.Other);

    /// <summary>
    /// Names are turned into text at once, so an entry stays readable whatever later happens to the
    /// entities.
    /// </summary>
    private void Note(string what, Collider self, Collider other) => Events.Add($"{what} {self.Entity.Name}>{other.Entity.Name}");
}
