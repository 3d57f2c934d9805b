using System.Numerics;
using Trellis.Engine.UI;
using Trellis.Testing.UI;

namespace Trellis.Engine.Tests.UI;

/// <summary>A headless host with one 800×600 canvas at scale 1 (canvas units are window pixels, y up); nothing is drawn.</summary>
public sealed class UiFixture : CanvasTestHost
{
    public UiFixture(int width = 800, int height = 600)
        : base(width, height, draws: false)
    {
    }

    public EventSystem Events => Host.GetSystem<EventSystem>()!;

    public RectTransform Add(string name, RectTransform? parent, Vector2 position, Vector2 size) => Add(name, position, size, parent);
}
