using Trellis.Tools;
using Xunit;

namespace Trellis.Tests.Tools;

public sealed class SampleContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-sample-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "\"online_param\" must be a string")]
    [InlineData("{\"online_param\": \"s\"}", "\"package\" must be an object")]
    [InlineData("{\"online_param\": \"s\", \"package\": {\"ver\": \"1\"}}", "\"sources\" must be an array")]
    [InlineData("{\"online_param\": \"s\", \"package\": {\"sources\": [1]}}", "every entry of \"sources\"")]
    public void A_bad_versions_file_is_an_error_that_names_the_file_and_what_was_expected(string json, string expected)
    {
        var versions = Path.Combine(_dir, "versions.json");
        File.WriteAllText(versions, json);

        var e = Assert.Throws<InvalidDataException>(() => SampleContent.Load(_dir, _ => new Dictionary<string, byte[]>()));

        Assert.Contains(versions, e.Message);
        Assert.Contains(expected, e.Message);
    }
}
