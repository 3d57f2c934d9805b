using System.Numerics;

namespace Trellis.Engine;

/// <summary>A component that may turn a solid contact of its object's colliders off (a one-way platform, for example);
/// a contact refused by either side neither pushes nor notifies.</summary>
public interface IContactFilter2D
{
    /// <summary>Whether <paramref name="self"/> (a collider of this object) meets <paramref name="other"/>; the normal
    /// points from <paramref name="other"/> to <paramref name="self"/>.</summary>
    bool AcceptsContact(Collider2D self, Collider2D other, Vector2 normal);
}
