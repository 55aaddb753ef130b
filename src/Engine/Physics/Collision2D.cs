using Engine.Scenes;

namespace Engine.Physics;

/// <summary>Called on components of a collider's object (and of its rigid body's object) when a contact begins.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>Called on components of a collider's object (and of its rigid body's object) when a trigger contact begins.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>
/// A contact that began, as one collider sees it: <see cref="Collider"/> is the other collider (the one that was
/// hit), <see cref="OwnCollider"/> the receiver's. Each contact's normal points from <see cref="Collider"/> towards
/// <see cref="OwnCollider"/>.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D collider, Collider2D ownCollider, ContactPoint2D[] contacts)
    {
        Collider = collider;
        OwnCollider = ownCollider;
        _contacts = contacts;
    }

    public Collider2D Collider { get; }
    public Collider2D OwnCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint2D GetContact(int index) => _contacts[index];
}
