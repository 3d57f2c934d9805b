using Trellis.Engine;
using Vaq.UI;

/// <summary>Passes the beginning and end of 2D collisions with its object to script actions.</summary>
public sealed class OnCollision2D : Behaviour, ICollision2DHandler
{
    public Action<Collision2D>? on_collision_enter;
    public Action<Collision2D>? on_collision_exit;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (on_collision_enter is { } enter) CallbackGuard.Run(this, nameof(on_collision_enter), () => enter(collision));
    }

    public void OnCollisionExit2D(Collision2D collision)
    {
        if (on_collision_exit is { } exit) CallbackGuard.Run(this, nameof(on_collision_exit), () => exit(collision));
    }
}
