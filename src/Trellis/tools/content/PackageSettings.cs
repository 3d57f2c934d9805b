namespace Trellis.Tools;

/// <summary>What an installation package's "Param_config.json" says beyond the release's own versions.</summary>
public sealed record PackageSettings
{
    /// <summary>Address of the online parameter service ("server_URL").</summary>
    public required string ServerUrl { get; init; }

    /// <summary>Name of the online parameter set ("online_param").</summary>
    public required string OnlineParam { get; init; }

    public string ApkVer { get; init; } = "1";

    public string AbPackVer { get; init; } = "1";

    /// <summary>The full package version the installer already contains ("big_package_ver").</summary>
    public string BigPackageVer { get; init; } = "1";

    public string PackVer { get; init; } = "1.0.0";

    /// <summary>"trellis": parallel_downloads; 0 leaves it out. With none of the settings below either, no "trellis"
    /// object is written (the plain launcher's behaviour).</summary>
    public int ParallelDownloads { get; init; }

    /// <summary>"trellis": disk_check, update_report, rollback_after 2 and clean_up switched on.</summary>
    public bool SafeUpdates { get; init; }

    /// <summary>"trellis.public_key": the Base64 public key that signs the content tree; null leaves it unsigned.</summary>
    public string? PublicKey { get; init; }
}
