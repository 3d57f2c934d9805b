using System.Text.Json.Nodes;

namespace Trellis.Tools;

/// <summary>The online parameter record ("data") that announces a release on a content server.</summary>
public sealed record OnlineParamRecord
{
    public required string Ver { get; init; }
    public required string OssPath { get; init; }
    public string ApkVer { get; init; } = "1";
    public int IsDiscard { get; init; }
    public string ApkDownType { get; init; } = "0";
    public string UpdateUrl { get; init; } = "";
    public string BigPackageVer { get; init; } = "1";
    public string ObbVer { get; init; } = "0";
    public string AbPackVer { get; init; } = "1";
    public required string ConfigVer { get; init; }
    public required string VaqVer { get; init; }
    public required long VaqSize { get; init; }
    public required string GemeVer { get; init; }
    public required long GemeSize { get; init; }

    /// <summary>The record as the service answers it, every value as text but "is_discard".</summary>
    public JsonObject ToJson() => new()
    {
        ["ver"] = Ver,
        ["oss_path"] = OssPath,
        ["apk_ver"] = ApkVer,
        ["is_discard"] = IsDiscard,
        ["apk_down_type"] = ApkDownType,
        ["update_url"] = UpdateUrl,
        ["big_package_ver"] = BigPackageVer,
        ["obb_ver"] = ObbVer,
        ["ab_pack_ver"] = AbPackVer,
        ["config_ver"] = ConfigVer,
        ["vaq_ver"] = VaqVer,
        ["vaq_size"] = VaqSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["geme_ver"] = GemeVer,
        ["geme_size"] = GemeSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
