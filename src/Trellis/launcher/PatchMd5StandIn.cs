using System.Security.Cryptography;
using System.Text.Json;
using Trellis.Engine;

namespace PatchStandIn;

// A small stand-in for the bundle manifest check so the asset patch runs before the transfer layer's is merged:
// the same call, the same records and the same verification.

/// <summary>Lists the bundles whose recorded MD5 differs from the manifest in <see cref="Launcher_param.res_list"/>.</summary>
public static class Md5Handle
{
    public static void CheckDiffFile(string dirPath, string dst_ab, Action<List<LauncherDownLoad.dowmParam>>? cb, Action<long, long>? pro_cb)
    {
        using var doc = JsonDocument.Parse(Launcher_param.res_list);
        if (!doc.RootElement.TryGetProperty("res_list", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the bundle manifest has no \"res_list\" object");
        var records = new List<LauncherDownLoad.dowmParam>();
        foreach (var entry in list.EnumerateObject())
        {
            var key = entry.Name;
            var md5 = entry.Value.GetProperty("md5").GetString() ?? "";
            var size = entry.Value.GetProperty("size").GetInt64();
            if (Preferences.GetString(key, "") == md5) continue;
            if (!LauncherPaths.IsInside(dst_ab, Path.Combine(dst_ab, key)) || key.Split('/').Any(p => p is "" or "." or ".."))
                throw new ArgumentException($"bundle key '{key}' would leave the bundle folder");
            records.Add(new LauncherDownLoad.dowmParam(dirPath + key, key, dst_ab, size, () =>
            {
                using var stream = File.OpenRead(dst_ab + "/" + key);
                if (Convert.ToHexStringLower(MD5.HashData(stream)) != md5) return;
                Preferences.SetString(key, md5);
                Preferences.Save();
            }));
        }
        pro_cb?.Invoke(1, 1);
        cb?.Invoke(records);
    }
}
