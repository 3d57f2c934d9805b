using System.Globalization;
using NSec.Cryptography;
using Trellis.Engine;

/// <summary>Ed25519 signatures beside the lists the launcher trusts: file + ".sig" holds the Base64 text of the
/// 64-byte signature of the file's exact bytes, checked against the package's "trellis.public_key".</summary>
public static class ContentSignature
{
    public const string Suffix = ".sig";

    /// <summary>True when the package names a key, so every list must carry a good signature.</summary>
    public static bool Required => LauncherTool.trellis.PublicKey != null;

    /// <summary>Why <paramref name="signatureText"/> is not a signature of <paramref name="content"/> by
    /// <paramref name="publicKey"/> (the raw 32-byte key); null when it is.</summary>
    public static string? Problem(byte[] content, string signatureText, byte[] publicKey)
    {
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "the signature is not Base64 text"; }
        if (signature.Length != SignatureAlgorithm.Ed25519.SignatureSize)
            return $"the signature is {signature.Length} bytes, not {SignatureAlgorithm.Ed25519.SignatureSize}";
        if (!PublicKey.TryImport(SignatureAlgorithm.Ed25519, publicKey, KeyBlobFormat.RawPublicKey, out var key) || key == null)
            return "the public key is not an Ed25519 key";
        return SignatureAlgorithm.Ed25519.Verify(key, content, signature) ? null : "the signature does not match the file";
    }

    /// <summary>Runs <paramref name="trusted"/> once <paramref name="content"/>, fetched from <paramref name="url"/>, is
    /// shown to be signed (at once when no key is set). Otherwise a dialog names the file and why; its confirm runs
    /// <paramref name="retry"/>, which fetches the list again. Nothing listed is used before that.</summary>
    public static void Check(string url, byte[] content, LauncherUI? ui, Action retry, Action trusted)
    {
        var key = LauncherTool.trellis.PublicKey;
        if (key == null)
        {
            trusted();
            return;
        }
        LauncherHttp.Send("GET", url + Suffix, null, reply =>
        {
            if (!reply.HasResponse)
            {
                ui?.showDialog("", Language_config.contentTextNetworkError, retry, null, Launcher.delaySecond);
                return;
            }
            var why = reply.IsSuccess ? Problem(content, reply.Text, key) : "no signature file (" + reply.StatusCode + ")";
            if (why == null)
            {
                trusted();
                return;
            }
            Refuse(FileOf(url), why, url, ui, retry);
        });
    }

    /// <summary>Refuses <paramref name="file"/> (found at <paramref name="source"/>) for <paramref name="why"/>: logs
    /// it, counts the failure and shows the dialog whose confirm counts the retry and runs <paramref name="retry"/>.</summary>
    public static void Refuse(string file, string why, string source, LauncherUI? ui, Action retry)
    {
        var message = string.Format(CultureInfo.InvariantCulture, SafetyMessages.SignatureRefused, file, why);
        Log.Error(message + " " + source);
        UpdateReport.Failure("signature");
        ui?.showDialog("", message, () =>
        {
            UpdateReport.Retry();
            retry();
        }, null, Launcher.delaySecond);
    }

    // The file's path on the content server: "ver/android/ver_2/res_list.json", "pkg/3.zip".
    private static string FileOf(string url)
    {
        var oss = Launcher_param.GetText("oss_path");
        return oss.Length > 0 && url.StartsWith(oss, StringComparison.Ordinal) ? url[oss.Length..].TrimStart('/') : url;
    }
}
