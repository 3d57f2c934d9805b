namespace Trellis.Engine;

/// <summary>Builds the frame's draw list from every active <see cref="IDrawable"/> of the scene.</summary>
public sealed class SceneDrawSystem : IEngineSystem
{
    private static readonly Comparison<(IDrawable Drawable, int Key, int Index)> s_byKeyThenIndex =
        (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index);

    private readonly List<(IDrawable Drawable, int Key, int Index)> _found = new();

    public FramePhase Phase => FramePhase.Render;

    public void Run(EngineHost host)
    {
        _found.Clear();
        if (Camera.Main is { ClearsBackground: true } camera) host.DrawList.Background = camera.BackgroundColor;
        foreach (var root in host.Scenes.Roots) Collect(root);
        _found.Sort(s_byKeyThenIndex);
        foreach (var (drawable, _, _) in _found) drawable.Draw(host.DrawList, host);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var group = obj.Components.OfType<SortingGroup>().FirstOrDefault(g => g.Enabled);
        var start = _found.Count;
        foreach (var c in obj.Components)
            if (c is IDrawable d && (c is not Behaviour b || b.Enabled)) _found.Add((d, d.SortOrder, _found.Count));
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject);
        if (group != null) Gather(start, group.SortOrder);
    }

    // A group's renderers (nested groups included) are ordered among themselves, then take the group's key with
    // consecutive indexes, so the block stays together in the frame's order.
    private void Gather(int start, int key)
    {
        var block = _found.GetRange(start, _found.Count - start);
        block.Sort(s_byKeyThenIndex);
        for (var i = 0; i < block.Count; i++) _found[start + i] = (block[i].Drawable, key, start + i);
    }
}
