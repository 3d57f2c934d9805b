namespace Trellis.Engine;

/// <summary>A component told about collisions of the solid colliders of its object, after the frame's updates.</summary>
public interface ICollision2DHandler
{
    /// <summary>A collision began this step.</summary>
    void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>The colliders still touch.</summary>
    void OnCollisionStay2D(Collision2D collision) { }

    /// <summary>The colliders no longer touch (or one of them was disabled or destroyed).</summary>
    void OnCollisionExit2D(Collision2D collision) { }
}
