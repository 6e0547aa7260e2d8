/*
 * Times three ways of getting objects out of the injection container, with allocations reported.
 * Setup binds the clock and repository as singles and the service as a transient, then starts the
 * container once, so that work stays out of the measured calls. Cleanup disposes it after the
 * runs.
 */
using BenchmarkDotNet.Attributes;
using Glumpa.Engine.Injection;

namespace GlumpaBench;

public interface IClock
{
}

public sealed class Clock : IClock
{
}

public sealed class Repository
{
    public Repository(IClock clock) => Clock = clock;
    public IClock Clock { get; }
}

public sealed class Service
{
    [Inject] private Repository repository = null!;
    [Inject] public IClock Clock { get; private set; } = null!;
    public Repository Repository => repository;
}

/// <summary>Resolving singles and making new objects with constructor and member injection.</summary>
[MemoryDiagnoser]
public class ContainerBenchmarks
{
    private DiContainer container = null!;
    /// <summary>
    /// Built once, so the measured allocations leave out this array and the clock that fills the
    /// repository's constructor parameter.
    /// </summary>
    private readonly object[] extra = { new Clock() };

    [GlobalSetup]
    public void Setup()
    {
        container = new DiContainer();
        container.Bind<IClock>().To<Clock>().AsSingle();
        container.Bind<Repository>().AsSingle();
        container.Bind<Service>().AsTransient();
        container.Start();
    }

    [GlobalCleanup]
    public void Cleanup() => container.Dispose();

    [Benchmark(Baseline = true)]
    public object ResolveSingle() => container.Resolve<Repository>();

    [Benchmark]
    public object ResolveTransientWithMembers() => container.Resolve<Service>();

    [Benchmark]
    public object InstantiateWithExtraArgument() => container.Instantiate(typeof(Repository), extra);
}
