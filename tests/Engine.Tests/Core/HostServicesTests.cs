/*
 * Covers the per-host service registry: separate instances for separate hosts, registration by
 * interface, and the current registry that running a frame selects. The small nested types serve
 * only as things to register. The last test needs a thread of its own, because the current host is
 * looked up per thread.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class HostServicesTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private interface IGreeter
    {
        string Greet();
    }

    private sealed class Greeter(string word) : IGreeter
    {
        public string Greet() => word;
    }

    [Fact]
    public void EachHostKeepsItsOwnServices_AndCurrentFollowsTheHostThatRuns()
    {
        using var a = TestHost.Create();
        using var b = TestHost.Create();
        // Nothing registered a Counter, so Get makes it on first request and must return that same
        // instance later.
        HostServices.Of(a).Get<Counter>().Value = 1;
        HostServices.Of(b).Get<Counter>().Value = 2;
        Assert.Same(HostServices.Of(a).Get<Counter>(), HostServices.Of(a).Get<Counter>());
        Assert.Equal((1, 2), (HostServices.Of(a).Get<Counter>().Value, HostServices.Of(b).Get<Counter>().Value));

        // Host b was created last, so this frame has to switch Current back to a.
        a.RunFrame();
        Assert.Equal(1, HostServices.Current.Get<Counter>().Value);
        b.RunFrame();
        Assert.Equal(2, HostServices.Current.Get<Counter>().Value);
    }

    [Fact]
    public void Interface_IsRegisteredReplacedAndRemoved()
    {
        using var host = TestHost.Create();
        var services = HostServices.Of(host);
        Assert.Null(services.Find<IGreeter>());
        services.Set<IGreeter>(new Greeter("hello"));
        Assert.Equal("hello", services.Find<IGreeter>()!.Greet());
        services.Set<IGreeter>(new Greeter("bye"));
        Assert.Equal("bye", services.Find<IGreeter>()!.Greet());
        // An existing entry wins, so the factory's greeter must not be returned.
        Assert.Same(services.Find<IGreeter>(), services.GetOrAdd<IGreeter>(() => new Greeter("unused")));
        services.Set<IGreeter>(null);
        Assert.Null(services.Find<IGreeter>());
        Assert.Equal("made", services.GetOrAdd<IGreeter>(() => new Greeter("made")).Greet());
    }

    [Fact]
    public void WithoutAHostOnTheThread_CurrentSaysSo()
    {
        // An exception left unhandled on the new thread would end the process, so it is caught
        // there and rethrown here after Join.
        var error = Record.Exception(() =>
        {
            Exception? seen = null;
            var thread = new Thread(() =>
            {
                try { _ = HostServices.Current; }
                catch (Exception e) { seen = e; }
            });
            thread.Start();
            thread.Join();
            if (seen != null) throw seen;
        });
        Assert.IsType<InvalidOperationException>(error);
    }
}
