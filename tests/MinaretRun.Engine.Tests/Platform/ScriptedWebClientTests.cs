using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class ScriptedWebClientTests
{
    [Fact]
    public void Answers_come_through_the_pump_and_unscripted_requests_fail()
    {
        var queue = new MainThreadQueue(new Log());
        var client = new ScriptedWebClient(queue);
        client.AnswerText("https://promo.test/registernewappid?AppID=a", "1");
        client.AnswerError("https://promo.test/getallappidsfromdeviceid", WebError.HttpStatus, 500);
        var results = new List<WebResult>();

        client.GetText("https://promo.test/registernewappid?AppID=a", results.Add);
        // The same scripted text answers a byte request too, as its encoded bytes.
        client.GetBytes("https://promo.test/registernewappid?AppID=a", results.Add);
        client.GetText("https://promo.test/getallappidsfromdeviceid", results.Add);
        client.GetText("https://promo.test/unknown", results.Add);
        // A scheme other than http or https gets InvalidAddress, unlike the unscripted address
        // above, which gets Network. Both still call back through the queue and count in Requests.
        client.GetText("file:///etc/passwd", results.Add);
        Assert.Empty(results);
        queue.Pump();

        // Results can be checked by index because the queue runs callbacks in the order of the
        // requests.
        Assert.Equal("1", results[0].Text);
        Assert.Equal(new byte[] { (byte)'1' }, results[1].Bytes);
        Assert.Equal(500, results[2].StatusCode);
        Assert.Equal(WebError.Network, results[3].Error);
        Assert.Equal(WebError.InvalidAddress, results[4].Error);
        Assert.Equal(5, client.Requests.Count);
    }
}
