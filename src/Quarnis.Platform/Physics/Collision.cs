namespace Quarnis.Platform;

/// <summary>What a contact message carries, seen from the receiver's side.</summary>
public sealed class Collision
{
    internal ContactPoint[] contactBuffer = new ContactPoint[4];
    internal int count;

    /// <summary>Velocity of the other side relative to the receiver's side at the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Total impulse the solver applied in the last step.</summary>
    public Vector3 impulse { get; internal set; }

    /// <summary>The other collider.</summary>
    public Collider? collider { get; internal set; }

    public Rigidbody? rigidbody => collider?.attachedRigidbody;

    public GameObject? gameObject => rigidbody is { } rb ? rb.gameObject : collider?.gameObject;

    public Transform? transform => gameObject?.transform;

    public int contactCount => count;

    /// <summary>A copy of the contact points (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var copy = new ContactPoint[count];
            Array.Copy(contactBuffer, copy, count);
            return copy;
        }
    }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return contactBuffer[index];
    }

    public int GetContacts(ContactPoint[] results)
    {
        int n = Math.Min(count, results.Length);
        Array.Copy(contactBuffer, results, n);
        return n;
    }
}
