using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>A text with inline tags in square brackets: emoji from the shared atlas (animated or not), pictures the
/// scripts fill in, and hyperlinks with two-colour gradients, underlines and click callbacks.</summary>
public partial class EmojiText : Text, IPointerClickHandler
{
    /// <summary>Texts longer than this are shown as they are: tag processing would build an unusably large mesh.</summary>
    public const int MaxTaggedLength = 100_000;

    /// <summary>Called for each picture placeholder with its child image and its custom text.</summary>
    public Action<Image, string>? EmojiFillHandler;

    /// <summary>Called with the target of a clicked link.</summary>
    public Action<string>? HyperLinkClick;

    /// <summary>Called for a click that hits no link.</summary>
    public Action? OutHyperLinkClick;

    /// <summary>Draw link underlines.</summary>
    public bool NeedUnderLine = true;

    /// <summary>The tag expression, shared by all texts.</summary>
    public static readonly string mRegexTag = @"\[([0-9A-Za-z]+)((\|[0-9]+){0,2})((#[0-9a-fA-F]{6}){0,2})(#[^=\]]+)?(=[^\]]+)?\]";

    // A bounded match time keeps a hostile text from stalling the frame.
    private static readonly Regex s_tag = new(mRegexTag, RegexOptions.CultureInvariant | RegexOptions.Compiled, TimeSpan.FromMilliseconds(250));

    /// <summary>Placeholders of the current text by character position.</summary>
    [NotCloned] public Dictionary<int, EmojiInfo> mEmojiDict { get; } = new();

    /// <summary>Links of the current text, in text order.</summary>
    [NotCloned] public List<HrefInfo> mHrefList { get; } = new();

    /// <summary>Child images of picture placeholders by picture number; kept between texts.</summary>
    [NotCloned] public List<Image?> mImageList { get; } = new();

    [NotCloned] public MatchResult mMatchResult { get; } = new();

    private readonly StringBuilder mStrBuilder = new();
    private readonly UIVertex[] mTempVerts = new UIVertex[4];
    private readonly TextGenerator _measure = new();
    private readonly List<string> _problems = new();
    private string? _reportedText;

    /// <summary>The rewritten text that is laid out.</summary>
    public string mOutputText { get; private set; } = "";

    /// <summary>The raw text with its tags; setting it rewrites it and schedules a mesh rebuild.</summary>
    public override string text
    {
        get => TextValue;
        set
        {
            value ??= "";
            ParseText(value);
            TextValue = value;
            SetVerticesDirty();
        }
    }

    public override float PreferredWidth => _measure.GetPreferredWidth(mOutputText, GetGenerationSettings(Vector2.Zero));

    public override float PreferredHeight => _measure.GetPreferredHeight(mOutputText, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));

    /// <summary>The preferred width measured on the rewritten text.</summary>
    public float preferredWidth => PreferredWidth;

    /// <summary>The preferred height for the current width, measured on the rewritten text.</summary>
    public float preferredHeight => PreferredHeight;

    protected override void Awake()
    {
        EnsureTable();
        Material ??= SharedMaterial;
        AdoptImages();
        ParseText(TextValue);
    }

    // A copied text brings its picture children along; they are reused rather than joined by second ones.
    private void AdoptImages()
    {
        foreach (var child in Transform.Children)
        {
            var name = child.SceneObject.Name;
            if (!name.StartsWith(ImagePrefix, StringComparison.Ordinal)
                || !int.TryParse(name.AsSpan(ImagePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                || child.SceneObject.GetComponent<Image>() is not { } image) continue;
            while (mImageList.Count <= index) mImageList.Add(null);
            mImageList[index] ??= image;
        }
    }

    /// <summary>Rewrites <paramref name="inputText"/>: emoji and picture tags become quad markup, links colour markup;
    /// placeholders and links are recorded. A tag that does not qualify stays as it is.</summary>
    public void ParseText(string inputText)
    {
        inputText ??= "";
        if (mSpriteDict == null)
        {
            mOutputText = inputText;
            return;
        }
        mStrBuilder.Clear();
        mEmojiDict.Clear();
        mHrefList.Clear();
        _problems.Clear();
        HideImages();
        if (inputText.Length > MaxTaggedLength)
        {
            _problems.Add($"the text has {inputText.Length} characters, more than {MaxTaggedLength}; its tags are not read");
            mOutputText = inputText;
            Report(inputText);
            return;
        }
        try { Rewrite(inputText); }
        catch (RegexMatchTimeoutException)
        {
            mEmojiDict.Clear();
            mHrefList.Clear();
            _problems.Add("reading its tags took too long; it is shown as it is");
            mOutputText = inputText;
        }
        Report(inputText);
    }

    private void Rewrite(string inputText)
    {
        var match = s_tag.Match(inputText);
        if (!match.Success)
        {
            NoteBrokenTags(inputText, 0, inputText.Length);
            mOutputText = inputText;
            return;
        }
        var start = 0;
        var scanned = 0;
        var pictures = 0;
        var fontColor = Color;
        for (; match.Success; match = match.NextMatch())
        {
            NoteBrokenTags(inputText, scanned, match.Index);
            scanned = match.Index + match.Length;
            var r = mMatchResult;
            r.Parse(match, FontSize);
            TableInfo? table = null;
            if (r.Type == EmojiType.Texture || r.Type == EmojiType.Emoji && mSpriteDict!.TryGetValue(r.Prefix, out table))
            {
                mStrBuilder.Append(inputText, start, match.Index - start);
                var key = mStrBuilder.Length;
                mStrBuilder.Append("<quad size=").Append(r.Height.ToString(CultureInfo.InvariantCulture))
                    .Append(" width=").Append(((float)r.Width / r.Height).ToString("f2", CultureInfo.InvariantCulture)).Append(" />");
                var info = new EmojiInfo { Width = r.Width, Height = r.Height, Type = r.Type };
                if (r.Type == EmojiType.Emoji) info.Table = table;
                else info.TexInfo = new TextureInfo { Index = pictures++, CustomInfo = r.CustomInfo };
                mEmojiDict[key] = info;
                if (r.Url.Length > 0)
                {
                    mHrefList.Add(new HrefInfo
                    {
                        IsShowUnderline = false, StartIndex = 4 * key, EndIndex = 4 * key + 3, Url = r.Url,
                        UpColor = r.GetColor(fontColor), DownColor = r.GetGradientColor(fontColor),
                    });
                }
                start = match.Index + match.Length;
            }
            else if (r.Type == EmojiType.HyperLink)
            {
                mStrBuilder.Append(inputText, start, match.Index - start);
                mStrBuilder.Append("<color=").Append(r.GetHtmlString(fontColor)).Append('>');
                var href = new HrefInfo
                {
                    IsShowUnderline = true, StartIndex = 4 * mStrBuilder.Length, Url = r.Url,
                    UpColor = r.GetColor(fontColor), DownColor = r.GetGradientColor(fontColor),
                };
                mStrBuilder.Append(r.CustomInfo);
                href.EndIndex = 4 * mStrBuilder.Length - 1;
                mHrefList.Add(href);
                mStrBuilder.Append("</color>");
                start = match.Index + match.Length;
            }
            else _problems.Add(WhyLiteral(match.Value, r));
        }
        NoteBrokenTags(inputText, scanned, inputText.Length);
        mStrBuilder.Append(inputText, start, inputText.Length - start);
        mOutputText = mStrBuilder.ToString();
    }

    private static string WhyLiteral(string tag, MatchResult r) => r.Problem != null ? $"tag {tag}: {r.Problem}" : r.Prefix switch
    {
        MatchResult.HyperLinkPrefix => $"link tag {tag} needs a target (\"#...\" that is not a colour) and a text (\"=...\")",
        MatchResult.TexturePrefix => $"picture tag {tag} needs a custom text (\"=...\")",
        _ => $"tag {tag}: no emoji named '{r.Prefix}' in the table",
    };

    // Link and picture tags that do not have the tag's form at all (an unclosed bracket, a stray character) are
    // plainly meant as tags; ordinary brackets in chat are not reported.
    private void NoteBrokenTags(string text, int from, int to)
    {
        for (var i = text.IndexOf("[0x0", from, StringComparison.Ordinal); i >= 0 && i < to; i = text.IndexOf("[0x0", i + 1, StringComparison.Ordinal))
        {
            if (i + 4 >= text.Length || text[i + 4] is not ('1' or '2')) continue;
            var end = text.IndexOf(']', i);
            var shown = end < 0 ? text.Substring(i, Math.Min(40, text.Length - i)) : text.Substring(i, Math.Min(end - i + 1, 80));
            _problems.Add(end < 0 ? $"tag {shown}... is not closed with \"]\"" : $"tag {shown} does not have the tag's form");
        }
    }

    // One line per distinct text, not one per rebuild.
    private void Report(string inputText)
    {
        if (_problems.Count == 0 || _reportedText == inputText) return;
        _reportedText = inputText;
        Log.Warning($"EmojiText '{Name}': {string.Join("; ", _problems)}; shown as text");
    }
}
