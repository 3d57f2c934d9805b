using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class SafePathTests
{
    [Theory]
    [InlineData("ui/main", true, false)]
    [InlineData("x.zip", true, true)]
    [InlineData("", false, false)]
    [InlineData("..", false, false)]
    [InlineData("a/../b", false, false)]
    [InlineData("a//b", false, false)]
    [InlineData("./a", false, false)]
    [InlineData("/etc/passwd", false, false)]
    [InlineData("a\\b", false, false)]
    [InlineData("c:x", true, false)]
    [InlineData("a\0b", false, false)]
    public void Names_from_outside_are_told_apart(string name, bool relativeInside, bool plainName)
    {
        Assert.Equal(relativeInside, SafePath.IsRelativeInside(name));
        Assert.Equal(plainName, SafePath.IsPlainName(name));
    }

    [Theory]
    [InlineData("/data/app", "/data/app/x", true)]
    [InlineData("/data/app", "/data/app", true)]
    [InlineData("/data/app", "/data/app2/x", false)]
    [InlineData("/data/app", "/data/app/../x", false)]
    public void A_path_is_inside_its_folder_only_below_it(string folder, string path, bool inside) =>
        Assert.Equal(inside, SafePath.IsInside(folder, path));
}
