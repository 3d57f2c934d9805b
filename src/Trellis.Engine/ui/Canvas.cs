using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>The root of a UI tree: it sizes itself to the window (through its scaler), and draws its subtree in
/// hierarchy order, children over parents. A nested canvas that overrides sorting is drawn on its own.</summary>
public sealed class Canvas : Behaviour, IDrawable
{
    // Overlay canvases draw above every world object.
    private const int OverlayBase = 1 << 28;
    private static readonly List<Canvas> s_all = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas; pointer events report it as the camera of the press.</summary>
    public Camera? WorldCamera { get; set; }

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set is sorted by its own layer and order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Window pixels per layout unit (set by the canvas scaler; 1 without one).</summary>
    [NotCloned] public float ScaleFactor { get; set; } = 1;

    /// <summary>Unused by drawing; kept for scripts that size sprites against it.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    public static IReadOnlyList<Canvas> All => s_all;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Whether this canvas is drawn by itself (a root, or a nested canvas that overrides sorting).</summary>
    public bool DrawsItself => IsRootCanvas || OverrideSorting;

    public int SortOrder => (RenderMode == RenderMode.ScreenSpaceOverlay ? OverlayBase : 0) + SortingLayer.SortKey(SortingLayerName, SortingOrder);

    protected override void Awake()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
        if (EngineHost.Current is { } host) UIRuntime.Install(host);
    }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        // Scripts lay out children against the root's rect in the same frame they make it.
        FitToScreen(App.ScreenWidth, App.ScreenHeight);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>Sizes a root canvas to the window: layout units = pixels / scale factor.</summary>
    internal void FitToScreen(int width, int height)
    {
        if (!IsRootCanvas || Transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(width, height) : 1;
        if (ScaleFactor <= 0) ScaleFactor = 1;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(width / ScaleFactor, height / ScaleFactor);
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
    }

    public void Draw(DrawList list, EngineHost host)
    {
        if (!DrawsItself) return;
        CanvasWalker.Draw(this, list, App.ScreenHeight);
    }
}
