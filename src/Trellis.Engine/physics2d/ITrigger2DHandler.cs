namespace Trellis.Engine;

/// <summary>A component told when another collider enters, stays in or leaves a trigger of its object (or its object's collider enters a trigger).</summary>
public interface ITrigger2DHandler
{
    /// <summary>The other collider began to overlap this step.</summary>
    void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>The other collider still overlaps.</summary>
    void OnTriggerStay2D(Collider2D other) { }

    /// <summary>The other collider left (or one of the two was disabled or destroyed).</summary>
    void OnTriggerExit2D(Collider2D other) { }
}
