using Engine.Networking;

namespace Engine.Tests.Networking;

/// <summary>Each host keeps its own transport settings and requests; only the pools of kept connections are shared.</summary>
public sealed class HostNetworkStateTests
{
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public void Two_hosts_on_two_threads_keep_their_own_proxy_choice_limits_and_pool()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "hi"));
        using var inStep = new Barrier(2);
        var limits = new[] { new TransferTimeouts(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(4)), new TransferTimeouts(TimeSpan.FromSeconds(7), TimeSpan.FromSeconds(9)) };
        var seen = new (bool Proxy, TransferTimeouts Default, TransferTimeouts OfRequest, TimeSpan Stamped, HttpClient Client)[2];
        var failures = new Exception?[2];
        Thread Run(int index) => new(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                Assert.True(inStep.SignalAndWait(Ceiling));

                // Both set, then both read: one setting the hosts shared would show the last writer's to both.
                SystemProxy.Enabled = index == 0;
                TransferTimeouts.Default = limits[index];
                Assert.True(inStep.SignalAndWait(Ceiling));

                using var message = new HttpRequestMessage(HttpMethod.Get, server.Url());
                using var reply = WebRequest.SharedClient.Send(message);
                message.Options.TryGetValue(TransferTimeouts.ConnectOption, out var stamped);
                using var request = new WebRequest(server.Url());
                seen[index] = (SystemProxy.Enabled, TransferTimeouts.Default, request.TransferTimeouts, stamped, WebRequest.SharedClient);
                Assert.True(inStep.SignalAndWait(Ceiling));
            }
            catch (Exception exception)
            {
                failures[index] = exception;
                inStep.RemoveParticipant();
            }
        });

        var threads = new[] { Run(0), Run(1) };
        Array.ForEach(threads, t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(Ceiling)));

        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(i == 0, seen[i].Proxy);
            Assert.Equal(limits[i], seen[i].Default);
            Assert.Equal(limits[i], seen[i].OfRequest);
            Assert.Equal(limits[i].Connect, seen[i].Stamped);
        }

        // A pool is made for one route: the host going through the proxy never lends its connections to the other.
        Assert.NotSame(seen[0].Client, seen[1].Client);
    }

    [Fact]
    public void A_new_host_starts_from_the_standard_limits_and_a_direct_route_and_shares_the_pool_of_the_same_settings()
    {
        HttpClient first;
        using (var host = new HeadlessHost())
        {
            first = WebRequest.SharedClient;
            SystemProxy.Enabled = true;
            TransferTimeouts.Default = new TransferTimeouts(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            Assert.NotSame(first, WebRequest.SharedClient);
        }

        using var next = new HeadlessHost();

        Assert.False(SystemProxy.Enabled);
        Assert.Equal(TransferTimeouts.Standard, TransferTimeouts.Default);
        Assert.Same(first, WebRequest.SharedClient);
    }

    [Fact]
    public void Requests_in_flight_are_counted_per_host_and_an_outcome_reaches_the_host_that_sent_it()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "late") with { Gate = gate.Task });
        using var first = UnboundFlow.Run(() => new HeadlessHost());
        Assert.True(UnboundFlow.Run(() => EngineContext.Current) == first.Context, "another host is still alive: a test left one undisposed");

        // Sent from a flow bound to no host, while the first host is the only one: the worker must still know
        // its host after a second host makes "the only live host" ambiguous.
        var early = UnboundFlow.Run(() =>
        {
            var request = WebRequest.Get(server.Url("/early"));
            request.SendWebRequest();
            return request;
        });
        using var second = UnboundFlow.Run(() => new HeadlessHost());
        WebRequest[] held;
        using (second.Context.Enter())
        {
            held = [WebRequest.Get(server.Url("/a")), WebRequest.Get(server.Url("/b"))];
            Array.ForEach(held, r => r.SendWebRequest());
            Assert.Equal(2, WebRequest.InFlightCount);
        }

        using (first.Context.Enter())
        {
            Assert.Equal(1, WebRequest.InFlightCount);
        }

        // Both hosts live: an outcome posted to "the current host" from the worker would reach neither.
        gate.SetResult();
        using (first.Context.Enter())
        {
            Pump.Until(() => early.IsDone);
            Assert.Equal(WebRequestResult.Success, early.Result);
            Assert.Equal("late", early.DownloadHandler!.Text);
            Assert.Equal(0, WebRequest.InFlightCount);
        }

        // The second host's outcomes wait in its own queue, which nobody runs; going, it drops its requests.
        using (second.Context.Enter())
        {
            Assert.Equal(2, WebRequest.InFlightCount);
        }

        second.Dispose();
        using (second.Context.Enter())
        {
            Assert.Equal(0, WebRequest.InFlightCount);
        }

        Assert.All(held, r => Assert.False(r.IsDone));
        early.Dispose();
    }

}
