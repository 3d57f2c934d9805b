using System.Globalization;
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>Shows a number (and a few letters and signs) as a row of images, one per character, laid out once per
/// change by a horizontal layout that is off otherwise.</summary>
public sealed class FontNum : Behaviour
{
    private const string CacheName = "font_cache";
    private const string CharPrefix = "font_num_";

    /// <summary>The text shown.</summary>
    public string num = "";

    /// <summary>Horizontal gap between character images.</summary>
    public float interval;

    /// <summary>Alignment of the row inside the view.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Digit sprites: element d draws the digit d.</summary>
    public Sprite?[] sprites = [];

    /// <summary>Letter sprites: element 0 draws "A", element 25 "Z".</summary>
    public Sprite?[] letter_sprites = [];

    public Sprite? add_sprite;
    public Sprite? sub_sprite;
    public Sprite? point_sprite;
    public Sprite? slash_sprite;

    /// <summary>Sprites for "(" and ")", which the number formatter uses for its hundred-million and ten-thousand units.</summary>
    public Sprite? parenthesis_l;
    public Sprite? parenthesis_r;

    private readonly List<SceneObject> sp_list = new();
    private HorizontalLayout? layout;
    private ContentSizeFitter? fitter;
    private SceneObject? go_cache;
    private RectTransform? rt;
    private bool init;

    protected override void Awake() => InitAll();

    protected override void OnEnable()
    {
        if (init) SetString(num);
    }

    /// <summary>Initialises once: clears the children, sets up the row layout and the cache of idle characters.</summary>
    public void InitAll()
    {
        if (init) return;
        init = true;
        rt = Transform as RectTransform ?? throw new InvalidOperationException($"FontNum on '{Name}' needs a RectTransform");
        foreach (var child in Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        sp_list.Clear();
        layout = GetComponent<HorizontalLayout>() ?? SceneObject.AddComponent<HorizontalLayout>();
        fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null) fitter.Enabled = false;
        layout.Spacing = interval;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = alignment;
        go_cache = new SceneObject(CacheName, active: false);
        go_cache.AddComponent<RectTransform>();
        go_cache.Transform.SetParent(Transform, false);
        go_cache.Transform.LocalPosition = Vector3.Zero;
        Show(num);
    }

    /// <summary>Shows <paramref name="value"/>; characters without a sprite are skipped.</summary>
    public void SetString(string value)
    {
        num = value ?? "";
        if (!init) InitAll();
        else Show(num);
    }

    public string GetString() => num;

    /// <summary>Sizes the view to the shown characters.</summary>
    public void AutoSize()
    {
        float width = 0, height = 0;
        foreach (var obj in sp_list)
        {
            if (!obj.ActiveSelf) continue;
            var r = ((RectTransform)obj.Transform).Rect;
            if (width != 0) width += interval;
            width += r.Width;
            height = MathF.Max(height, r.Height);
        }
        rt!.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    private void Show(string value)
    {
        // The characters that stay in place are not moved out and back: only the surplus goes to the cache.
        var k = 0;
        foreach (var c in value)
        {
            var sprite = SpriteFor(c);
            if (sprite == null) continue;
            var image = Take(k++).GetComponent<Image>()!;
            // An unchanged digit keeps its mesh.
            if (image.Sprite != sprite) image.Sprite = sprite;
            image.SetNativeSize();
        }
        for (var i = k; i < sp_list.Count; i++)
        {
            var obj = sp_list[i];
            if (!obj.ActiveSelf && obj.Transform.Parent == go_cache!.Transform) continue;
            obj.SetActive(false);
            obj.Transform.SetParent(go_cache!.Transform, false);
        }
        // Laid out once now, with the layout and fitter left off, so an unchanged row costs nothing per frame.
        layout!.Spacing = interval;
        layout.ChildAlignment = alignment;
        layout.CalculateLayoutInput();
        fitter?.SetLayoutHorizontal();
        layout.SetLayoutHorizontal();
        layout.CalculateLayoutInput();
        fitter?.SetLayoutVertical();
        layout.SetLayoutVertical();
        if (fitter != null) fitter.Enabled = false;
        layout.Enabled = false;
    }

    private Sprite? SpriteFor(char c) => c switch
    {
        >= '0' and <= '9' => c - '0' < (sprites?.Length ?? 0) ? sprites![c - '0'] : null,
        >= 'A' and <= 'Z' => c - 'A' < (letter_sprites?.Length ?? 0) ? letter_sprites![c - 'A'] : null,
        '(' => parenthesis_l,
        ')' => parenthesis_r,
        '+' => add_sprite,
        '-' => sub_sprite,
        '.' => point_sprite,
        '/' => slash_sprite,
        _ => null,
    };

    private SceneObject Take(int k)
    {
        if (sp_list.Count < k + 1)
        {
            var created = new SceneObject(CharPrefix + k.ToString(CultureInfo.InvariantCulture));
            created.AddComponent<RectTransform>();
            created.AddComponent<Image>().RaycastTarget = false;
            created.Transform.SetParent(go_cache!.Transform, false);
            sp_list.Add(created);
        }
        var obj = sp_list[k];
        var t = obj.Transform;
        // Character k follows the cache holder, the view's first child.
        if (t.Parent != Transform || t.SiblingIndex != k + 1)
        {
            t.SetParent(Transform, false);
            t.SiblingIndex = k + 1;
        }
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        obj.SetActive(true);
        return obj;
    }
}
