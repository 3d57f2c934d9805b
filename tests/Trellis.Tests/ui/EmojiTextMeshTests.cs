/*
 * Checks EmojiText from its mesh to its clicks. The mesh is compared with what a plain
 * TextGenerator makes of the same output text, so the asserts state only what EmojiText changes:
 * emoji quads, collapsed picture quads, link colours and underlines. A frame must run after the
 * text is set before mesh, links or boxes are read, and picture images need one more. Other tests
 * cover copied objects, animated atlas cells and links under the pointer.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class EmojiTextMeshTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    private EmojiText Make(string text, float width, int fontSize = 20)
    {
        var t = _ui.Add("Chat", default, new(width, 200)).SceneObject.AddComponent<EmojiText>();
        t.FontSize = fontSize;
        t.text = text;
        return t;
    }

    [Fact]
    public void Placeholders_links_underlines_and_pictures_follow_the_vertex_rules()
    {
        var filled = new List<(Image, string)>();
        // Holds one of each placeholder: an atlas emoji, a picture of 40 by 20 with the info
        // "face", and a link with a top and a bottom colour. The width of 260 forces the link onto
        // a second line.
        var t = Make("ab[smile]c[0x02|40|20=face] go [0x01#ff0000#00ff00#url=click these linked words]", 260);
        t.EmojiFillHandler = (img, info) => filled.Add((img, info));
        _ui.Frame();

        var plain = new TextGenerator();
        plain.Populate(t.mOutputText, t.GetGenerationSettings(t.RectTransform.Rect.Size));
        var mesh = t.MeshVertices;
        // Emoji and pictures sit lower than the letters by 0.3 of the font size, here 6 units.
        var drop = new Vector3(0, 0.3f * 20, 0);
        // The dictionary key is the character's position in the output text, and each character
        // has four vertices, so its quad starts at 4 * Key.
        var emoji = t.mEmojiDict.Single(p => p.Value.Type == EmojiText.EmojiType.Emoji);
        var picture = t.mEmojiDict.Single(p => p.Value.Type == EmojiText.EmojiType.Texture);
        var table = EmojiText.mSpriteDict!["smile"];
        for (var c = 0; c < 4; c++)
        {
            var i = 4 * emoji.Key + c;
            Assert.Equal(plain.Verts[i].Position - drop, mesh[i].Position);
            // Cell index and frame count travel to the shader in the texture coordinate, in steps
            // of 10: index 3 with 2 frames adds (30, 20).
            Assert.Equal(plain.Verts[i].Uv0 + new Vector2(10 * table.Index, 10 * table.Frame), mesh[i].Uv0);
            // The picture's quad collapses onto its moved top-left corner.
            Assert.Equal(plain.Verts[4 * picture.Key].Position - drop, mesh[4 * picture.Key + c].Position);
        }
        // Vertex 3 is the bottom-left corner of the quad, taken before the quad collapses; the
        // image is placed on it.
        Assert.Equal(plain.Verts[4 * picture.Key + 3].Position - drop, picture.Value.TexInfo!.Pos);
        Assert.Equal(plain.Verts[0].Position, mesh[0].Position);

        var link = Assert.Single(t.mHrefList);
        // StartIndex and EndIndex count vertices, with the end exclusive. The first two vertices
        // of a quad are its top edge, the last two its bottom edge.
        for (var q = link.StartIndex; q < link.EndIndex; q += 4)
            Assert.Equal([Color.Red, Color.Red, Color.Green, Color.Green], Enumerable.Range(q, 4).Select(k => mesh[k].Color));

        // The link wraps: one click box per line, the second starting further left and lower.
        Assert.Equal(2, link.Boxes.Count);
        Assert.True(link.Boxes[1].X < link.Boxes[0].X && link.Boxes[1].YMax < link.Boxes[0].Y);
        Assert.Equal(2, link.UnderLineRectList.Select(r => r.Y).Distinct().Count());
        // Underline quads come after the text's quads, in the bottom colour.
        var underline = mesh.Skip(4 * t.mOutputText.Length).ToList();
        Assert.Equal(4 * link.UnderLineRectList.Count, underline.Count);
        Assert.All(underline, v => Assert.Equal(Color.Green, v.Color));

        // The picture step runs a frame after the build.
        Assert.Empty(filled);
        _ui.Frame();
        var (img, info) = Assert.Single(filled);
        Assert.Equal("face", info);
        Assert.Equal("Emoji_0", img.SceneObject.Name);
        Assert.Same(t.Transform, img.Transform.Parent);
        Assert.False(img.RaycastTarget);
        Assert.Equal(new Vector2(40, 20), img.RectTransform.SizeDelta);
        // Takes the image's bottom-left corner into the text's space, so the check holds whatever
        // the image's pivot is.
        var corner = Vector3.Transform(new Vector3(img.RectTransform.Rect.X, img.RectTransform.Rect.Y, 0), img.RectTransform.LocalMatrix);
        Assert.Equal(picture.Value.TexInfo.Pos.X, corner.X, 3);
        Assert.Equal(picture.Value.TexInfo.Pos.Y, corner.Y, 3);

        // A new text hides the picture and reuses the image for picture number 0.
        t.text = "[0x02=other]";
        // Hiding is done by a scale of zero, at once and without waiting for a frame; the object
        // stays, ready for reuse.
        Assert.Equal(Vector3.Zero, img.Transform.LocalScale);
        // One frame builds the new text, the next one fills the picture.
        _ui.Frame();
        _ui.Frame();
        Assert.Same(img, filled[^1].Item1);
        Assert.Equal(Vector3.One, img.Transform.LocalScale);
    }

    [Fact]
    public void A_copied_text_reuses_the_picture_images_it_brought_along()
    {
        var t = Make("[0x02|40|20=face]", 300);
        _ui.Frame();
        _ui.Frame();
        var copy = SceneObject.Instantiate(t.SceneObject, _ui.Root);
        _ui.Frame();
        _ui.Frame();
        // The copy already contains a child Emoji_0; a second one here would mean that it made a
        // new image instead of adopting that child.
        var image = Assert.Single(copy.Transform.Children, c => c.SceneObject.Name == "Emoji_0");
        Assert.Equal(Vector3.One, image.LocalScale);
    }

    [Fact]
    public void The_text_material_draws_the_atlas_cell_and_steps_through_animated_frames()
    {
        var t = Make("[smile][heartbeat]", 300, 32);
        var atlas = EmojiText.SharedMaterial!.GetTexture(EmojiTextMaterial.AtlasName)!;
        var smile = EmojiText.mSpriteDict!["smile"];
        var beat = EmojiText.mSpriteDict["heartbeat"];
        var seen = new HashSet<int>();
        // 40 frames of 0.05 s give 2 s, long enough for the heartbeat to show each of its cells,
        // as the last assert requires.
        for (var frame = 0; frame < 40; frame++)
        {
            _ui.Frame(0.05f);
            var cells = DrawnCells(atlas);
            Assert.Equal(2, cells.Count);
            Assert.Equal(smile.Index, cells[0]);
            // CellAt works out the expected cell from the same clock that the frame was drawn
            // with.
            var expected = EmojiTextMaterial.CellAt(t.Material!, beat.Index, beat.Frame, _ui.Host.Time.Now);
            Assert.Equal(expected, cells[1]);
            seen.Add(cells[1]);
        }
        Assert.Equal(Enumerable.Range(beat.Index, beat.Frame), seen.Order());
    }

    // The atlas cell of every quad drawn with the atlas, told from its top-left texture coordinate.
    private List<int> DrawnCells(Texture atlas)
    {
        var list = _ui.Host.DrawList;
        var cells = new List<int>();
        // A quad is drawn as six vertices, the first at its top left. The cell number is row times
        // cells per row plus column: with 8 cells in a row, row 2 and column 3 give 19. Rounding
        // takes out the float error of the division.
        foreach (var c in list.Commands.Where(c => c.Texture == atlas))
            for (var v = c.FirstVertex; v < c.FirstVertex + c.VertexCount; v += 6)
            {
                var uv = list.Vertices[v].Uv;
                cells.Add((int)MathF.Round(uv.Y * atlas.Height / EmojiText.AtlasCellSize) * (atlas.Width / EmojiText.AtlasCellSize)
                    + (int)MathF.Round(uv.X * atlas.Width / EmojiText.AtlasCellSize));
            }
        return cells;
    }

    [Fact]
    public void Clicks_call_the_link_under_the_pointer_or_the_miss_handler()
    {
        var t = Make("see [0x01#first=this link] and [0x01#second=that]", 600);
        var clicked = new List<string>();
        var misses = 0;
        t.HyperLinkClick = clicked.Add;
        t.OutHyperLinkClick = () => misses++;
        _ui.Frame();

        // The second link is clicked first, so the recorded order shows that the position picks
        // the link.
        _ui.Click(t.RectTransform, t.mHrefList[1].Boxes[0].Center);
        _ui.Click(t.RectTransform, t.mHrefList[0].Boxes[0].Center);
        Assert.Equal(["second", "first"], clicked);
        Assert.Equal(0, misses);

        // 5 units left of the first link the pointer is over "see ", which belongs to no link: the
        // click count stays at 2 and only the miss handler runs.
        _ui.Click(t.RectTransform, new Vector2(t.mHrefList[0].Boxes[0].X - 5, t.mHrefList[0].Boxes[0].Center.Y));
        Assert.Equal(2, clicked.Count);
        Assert.Equal(1, misses);
    }
}
