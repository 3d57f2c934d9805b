/*
 * Feeds the launcher one damaged online record or resource manifest per case and checks that it
 * stops at a single dialog. The case name selects the damage: record cases are edited while the
 * patch is published, manifest cases afterwards in the file that publishing wrote. The dialog
 * text, the server's request log and the absent framework then show how far the run got.
 */
using System.Text.Json.Nodes;
using KQFwk.Core;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>An online record or a manifest the stages cannot use safely: the launcher stops at a dialog that says
/// what is wrong, fetches no file and does not hang.</summary>
public sealed class RefusedInputTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    /// <summary>
    /// Each row holds the case name, the start of the expected dialog and a detail the dialog must
    /// contain.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "no-ver", "在线参数不可用", "\"ver\"" },
        { "file-oss", "在线参数不可用", "\"oss_path\"" },
        { "vaq-size", "在线参数不可用", "vaq_size" },
        { "negative-size", "资源列表解析失败", "negative" },
        { "sizes-past-64-bits", "资源列表解析失败", "sum past" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unusable_input_ends_in_a_dialog_that_names_it(string name, string prefix, string detail)
    {
        using var rig = new LauncherRig();
        rig.WritePackage(Sample.Package);
        rig.Publish(Sample.Package);
        rig.Publish(Sample.Patch, record =>
        {
            if (name == "no-ver") record.Remove("ver");
            if (name == "file-oss") record["oss_path"] = "file://" + rig.ServerRoot;
            if (name == "vaq-size") record["vaq_size"] = "about 2 kb";
        });
        var manifestPath = Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "res_list.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        foreach (var (_, entry) in manifest["res_list"]!.AsObject())
        {
            if (name == "negative-size") entry!["size"] = -5;
            // One such size still fits a long; adding any second positive size overflows it.
            if (name == "sizes-past-64-bits") entry!["size"] = long.MaxValue;
        }
        File.WriteAllText(manifestPath, manifest.ToJsonString());

        // Auto-confirm is off so that the first dialog stays unanswered; if none opens, Start
        // throws a TimeoutException after its default 60 seconds.
        rig.Start(r => r.Dialogs.Count > 0, autoConfirm: false);

        var dialog = Assert.Single(rig.Dialogs);
        Assert.StartsWith(prefix, dialog);
        Assert.Contains(detail, dialog);
        Assert.DoesNotContain(rig.RequestPaths, p => p.Contains("/ab/") || p.EndsWith(".zip", StringComparison.Ordinal));
        Assert.False(KQLuaEnv.HasFramework);
    }
}
