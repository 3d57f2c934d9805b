using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Shows the trigger notifications of its zone: brighter while something is inside, and the visitors go red.</summary>
internal sealed class MotionTriggerTint : Behaviour, ITrigger2DHandler
{
    private int _inside;

    public void OnTriggerEnter2D(Collider2D other)
    {
        _inside++;
        Refresh();
        if (other.GetComponent<SpriteRenderer>() is { } visitor) visitor.Color = new Color(1, 0.3f, 0.3f);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        _inside = Math.Max(0, _inside - 1);
        Refresh();
        if (other.GetComponent<SpriteRenderer>() is { } visitor) visitor.Color = Color.White;
    }

    private void Refresh() => GetComponent<SpriteRenderer>()!.Color = new Color(0.3f, 0.9f, 0.4f, _inside > 0 ? 0.8f : 0.35f);
}
