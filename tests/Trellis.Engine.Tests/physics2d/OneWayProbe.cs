using System.Numerics;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

/// <summary>Lets colliders meet its object only from above.</summary>
public sealed class OneWayProbe : Behaviour, IContactFilter2D
{
    public bool AcceptsContact(Collider2D self, Collider2D other, Vector2 normal) => normal.Y < 0;
}
