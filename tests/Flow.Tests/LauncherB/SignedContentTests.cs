/*
 * Publishes a release to a local server tree, signs it with a fresh key, changes one file
 * afterwards and checks what the launcher leaves on disk, in its preferences and in its request
 * log. The order matters in both tests: the package carrying the public key comes first, then
 * publishing, then SignTree, then the tampering, because signing last would give the altered file
 * a good signature. The patch test goes through this twice, so that an installed version 1 exists
 * to compare with.
 */
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>A package that names a public key takes a patch only when the server's lists and script packages carry
/// good signatures; anything else is a refusal naming the file, with nothing downloaded or applied.</summary>
public sealed class SignedContentTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    private static string Data => LauncherRig.Data;

    /// <summary>
    /// The second value is the server path that the refusal dialog must name. It is null where no
    /// signature is refused: "signed" goes through, and "tampered bundle" fails on its digest
    /// instead.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "signed", null },
        { "tampered manifest", "ver/android/ver_2/res_list.json" },
        { "missing signature", "ver/android/ver_2/res_list.json" },
        { "signature not Base64", "ver/android/ver_2/res_list.json" },
        { "signature of the wrong length", "ver/android/ver_2/res_list.json" },
        { "tampered configuration manifest", "hotzip/2/res_list.json" },
        { "tampered script package", "pkg/1.0.2.zip" },
        { "tampered bundle", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_signed_content_is_applied(string fault, string? refusedFile)
    {
        using var key = ContentSigner.Generate();
        using var rig = new LauncherRig();
        rig.WritePackage(Sample.Package, publicKey: ContentSigner.PublicKeyBase64(key));
        rig.Publish(Sample.Package);
        ContentSigner.SignTree(rig.ServerRoot, key);
        rig.Start();
        var bundle = Path.Combine(Data, "ver_data", "ab", "ui", "main");
        // Kept for two uses: proof that a refused patch left the bundle alone, and the stale bytes
        // served in the "tampered bundle" case.
        var before = File.ReadAllBytes(bundle);
        var beforeMd5 = Preferences.GetString("ui/main");

        rig.Publish(Sample.Patch);
        // Publishing the patch adds version 2 files that the first signing did not cover, so the
        // tree is signed again before the fault is made.
        ContentSigner.SignTree(rig.ServerRoot, key);
        var ver2 = Path.Combine(rig.ServerRoot, "ver", "android", "ver_2");
        switch (fault)
        {
            // A trailing space leaves the JSON valid, so parsing alone would not notice the
            // change.
            case "tampered manifest": File.AppendAllText(Path.Combine(ver2, "res_list.json"), " "); break;
            case "missing signature": File.Delete(Path.Combine(ver2, "res_list.json.sig")); break;
            case "signature not Base64": File.WriteAllText(Path.Combine(ver2, "res_list.json.sig"), "<html>not found</html>"); break;
            // Valid Base64 that decodes to 63 bytes, so this case gets past the decoding that the
            // previous one fails.
            case "signature of the wrong length": File.WriteAllText(Path.Combine(ver2, "res_list.json.sig"), Convert.ToBase64String(new byte[63])); break;
            case "tampered configuration manifest": File.AppendAllText(Path.Combine(rig.ServerRoot, "hotzip", "2", "res_list.json"), "\n"); break;
            // The older archive is itself intact, so it has to be refused for not matching what
            // was signed as 1.0.2.
            case "tampered script package": File.Copy(Path.Combine(rig.ServerRoot, "pkg", "1.0.1.zip"), Path.Combine(rig.ServerRoot, "pkg", "1.0.2.zip"), overwrite: true); break;
            case "tampered bundle": File.WriteAllBytes(Path.Combine(ver2, "ab", "ui", "main"), before); break;
        }

        if (fault == "signed")
        {
            rig.Start();
            Assert.Equal(File.ReadAllBytes(Path.Combine(ver2, "ab", "ui", "main")), File.ReadAllBytes(bundle));
            Assert.Equal("2", Preferences.GetString("local_ver"));
            Assert.Contains("版本 2", LauncherRig.InstalledScript("config/strings.lua"));
            return;
        }
        // Only "tampered bundle" reaches this line with a null file, and it expects the general
        // download error rather than the signature text.
        var refused = refusedFile == null ? Language_config.down_err : "内容签名校验失败，已拒绝更新：" + refusedFile;
        rig.Start(r => r.Dialogs.Any(d => d.StartsWith(refused, StringComparison.Ordinal)));

        // Bundles come first in the patch and are checked against the signed manifest one by one; a script package
        // is refused after them, so only its own scripts stay old. A bundle that fails its digest is deleted with
        // its record, so the next check fetches it again whatever the manifest.
        if (fault == "tampered bundle") Assert.Equal((false, false), (File.Exists(bundle), Preferences.HasKey("ui/main")));
        else if (fault != "tampered script package")
        {
            Assert.Equal(beforeMd5, Preferences.GetString("ui/main"));
            Assert.Equal(before, File.ReadAllBytes(bundle));
        }
        // These hold for each fault, however far the patch got: a recorded version 2 would claim a
        // patch that was not applied whole.
        Assert.NotEqual("2", Preferences.GetString("local_ver"));
        Assert.NotEqual("1.0.2", Preferences.GetString("fwk"));
        Assert.False(KQLuaEnv.HasFramework);
        // Matches the five list and signature cases, which must stop before any bundle or script
        // package is requested. The other two faults lie in the downloads themselves, so those
        // requests are expected.
        if (fault.Contains("manifest") || fault.Contains("signature"))
            Assert.DoesNotContain(rig.RequestPaths, p => p.StartsWith("/ver/android/ver_2/ab/", StringComparison.Ordinal) || p.StartsWith("/pkg/", StringComparison.Ordinal));
    }

    // The full package is too large for a signature of its own: the signed zip_list.json names its sha256.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_package_is_unpacked_only_when_the_signed_list_names_it(bool tampered)
    {
        using var key = ContentSigner.Generate();
        using var rig = new LauncherRig();
        rig.WritePackage(Sample.Package, publicKey: ContentSigner.PublicKeyBase64(key));
        rig.Publish(Sample.Package, r => r["big_package_ver"] = "7");
        // Written before SignTree so that the list naming this archive is signed along with the
        // rest.
        ContentWriter.WriteFullPackage(new Dictionary<string, byte[]> { ["big/one"] = [1, 2, 3] }, rig.ServerRoot, "7", "android");
        ContentSigner.SignTree(rig.ServerRoot, key);
        // The replacement is a readable zip with the same entry name and length, so only its hash
        // differs from the one in the signed list.
        if (tampered)
            File.WriteAllBytes(Path.Combine(rig.ServerRoot, "package", "android", "7", "ab.zip"), ArchiveWriter.Zip([KeyValuePair.Create("big/one", new byte[] { 6, 6, 6 })]));

        var installed = Path.Combine(Data, "ver_data", "ab", "big", "one");
        if (!tampered)
        {
            rig.Start();
            Assert.Equal([1, 2, 3], File.ReadAllBytes(installed));
            return;
        }
        rig.Start(r => r.Dialogs.Any(d => d.StartsWith("内容签名校验失败，已拒绝更新：ab.zip", StringComparison.Ordinal)));
        Assert.False(File.Exists(installed));
        Assert.False(KQLuaEnv.HasFramework);
    }
}
