namespace Skynet;

/// <summary>Error texts of the handshake crypto; scripts and the game server tooling match them letter for letter.</summary>
internal static class CryptMessages
{
    public const string InvalidKeySize = "Invalid key size {0}, need 8 bytes";
    public const string InvalidTextLength = "Invalid des crypt text length {0}";
    public const string InvalidText = "Invalid des crypt text";
    public const string InvalidX = "Invalid uint64 x";
    public const string InvalidKey = "Invalid uint64 key";
    public const string InvalidDhKey = "Invalid dh uint64 key";
    public const string Zero = "Can't be 0";
}
