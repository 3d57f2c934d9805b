namespace Trellis.Engine;

/// <summary>Colours over a time from 0 to 1, blended between keys; before the first and after the last key their colours hold.</summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color Color)> _keys = new();

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        foreach (var (t, c) in keys) AddKey(t, c);
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public void AddKey(float time, Color color)
    {
        var i = _keys.FindIndex(k => k.Time > time);
        if (i < 0) _keys.Add((time, color));
        else _keys.Insert(i, (time, color));
    }

    public Color Evaluate(float time)
    {
        if (_keys.Count == 0) return Color.White;
        if (time <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (time > t1) continue;
            var (t0, c0) = _keys[i - 1];
            return Color.Lerp(c0, c1, t1 > t0 ? (time - t0) / (t1 - t0) : 1);
        }
        return _keys[^1].Color;
    }
}
