using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Draws an input field's selection and blinking caret over its text (a child of the text object).</summary>
public sealed class InputCaret : Graphic
{
    [NotCloned] public InputField? Field { get; set; }

    protected override bool NeedsRebuild() => true;

    protected override void OnPopulateMesh(VertexHelper mesh, Rect rect, float scale)
    {
        var field = Field;
        if (field?.TextComponent is not { } text || !field.IsFocused) return;
        var gen = text.Generator;
        var (start, end) = field.SelectionRange;
        if (start != end)
        {
            for (var i = start; i < end && i < gen.Characters.Count; i++)
            {
                var c = gen.Characters[i];
                if (c.Line < 0 || c.Line >= gen.Lines.Count) continue;
                var line = gen.Lines[c.Line];
                var w = c.Advance > 0 ? c.Advance : 0;
                AddQuad(mesh, new Rect(c.CursorX, line.TopY - line.Height, w, line.Height), field.SelectionColor, new Rect(0, 0, 0, 0));
            }
        }
        else if (field.CaretVisible)
        {
            var (x, top, height) = gen.CaretAt(field.CaretPosition);
            if (height <= 0)
            {
                // Empty text: the caret stands at the start of the first line.
                height = text.ActiveFont.LineHeight(text.FontSize);
                var r = text.RectTransform.Rect;
                top = r.YMax;
                x = r.X;
            }
            AddQuad(mesh, new Rect(x, top - height, MathF.Max(1.5f, 1 / MathF.Max(scale, 0.01f)), height), field.CaretColor, new Rect(0, 0, 0, 0));
        }
    }

    public override bool IsRaycastLocationValid(Vector2 local, Rect rect) => false;
}
