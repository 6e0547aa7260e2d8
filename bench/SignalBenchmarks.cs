/*
 * Times SignalBus.Fire for two signals: one with a single empty subscriber, which is the baseline,
 * and one bound to a list of three commands whose Execute returns an already completed task. As
 * none of them does any work, the figures show what dispatch itself costs. Setup creates the
 * engine, declares and binds the signals, starts the container and only then resolves the bus that
 * both benchmarks share; Cleanup disposes the container before the engine.
 */
using BenchmarkDotNet.Attributes;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Kestrova.Core.Commands;

namespace GlumpaBench;

public sealed class BenchSignal
{
    public int Value { get; set; }
}

public sealed class TrivialCommandA : Command
{
    public override Task Execute() => Task.CompletedTask;
}

public sealed class TrivialCommandB : Command
{
    public override Task Execute() => Task.CompletedTask;
}

public sealed class TrivialCommandC : Command
{
    public override Task Execute() => Task.CompletedTask;
}

/// <summary>Firing a signal whose command list has three commands that finish at once.</summary>
[MemoryDiagnoser]
public class SignalBenchmarks
{
    private Engine engine = null!;
    private DiContainer container = null!;
    private SignalBus bus = null!;
    /// <summary>
    /// Made once and reused, so the allocation figure leaves out the signal object itself.
    /// </summary>
    private readonly BenchSignal signal = new() { Value = 3 };

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.Create(new SteppedTimeProvider(DateTimeOffset.UnixEpoch), new ResourceStore(null), 1, headless: true);
        AsyncTools.Initialize();
        container = new DiContainer();
        SignalBusInstaller.Install(container);
        container.BindInstance(container);
        container.DeclareSignal<BenchSignal>();
        container.DeclareSignal<PlainSignal>();
        container.BindSignalToCommand<BenchSignal>().To<TrivialCommandA>().To<TrivialCommandB>().To<TrivialCommandC>();
        container.Start();
        bus = container.Resolve<SignalBus>();
        bus.Subscribe<PlainSignal>(_ => { });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        container.Dispose();
        engine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FireWithOneHandler() => bus.Fire(plain);

    [Benchmark]
    public void FireWithThreeCommandList() => bus.Fire(signal);

    private readonly PlainSignal plain = new();

    public sealed class PlainSignal
    {
    }
}
