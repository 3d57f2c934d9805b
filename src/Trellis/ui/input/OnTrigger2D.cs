using Trellis.Engine;
using Vaq.UI;

/// <summary>Passes the other colliders that enter and leave its object's triggers to script actions.</summary>
public sealed class OnTrigger2D : Behaviour, ITrigger2DHandler
{
    public Action<Collider2D>? on_trigger_enter;
    public Action<Collider2D>? on_trigger_exit;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (on_trigger_enter is { } enter) CallbackGuard.Run(this, nameof(on_trigger_enter), () => enter(other));
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (on_trigger_exit is { } exit) CallbackGuard.Run(this, nameof(on_trigger_exit), () => exit(other));
    }
}
