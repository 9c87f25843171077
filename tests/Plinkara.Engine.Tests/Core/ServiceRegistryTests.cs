/*
 * Checks the registry that holds one service per type, with the interface as the key: GetOrAdd
 * runs its factory only when nothing is registered, and Set overwrites.
 */
using Plinkara.Engine;
using Plinkara.Engine.Hosting;

namespace Plinkara.Engine.Tests.Core;

public class ServiceRegistryTests
{
    private interface IStore { string Name { get; } }
    private sealed class Store : IStore { public Store(string name) { Name = name; } public string Name { get; } }

    [Fact]
    public void GetOrAdd_NothingRegistered_MakesOneThatEveryLaterCallerShares()
    {
        var services = new HeadlessHost().Runtime.Services;
        int made = 0;

        var first = services.GetOrAdd<IStore>(() => { made++; return new Store("stand-in"); });
        // The second factory would return a different store and raise the count to 2, so both
        // checks fail if it runs.
        var second = services.GetOrAdd<IStore>(() => { made++; return new Store("another"); });

        Assert.Same(first, second);
        Assert.Same(first, services.Get<IStore>());
        Assert.Equal(1, made);
    }

    [Fact]
    public void Set_ReplacesTheEarlierServiceAndWinsOverTheFallback()
    {
        var services = new HeadlessHost().Runtime.Services;
        services.Set<IStore>(new Store("first"));
        services.Set<IStore>(new Store("host"));

        Assert.Equal("host", services.GetOrAdd<IStore>(() => new Store("stand-in")).Name);
        // Remove returns true because a service was there; afterwards Get gives null.
        Assert.True(services.Remove<IStore>());
        Assert.Null(services.Get<IStore>());
    }
}
