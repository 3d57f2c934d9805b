using System.Security.Cryptography;
using System.Text;
using Trellis.Engine;

namespace Vaq.SDK;

/// <summary>Receives messages from the platform side and hands them to the script callback; offers the checksum.</summary>
public class PlatformToGame : Component
{
    private const string HexDigits = "0123456789abcdef";

    /// <summary>Set by the scripts; receives every platform message.</summary>
    public Action<string>? func;

    public void platform_msg(string json_str)
    {
        Log.Info(json_str);
        func?.Invoke(json_str);
    }

    /// <summary>Lower-case hex SHA-1 of appSecret + nonce + curTime.</summary>
    public string getCheckSum(string appSecret, string nonce, string curTime) =>
        getFormattedText(SHA1.HashData(Encoding.UTF8.GetBytes(appSecret + nonce + curTime)));

    private static string getFormattedText(byte[] bytes)
    {
        var text = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes) text.Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        return text.ToString();
    }
}
