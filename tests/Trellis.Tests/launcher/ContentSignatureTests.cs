using System.Text;
using Trellis.Tools;
using Xunit;

namespace Trellis.Tests.Launcher;

public sealed class ContentSignatureTests
{
    private static readonly byte[] Content = Encoding.UTF8.GetBytes("{\"res_list\":{}}");

    [Theory]
    [InlineData("good", null)]
    [InlineData("not base64", "the signature is not Base64 text")]
    [InlineData("short", "the signature is 63 bytes, not 64")]
    [InlineData("other content", "the signature does not match the file")]
    [InlineData("other key", "the signature does not match the file")]
    public void A_signature_is_good_only_for_its_content_and_key(string form, string? problem)
    {
        using var key = ContentSigner.Generate();
        using var other = ContentSigner.Generate();
        var signature = form switch
        {
            "not base64" => "**",
            "short" => Convert.ToBase64String(new byte[63]),
            "other content" => ContentSigner.Sign(Encoding.UTF8.GetBytes("{}"), key),
            "other key" => ContentSigner.Sign(Content, other),
            _ => ContentSigner.Sign(Content, key),
        };
        var publicKey = Convert.FromBase64String(ContentSigner.PublicKeyBase64(key));
        Assert.Equal(problem, ContentSignature.Problem(Content, signature + "\n", publicKey));
    }
}
