namespace Trellis.Engine;

/// <summary>Sweep and prune on x: the colliders are kept sorted by their left edge (insertion sort, cheap when little
/// moved since the last step) and only neighbours whose x ranges meet are tested on y.</summary>
internal sealed class BroadPhase2D
{
    private readonly List<Collider2D> _sorted = new();

    public void Add(Collider2D c) => _sorted.Add(c);

    public void Remove(Collider2D c) => _sorted.Remove(c);

    /// <summary>Calls <paramref name="pair"/> for every two colliders whose bounds overlap.</summary>
    public void FindPairs(Action<Collider2D, Collider2D> pair)
    {
        var list = _sorted;
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var key = item.Min.X;
            var j = i - 1;
            while (j >= 0 && list[j].Min.X > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            for (var j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (b.Min.X > a.Max.X) break;
                if (b.Min.Y <= a.Max.Y && b.Max.Y >= a.Min.Y) pair(a, b);
            }
        }
    }
}
