namespace Trellis.Engine;

/// <summary>Builds the frame's draw list from every active <see cref="IDrawable"/> of the scene.</summary>
public sealed class SceneDrawSystem : IEngineSystem
{
    private readonly List<(IDrawable Drawable, int Index)> _found = new();

    public FramePhase Phase => FramePhase.Render;

    public void Run(EngineHost host)
    {
        _found.Clear();
        if (Camera.Main is { ClearsBackground: true } camera) host.DrawList.Background = camera.BackgroundColor;
        foreach (var root in host.Scenes.Roots) Collect(root);
        _found.Sort((a, b) => a.Drawable.SortOrder != b.Drawable.SortOrder ? a.Drawable.SortOrder.CompareTo(b.Drawable.SortOrder) : a.Index.CompareTo(b.Index));
        foreach (var (drawable, _) in _found) drawable.Draw(host.DrawList, host);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components)
            if (c is IDrawable d && (c is not Behaviour b || b.Enabled)) _found.Add((d, _found.Count));
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject);
    }
}
