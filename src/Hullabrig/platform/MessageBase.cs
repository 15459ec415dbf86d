namespace Hullabrig.Platform;

/// <summary>
/// A network message record. It has no header of its own: the message id travels beside it, and the body
/// is exactly what <see cref="Serialize"/> writes. A record without fields keeps both empty.
/// </summary>
public abstract class MessageBase
{
    public virtual void Serialize(NetworkWriter writer) { }

    public virtual void Deserialize(NetworkReader reader) { }
}
