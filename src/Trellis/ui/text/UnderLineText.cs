using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>Sets a text and draws a line under it (or through it) with a child text of repeated "_" (or "-").</summary>
public sealed class UnderLineText : Behaviour
{
    private const string UnderlineName = "Underline";
    private const float LineHeight = 72;

    public UnderLineType underLineType;

    private Text? textComp;
    private string underLineText = "_";
    private Text? underline;

    protected override void Awake()
    {
        textComp = GetComponent<Text>();
        underLineText = underLineType == UnderLineType.Center ? "-" : "_";
        // A copied text brings its line along.
        underline = Transform.Find(UnderlineName)?.SceneObject.GetComponent<Text>();
    }

    /// <summary>Sets the text, sizes its rectangle to the text's width and rebuilds the underline.</summary>
    public void SetText(string str)
    {
        if (textComp == null)
        {
            Log.Warning($"UnderLineText '{Name}' has no Text beside it; SetText does nothing");
            return;
        }
        // The type may have been set after creation.
        underLineText = underLineType == UnderLineType.Center ? "-" : "_";
        textComp.text = str ?? "";
        textComp.RectTransform.SizeDelta = new Vector2(GetWidth(), LineHeight);
        RebuildUnderline();
    }

    /// <summary>The text's width in pixels: the sum of its characters' advances at its font size.</summary>
    public float GetWidth()
    {
        if (textComp == null) return 0;
        var font = textComp.ActiveFont;
        var value = textComp.text;
        font.RequestCharactersInTexture(value, textComp.FontSize, FontStyle.Normal);
        var w = 0f;
        foreach (var c in value) w += font.Advance(c, textComp.FontSize, FontStyle.Normal);
        return w;
    }

    private void RebuildUnderline()
    {
        if (underline is not { IsDestroyed: false })
        {
            var copy = SceneObject.Instantiate(textComp!.SceneObject);
            // The copy is only a line: it must not carry this component or pictures of its own.
            foreach (var c in copy.GetComponents<Component>())
                if (c is not Trellis.Engine.Transform and not Text) DestroyImmediate(c);
            foreach (var child in copy.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
            underline = copy.GetComponent<Text>()!;
        }
        var obj = underline.SceneObject;
        underline.RaycastTarget = false;
        obj.Name = UnderlineName;
        var rt = underline.RectTransform;
        rt.SetParent(Transform, false);
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = Vector3.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        underline.text = underLineText;
        var one = underline.PreferredWidth;
        var n = one > 0 ? (int)Math.Round(textComp!.PreferredWidth / one, MidpointRounding.ToEven) : 1;
        if (n >= 2) underline.text = string.Concat(Enumerable.Repeat(underLineText, n));
    }
}
