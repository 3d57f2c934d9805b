using System.Reflection;

namespace KQFwk.Core;

/// <summary>
/// Settings fixed when the build is made (the MSBuild property TrellisScriptKey, written into this assembly's
/// metadata). The script key can be replaced at run time by the tools that encrypt for another build.
/// </summary>
public static class LuaBuildSettings
{
    private static string? s_scriptKey;

    /// <summary>The key text of the encrypted script files.</summary>
    public static string ScriptKey
    {
        get => s_scriptKey ??= BuiltInScriptKey();
        set => s_scriptKey = string.IsNullOrEmpty(value) ? throw new ArgumentException("the script key must not be empty", nameof(value)) : value;
    }

    /// <summary>The key this build was made with.</summary>
    public static string BuiltInScriptKey() =>
        typeof(LuaBuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "TrellisScriptKey")?.Value is { Length: > 0 } key
            ? key
            : throw new InvalidOperationException("this build carries no script key (MSBuild property TrellisScriptKey)");
}
