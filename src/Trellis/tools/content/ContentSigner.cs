using System.Text;
using NSec.Cryptography;

namespace Trellis.Tools;

/// <summary>Ed25519 keys and the ".sig" files beside the lists of a content tree that the launcher checks when its
/// package names the public key.</summary>
public static class ContentSigner
{
    private static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    /// <summary>A new key pair that can be written out.</summary>
    public static Key Generate() => Key.Create(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    /// <summary>The private key as PKCS#8 text (RFC 8410), what <see cref="LoadPrivateKey"/> reads.</summary>
    public static string PrivateKeyText(Key key) => Encoding.ASCII.GetString(key.Export(KeyBlobFormat.PkixPrivateKeyText));

    /// <summary>The public key as the package's "trellis.public_key" holds it: Base64 of the raw 32 bytes.</summary>
    public static string PublicKeyBase64(Key key) => Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>Reads a private key file written by `trellis keygen`; the error names the file and what was expected.</summary>
    public static Key LoadPrivateKey(string path)
    {
        byte[] blob;
        try { blob = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read the signing key '{path}': {e.Message}", e);
        }
        if (Key.TryImport(Ed25519, blob, KeyBlobFormat.PkixPrivateKeyText, out var key, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }) && key != null)
            return key;
        throw new InvalidDataException($"signing key '{path}' is not an Ed25519 private key as `trellis keygen` writes it (PKCS#8 text)");
    }

    /// <summary>The signature of <paramref name="content"/> as the ".sig" file holds it (Base64 of 64 bytes).</summary>
    public static string Sign(byte[] content, Key key) => Convert.ToBase64String(Ed25519.Sign(key, content));

    /// <summary>Writes file + ".sig" for every bundle and configuration manifest ("res_list.json"), full-package list
    /// ("zip_list.json") and script package ("pkg/*.zip") of the content tree at <paramref name="root"/>.</summary>
    public static int SignTree(string root, Key key)
    {
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is "res_list.json" or "zip_list.json")
            .ToList();
        var pkg = Path.Combine(root, "pkg");
        if (Directory.Exists(pkg)) files.AddRange(Directory.EnumerateFiles(pkg, "*.zip"));
        foreach (var file in files)
        {
            Trellis.Engine.AtomicFile.WriteAllBytes(file + ContentSignature.Suffix, Encoding.ASCII.GetBytes(Sign(File.ReadAllBytes(file), key)));
        }
        return files.Count;
    }
}
