using System.Collections;
using System.Globalization;
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;

public partial class EmojiText
{
    private const string ImagePrefix = "Emoji_";

    private StepTask? _pictureStep;
    private string? _unfilledReported;

    // The child images are placed a frame after the mesh build, when the placeholders' positions are known.
    private void StartPictureStep()
    {
        if (EngineHost.Current == null || IsDestroyed || !IsActiveAndEnabled) return;
        StopTask(_pictureStep);
        _pictureStep = StartTask(PictureStep());
    }

    private IEnumerator PictureStep()
    {
        yield return null;
        // A handler may set a new text, which rewrites the placeholders.
        foreach (var info in mEmojiDict.Values.ToArray())
        {
            if (info.Type != EmojiType.Texture || info.TexInfo == null) continue;
            var img = GetImage(info.TexInfo, info.Width, info.Height);
            info.TexInfo.Img = img;
            if (EmojiFillHandler == null)
            {
                if (_unfilledReported != TextValue)
                {
                    _unfilledReported = TextValue;
                    Log.Warning($"EmojiText '{Name}': picture {info.TexInfo.Index} (\"{info.TexInfo.CustomInfo}\") has no EmojiFillHandler; it stays empty");
                }
                continue;
            }
            var fill = EmojiFillHandler;
            var custom = info.TexInfo.CustomInfo;
            CallbackGuard.Run(this, nameof(EmojiFillHandler), () => fill(img, custom));
        }
    }

    /// <summary>The child image of a picture placeholder, made on first need and reused by picture number, placed
    /// with its bottom-left corner on the placeholder's and sized <paramref name="width"/> × <paramref name="height"/>.</summary>
    public Image GetImage(TextureInfo info, int width, int height)
    {
        var img = info.Index < mImageList.Count ? mImageList[info.Index] : null;
        if (img is not { IsDestroyed: false })
        {
            var obj = new SceneObject(ImagePrefix + info.Index.ToString(CultureInfo.InvariantCulture));
            var rt = obj.AddComponent<RectTransform>();
            rt.SetParent(Transform, false);
            rt.LocalPosition = Vector3.Zero;
            rt.Pivot = Vector2.Zero;
            img = obj.AddComponent<Image>();
            img.RaycastTarget = false;
            while (mImageList.Count <= info.Index) mImageList.Add(null);
            mImageList[info.Index] = img;
        }
        var r = img.RectTransform;
        // Anchored at the text's pivot, the anchored position is the text's local position.
        var pivot = RectTransform.Pivot;
        r.AnchorMin = pivot;
        r.AnchorMax = pivot;
        r.LocalScale = Vector3.One;
        r.SizeDelta = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(info.Pos.X, info.Pos.Y);
        return img;
    }

    private void HideImages()
    {
        foreach (var img in mImageList)
            if (img is { IsDestroyed: false }) img.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Calls <see cref="HyperLinkClick"/> for the first link box under the pointer, else <see cref="OutHyperLinkClick"/>.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var href in mHrefList)
        {
            foreach (var box in href.Boxes)
            {
                if (!Contains(box, local)) continue;
                CallbackGuard.Run(this, nameof(HyperLinkClick), () => HyperLinkClick?.Invoke(href.Url));
                return;
            }
        }
        CallbackGuard.Run(this, nameof(OutHyperLinkClick), () => OutHyperLinkClick?.Invoke());
    }

    // Boxes of one row of glyphs include their edges.
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
