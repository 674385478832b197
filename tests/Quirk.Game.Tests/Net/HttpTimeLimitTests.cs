using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

/// <summary>Runs beside the other tests: it waits out a real 10-second limit and needs no world.</summary>
public sealed class HttpTimeLimitTests
{
    [Fact]
    public async Task A_post_with_a_ten_second_limit_to_a_server_that_never_answers_calls_back_false_and_empty()
    {
        await using var stub = await StubServer.StartAsync();
        var neverAnswered = new TaskCompletionSource();
        stub.Handle = async ctx =>
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { neverAnswered.TrySetResult(); }
        };
        var result = new TaskCompletionSource<(bool, string)>();

        HttpUtils.AsyncHttoPost(stub.Base + "/slow", new Dictionary<string, string> { ["a"] = "1" }, 10000, (ok, text) => result.SetResult((ok, text)));

        Assert.Equal((false, ""), await result.Task.WaitAsync(TimeSpan.FromMinutes(1)));
        Assert.Single(stub.Requests);
        // The client gave up and closed the connection; the server never answered.
        await neverAnswered.Task.WaitAsync(TimeSpan.FromMinutes(1));
    }
}
