using System.Runtime.CompilerServices;

namespace Trellis.Tests.Crypto;

/// <summary>Finds the committed fixtures beside the test sources.</summary>
internal static class CryptoFixtures
{
    public static string Folder => Path.GetFullPath(Path.Combine(SourceFolder(), "..", "fixtures", "crypto"));

    public static byte[] Hex(string hex) => hex == "-" ? [] : Convert.FromHexString(hex);

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
