/*
 * Builds the mesh of the rich text: character quads, emoji and picture placeholders, link click
 * boxes, underlines and link colours. OnPopulateMesh adds the character quads first, since links
 * hold vertex indices into the mesh, and underline quads are appended behind them so those indices
 * stay valid. BuildLinkGeometry fills each link's lists, from which AddUnderlines draws and
 * OnPointerClick finds the link hit. The glyph loop and the underlines share mTempVerts as a
 * scratch quad. Both exits request the picture step, which later places child images at the
 * positions recorded here.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

public partial class EmojiText
{
    // Emoji and pictures sit this far (× font size) below the line's baseline so they centre on the glyphs.
    private const float PlaceholderDrop = 0.3f;

    private readonly TextGenerator _underlineLayout = new();

    protected override void OnPopulateMesh(VertexHelper mesh, Rect rect, float scale)
    {
        ParseText(TextValue);
        var verts = LayOut(mOutputText, rect.Size);
        // The layout has one quad per character and nothing after it, so every quad is used.
        var count = verts.Count - verts.Count % 4;
        if (count == 0)
        {
            // Needed without quads too: starting a step stops the one still pending from the
            // previous build.
            StartPictureStep();
            return;
        }
        var drop = new Vector3(0, PlaceholderDrop * FontSize, 0);
        for (var i = 0; i < count; i++)
        {
            var v = verts[i];
            var corner = i & 3;
            // Four vertices per character, so vertices 20 to 23 all look up key 5.
            if (mEmojiDict.TryGetValue(i >> 2, out var info))
            {
                v.Position -= drop;
                if (info.Type == EmojiType.Emoji && info.Table != null)
                    v.Uv0 += new Vector2(10 * info.Table.Index, 10 * info.Table.Frame);
                else if (info.Type == EmojiType.Texture && info.TexInfo != null)
                {
                    // Corner 3 is the bottom left, where GetImage puts the picture's corner; it
                    // must be read before the next line collapses the quad onto corner 0.
                    if (corner == 3) info.TexInfo.Pos = v.Position;
                    // The placeholder has no area and shows nothing; the child image shows the picture.
                    if (corner > 0) v.Position = mTempVerts[0].Position;
                }
            }
            mTempVerts[corner] = v;
            if (corner == 3) mesh.AddUIVertexQuad(mTempVerts);
        }
        BuildLinkGeometry(mesh);
        if (NeedUnderLine) AddUnderlines(mesh, rect);
        ApplyGradient(mesh);
        StartPictureStep();
    }

    private void BuildLinkGeometry(VertexHelper mesh)
    {
        var count = mesh.CurrentVertCount;
        foreach (var href in mHrefList)
        {
            href.Boxes.Clear();
            href.VertPosList.Clear();
            href.UnderLineRectList.Clear();
            if (href.StartIndex >= count) continue;
            var first = mesh.GetVertex(href.StartIndex).Position;
            float minX = first.X, minY = first.Y, maxX = first.X, maxY = first.Y;
            for (var i = href.StartIndex; i < href.EndIndex && i < count; i++)
            {
                var p = mesh.GetVertex(i).Position;
                href.VertPosList.Add(p);
                if (p.X < minX)
                {
                    // Left of the range so far: the range went on to a new line.
                    href.Boxes.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
                    minX = maxX = p.X;
                    minY = maxY = p.Y;
                }
                else
                {
                    minX = MathF.Min(minX, p.X);
                    maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y);
                    maxY = MathF.Max(maxY, p.Y);
                }
            }
            href.Boxes.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
            // The loop stops before EndIndex, the last quad's bottom-left vertex. It adds nothing
            // to an upright quad's box, but the underline pieces need it to complete the group of
            // four.
            if (href.EndIndex < count) href.VertPosList.Add(mesh.GetVertex(href.EndIndex).Position);
            BuildUnderlinePieces(href);
        }
    }

    private static void BuildUnderlinePieces(HrefInfo href)
    {
        var pos = href.VertPosList;
        if (pos.Count < 4) return;
        // Thickness is a fifth of the first quad's height and serves the whole link. With top 20
        // and bottom 0, c is 4 and e is -2, so the line covers -2 to 2.
        var c = (pos[1].Y - pos[3].Y) / 5;
        var e = pos[3].Y - c / 2;
        for (var k = 0; 4 * k + 3 < pos.Count; k++)
        {
            // A bottom edge more than 3c from e counts as a new text line and moves the underline
            // there; smaller differences keep it level. Otherwise a gap after the previous quad
            // gets its own piece.
            if (k > 0 && MathF.Abs(pos[4 * k + 3].Y - e) > 3 * c) e = pos[4 * k + 3].Y - c / 2;
            else if (k > 0 && pos[4 * k - 2].X < pos[4 * k].X)
                href.UnderLineRectList.Add(new Rect(pos[4 * k - 2].X, e, pos[4 * k].X - pos[4 * k - 2].X, c));
            href.UnderLineRectList.Add(new Rect(pos[4 * k].X, e, pos[4 * k + 1].X - pos[4 * k + 3].X, c));
        }
    }

    private void AddUnderlines(VertexHelper mesh, Rect rect)
    {
        if (mHrefList.Count == 0) return;
        // Only the underscore's first quad is used: its vertices keep their other data, such as
        // texture coordinates, while position and colour are replaced.
        _underlineLayout.Populate("_", GetGenerationSettings(rect.Size));
        if (_underlineLayout.Verts.Count < 4) return;
        Span<UIVertex> glyph = stackalloc UIVertex[4];
        for (var k = 0; k < 4; k++) glyph[k] = _underlineLayout.Verts[k];
        foreach (var href in mHrefList)
        {
            if (!href.IsShowUnderline) continue;
            foreach (var r in href.UnderLineRectList)
            {
                // Pieces are widened by 35 % so neighbours overlap into one line.
                var cx = r.X + r.Width / 2;
                // A piece at X 10 with width 20 has its centre at 20 and hw 13.5, so it spans 6.5
                // to 33.5.
                var hw = r.Width / 2 * 1.35f;
                mTempVerts[0] = glyph[0] with { Position = new Vector3(cx - hw, r.YMax, 0), Color = href.DownColor };
                mTempVerts[1] = glyph[1] with { Position = new Vector3(cx + hw, r.YMax, 0), Color = href.DownColor };
                mTempVerts[2] = glyph[2] with { Position = new Vector3(cx + hw, r.Y, 0), Color = href.DownColor };
                mTempVerts[3] = glyph[3] with { Position = new Vector3(cx - hw, r.Y, 0), Color = href.DownColor };
                mesh.AddUIVertexQuad(mTempVerts);
            }
        }
    }

    private void ApplyGradient(VertexHelper mesh)
    {
        var count = mesh.CurrentVertCount;
        foreach (var href in mHrefList)
        {
            for (var q = href.StartIndex; q < href.EndIndex && q < count; q += 4)
            {
                for (var k = 0; k < 4 && q + k < count; k++)
                {
                    var v = mesh.GetVertex(q + k);
                    v.Color = k < 2 ? href.UpColor : href.DownColor;
                    // GetVertex gives a copy of a struct, so the new colour must be written back.
                    mesh.SetVertex(q + k, v);
                }
            }
        }
    }
}
