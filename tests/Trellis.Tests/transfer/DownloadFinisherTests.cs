using Fwk.Util;
using Xunit;

namespace Trellis.Tests.Transfer;

public sealed class DownloadFinisherTests
{
    // A worker ends its finisher as soon as its last file is handed over, so the end races the finisher's last
    // steps; many short lives give that race its chances.
    [Fact]
    public void Steps_run_in_the_order_given_and_disposing_waits_for_them_all()
    {
        for (var life = 0; life < 300; life++)
        {
            var ran = new List<int>();
            using (var finisher = new DownloadFinisher())
            {
                for (var i = 0; i < 20; i++)
                {
                    var n = i;
                    finisher.Add(() => ran.Add(n));
                }
            }
            Assert.Equal(Enumerable.Range(0, 20), ran);
        }
    }
}
