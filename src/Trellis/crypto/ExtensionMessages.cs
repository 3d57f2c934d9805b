namespace KQFwk.Core;

/// <summary>Error texts of the script utility library that scripts and logs show letter for letter.</summary>
internal static class ExtensionMessages
{
    public const string Md5FileFailed = "GetMD5HashFromFile() fail, error:";
}
