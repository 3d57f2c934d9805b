using System.Text.Json;
using Xunit;

namespace Trellis.Tests.Launcher;

public sealed class TrellisSectionTests
{
    [Fact]
    public void Members_switch_their_safeguards_on_and_absent_ones_stay_off()
    {
        var on = Parse("""{"parallel_downloads": 4, "disk_check": true, "update_report": true}""");
        Assert.Equal((4, true, true), (on.ParallelDownloads, on.DiskCheck, on.UpdateReport));
        var empty = Parse("{}");
        Assert.Equal((1, false, false), (empty.ParallelDownloads, empty.DiskCheck, empty.UpdateReport));
    }

    [Theory]
    [InlineData("""{"disk_check": "yes"}""", "\"trellis.disk_check\" must be true or false, not \"yes\"")]
    [InlineData("""{"update_report": 1}""", "\"trellis.update_report\" must be true or false, not 1")]
    [InlineData("""{"parallel_downloads": 0}""", "\"trellis.parallel_downloads\" must be a whole number from 1 to 16, not 0")]
    [InlineData("""{"public_key": "AAAA"}""", "\"trellis.public_key\" must be the Base64 text of a 32-byte Ed25519 public key; it holds 3 bytes")]
    [InlineData("""{"public_key": "not base64!"}""", "\"trellis.public_key\" must be the Base64 text of a 32-byte Ed25519 public key; it is not Base64")]
    [InlineData("""{"rollback": 2}""", "\"trellis\" has an unknown member \"rollback\" (known: \"parallel_downloads\", \"disk_check\", \"update_report\", \"public_key\", \"rollback_after\", \"clean_up\")")]
    public void A_bad_member_is_an_error_naming_it(string json, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => Parse(json)).Message);

    private static TrellisSection Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return TrellisSection.Parse(doc.RootElement.Clone());
    }
}
