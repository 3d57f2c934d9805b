using System.Globalization;
using System.Text;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Small platform utilities for the scripts.</summary>
public static class Core
{
    public const string LoadOnlyInEditor = "Vaq.Core.Core.Load only in Editor mode";

    /// <summary>Direct asset loading of the development editor; this host has none, so it only warns.</summary>
    public static void Load(string name, Type? type, Action<object?>? cb, string? asset_lab = null) => Log.Warning(LoadOnlyInEditor);

    /// <summary>The engine's number of the running platform (Android 11, iOS 8).</summary>
    public static int GetPlatformId() => (int)App.Platform;

    /// <summary>Printable ASCII other than the space stays; every other UTF-16 unit becomes \uXXXX.</summary>
    public static string GetUnicode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c > 32 && c <= 126) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
