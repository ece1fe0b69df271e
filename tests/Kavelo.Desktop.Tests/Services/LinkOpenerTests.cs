using Kavelo.Desktop.Services;

namespace Kavelo.Desktop.Tests.Services;

public class LinkOpenerTests
{
    [Theory]
    // No opener on the machine; an opener that finds no browser (xdg-open exits non-zero then); one that succeeds.
    [InlineData("kavelo-no-such-opener", true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public async Task A_missing_or_failing_opener_is_told_and_a_working_one_is_not(string command, bool told)
    {
        var heard = new List<string>();
        var judged = new LinkOpener(command).Open("http://127.0.0.1:5757/pay/k1", why => { lock (heard) heard.Add(why); });

        await judged.WaitAsync(TimeSpan.FromSeconds(30));
        lock (heard)
        {
            Assert.Equal(told ? 1 : 0, heard.Count);
            if (told) Assert.Contains(command, heard[0]);
        }
    }
}
