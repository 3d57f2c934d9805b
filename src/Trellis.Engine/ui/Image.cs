using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Draws a sprite (or a plain colour) over its rectangle; filled mode shows only a fraction of it.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum ImageType
    {
        Simple,
        Filled,
        /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
        Sliced,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
    }

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); } }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }

    public FillMethod Method { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>The shown fraction in filled mode, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Rect.Size;
    }

    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;

    protected override void OnPopulateMesh(VertexHelper mesh, Rect rect, float scale)
    {
        var uv = _sprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (_preserveAspect && _sprite != null) rect = FitAspect(rect, _sprite.Rect.Width / _sprite.Rect.Height);
        if (_type == ImageType.Sliced && _sprite != null && _sprite.Border != Vector4.Zero)
        {
            AddSliced(mesh, rect, _sprite);
            return;
        }
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            if (_fillMethod == FillMethod.Horizontal)
            {
                var w = rect.Width * _fillAmount;
                var uw = uv.Width * _fillAmount;
                if (_fillOrigin == 0) { rect = rect with { Width = w }; uv = uv with { Width = uw }; }
                else { rect = new Rect(rect.XMax - w, rect.Y, w, rect.Height); uv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height); }
            }
            else
            {
                var h = rect.Height * _fillAmount;
                var vh = uv.Height * _fillAmount;
                // Texture rows run from the top, rectangles from the bottom.
                if (_fillOrigin == 0) { rect = rect with { Height = h }; uv = new Rect(uv.X, uv.YMax - vh, uv.Width, vh); }
                else { rect = new Rect(rect.X, rect.YMax - h, rect.Width, h); uv = uv with { Height = vh }; }
            }
        }
        AddQuad(mesh, rect, Color, uv);
    }

    private void AddSliced(VertexHelper mesh, Rect rect, Sprite sprite)
    {
        // Border: left, bottom, right, top in sprite pixels.
        var b = sprite.Border;
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        var sr = sprite.Rect;
        float[] xs = [rect.X, rect.X + b.X, rect.XMax - b.Z, rect.XMax];
        float[] ys = [rect.Y, rect.Y + b.Y, rect.YMax - b.W, rect.YMax];
        float[] us = [sr.X / tw, (sr.X + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw];
        float[] vs = [sr.YMax / th, (sr.YMax - b.Y) / th, (sr.Y + b.W) / th, sr.Y / th];
        for (var yi = 0; yi < 3; yi++)
            for (var xi = 0; xi < 3; xi++)
            {
                var r = new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                if (r.Width <= 0 || r.Height <= 0) continue;
                AddQuad(mesh, r, Color, new Rect(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]));
            }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
