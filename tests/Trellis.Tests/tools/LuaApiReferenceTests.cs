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
}
