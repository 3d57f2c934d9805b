namespace Trellis.Tools;

/// <summary>What writing a release into a content server tree produced: the sizes the online record announces.</summary>
public sealed record ServerRelease(ContentRelease Release, long FwkSize, long GameSize)
{
    /// <summary>The online record that points clients at this release under <paramref name="ossPath"/>.</summary>
    public OnlineParamRecord Record(string ossPath, string bigPackageVer = "1", string apkVer = "1") => new()
    {
        Ver = Release.Ver,
        OssPath = ossPath,
        ApkVer = apkVer,
        BigPackageVer = bigPackageVer,
        ConfigVer = Release.ConfigVer,
        VaqVer = Release.FwkVer,
        VaqSize = FwkSize,
        GemeVer = Release.GameVer,
        GemeSize = GameSize,
    };
}
