using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Physics;

public enum BodyKind
{
    /// <summary>Moved by its velocity and stopped by solid colliders.</summary>
    Dynamic,

    /// <summary>Moved only by its own velocity or by code; never pushed by contacts.</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>A report of two solid colliders touching, as seen from <see cref="Collider"/>.</summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector2 RelativeVelocity, Vector2 Normal)
{
    public Entity OtherEntity => Other.Entity;

    public string OtherTag => Other.Entity.Tag;
}

/// <summary>Components on a collider's entity that want trigger reports.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider self, Collider other);

    void OnTriggerExit(Collider self, Collider other);
}

/// <summary>Components on a collider's entity that want contact reports.</summary>
public interface IContactListener
{
    void OnContactEnter(in Contact contact);

    /// <summary>Every physics step while the two stay in touch.</summary>
    void OnContactStay(in Contact contact);

    void OnContactExit(in Contact contact);
}
