using Trellis.Tools;
using Vaq;
using Xunit;

namespace Trellis.Tests.Tools;

public sealed class LuaApiReferenceTests
{
    [Fact]
    public void The_reference_names_every_listed_class_callback_and_kept_out_member()
    {
        var text = LuaApiReference.Build();
        foreach (var bound in GenConfig.SystemClasses) Assert.Contains("### " + bound.TypeName.Replace('+', '.'), text);
        foreach (var type in GenConfig.LuaCallNative.Where(t => !t.IsGenericType)) Assert.Contains("### " + type.FullName!.Replace('+', '.'), text);
        Assert.Contains("| `MD5` | static method | `(data: System.Byte[]) → System.Byte[]` | generated |", text);
        Assert.Contains("`Trellis.Engine.TrackEntryDelegate` | `function(entry: Trellis.Engine.TrackEntry)`", text);
        Assert.Contains("| `Trellis.Engine.Tilemap` | `PreviewOrigin` | all overloads |", text);
    }

    // The committed reference is what `trellis lua-api` writes now; regenerate it when a binding changes.
    [Fact]
    public void The_committed_reference_is_current()
    {
        var committed = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "lua-api.md"));
        Assert.True(committed == LuaApiReference.Build(), "docs/lua-api.md is out of date: run `bash trellis lua-api`");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trellis.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Trellis.slnx) is not above the test folder");
    }
}
