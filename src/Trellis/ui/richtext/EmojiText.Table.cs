using System.Globalization;
using Trellis.Engine;

public partial class EmojiText
{
    /// <summary>Name of the built-in text resource with the emoji table, and of the atlas image beside it.</summary>
    public const string TableResource = "Atlas/EmojiText";

    /// <summary>Pixels of one square cell of the built-in emoji atlas.</summary>
    public const int AtlasCellSize = 64;

    private static readonly object s_tableLock = new();
    private static volatile bool s_tableTried;
    private static Material? s_material;

    /// <summary>The emoji table shared by all texts: name to frame count and atlas position; null until loaded.</summary>
    public static Dictionary<string, TableInfo>? mSpriteDict;

    /// <summary>The emoji text material over the built-in atlas (null when the atlas is missing).</summary>
    public static Material? SharedMaterial
    {
        get
        {
            EnsureTable();
            return s_material;
        }
    }

    /// <summary>Loads the shared table once per process; a missing resource is reported once and tags stay text.</summary>
    public static void EnsureTable()
    {
        if (s_tableTried) return;
        lock (s_tableLock)
        {
            if (s_tableTried) return;
            var text = BuiltinResources.LoadText(TableResource);
            if (text == null) Log.Error($"EmojiText: the emoji table resource \"{TableResource}\" is missing; tags are shown as text");
            else
            {
                Log.Info("emojiTable" + text);
                mSpriteDict = ParseTable(text, TableResource);
            }
            var atlas = BuiltinResources.Load<Texture>(TableResource);
            if (atlas != null) s_material = EmojiTextMaterial.Create(atlas, AtlasCellSize);
            else Log.Error($"EmojiText: the emoji atlas image \"{TableResource}\" is missing; emoji draw as empty boxes");
            s_tableTried = true;
        }
    }

    /// <summary>Reads an emoji table: a header line, then name, frame count and atlas position separated by tabs.
    /// A line that does not fit is reported and skipped.</summary>
    public static Dictionary<string, TableInfo> ParseTable(string text, string source)
    {
        var table = new Dictionary<string, TableInfo>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            var cols = line.Split('\t');
            string? problem = null;
            if (cols.Length < 3) problem = "expected name, frame count and atlas position separated by tabs";
            else if (!int.TryParse(cols[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                problem = $"the frame count '{cols[1]}' is not a whole number of at least 1";
            else if (!int.TryParse(cols[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index) || index < 0)
                problem = $"the atlas position '{cols[2]}' is not a whole number of at least 0";
            else if (!table.TryAdd(cols[0], new TableInfo { Frame = frame, Index = index }))
                problem = $"the name '{cols[0]}' is listed twice (the first one is kept)";
            if (problem != null) Log.Warning($"emoji table {source} line {n + 1}: {problem}; line skipped");
        }
        return table;
    }
}
