/*
 * Ties a signal type to an ordered list of command types that runs whenever the signal fires.
 * BindSignalToCommand creates a builder, and each To call appends a command and replaces the
 * builder's single container binding. The wrapper made from that binding subscribes to the bus as
 * it is constructed, hands the list to a new Sequencer at each firing, and unsubscribes when
 * disposed.
 */
using Glumpa.Engine.Injection;

namespace Kestrova.Core.Commands;

/// <summary>The signal class and optional identifier a command list is bound to.</summary>
public sealed class SignalBindInfo
{
    public SignalBindInfo(Type signalType, object? identifier)
    {
        SignalType = signalType;
        Identifier = identifier;
    }

    public Type SignalType { get; }
    public object? Identifier { get; }
}

/// <summary>Listens for one signal and starts a run of its command list at every firing.</summary>
public sealed class SignalCommandWrapper : IDisposable
{
    private readonly DiContainer container;
    private readonly SignalBus signalBus;
    private readonly Type signalType;
    private readonly object? identifier;
    private readonly List<Type> commands;
    /// <summary>
    /// Kept in a field so that Dispose gives Unsubscribe the very delegate the constructor
    /// subscribed.
    /// </summary>
    private readonly Action<object> handler;

    public SignalCommandWrapper(DiContainer container, SignalBindInfo signalBindInfo, List<Type> commands, SignalBus signalBus)
    {
        this.container = container;
        this.signalBus = signalBus;
        signalType = signalBindInfo.SignalType;
        identifier = signalBindInfo.Identifier;
        this.commands = commands;
        handler = OnSignalFired;
        signalBus.Subscribe(signalType, identifier, handler);
    }

    public IReadOnlyList<Type> Commands => commands;

    public void OnSignalFired(object signal) => new Sequencer(container, commands, signalType, signal).Execute();

    public void Dispose() => signalBus.Unsubscribe(signalType, identifier, handler);
}

/// <summary>Builds a signal's command list: <c>BindSignalToCommand&lt;S&gt;(c).To&lt;A&gt;().To&lt;B&gt;()</c> runs A, then B.</summary>
public sealed class BindSignalCommandToBinder<TSignal>
{
    private readonly DiContainer container;
    private readonly SignalBindInfo signalBindInfo;
    private readonly List<Type> commands = new();
    private Binding? bind;

    public BindSignalCommandToBinder(DiContainer container, SignalBindInfo signalBindInfo)
    {
        this.container = container;
        this.signalBindInfo = signalBindInfo;
    }

    public IReadOnlyList<Type> Commands => commands;

    public BindSignalCommandToBinder<TSignal> To<TCommand>() where TCommand : ICommand => To(typeof(TCommand));

    public BindSignalCommandToBinder<TSignal> To(Type command)
    {
        // This overload takes a bare Type, so the constraint on To<TCommand> cannot protect it.
        // The check comes before the list or the binding is touched.
        if (!typeof(ICommand).IsAssignableFrom(command)) throw new ArgumentException($"{command.FullName} is not a command.", nameof(command));
        commands.Add(command);
        // Only one binding may remain per builder: after To<A>().To<B>() a leftover first wrapper
        // would also answer the signal, and commands would run twice.
        if (bind is not null) container.Unbind(bind);
        // NonLazy matters because the subscription happens in the wrapper's constructor; a wrapper
        // nobody resolves would never listen. A builder on which To is never called binds nothing.
        bind = container.Bind<IDisposable>().To<SignalCommandWrapper>().AsCached().NonLazy()
            .WithArguments(container, signalBindInfo, commands).Binding;
        return this;
    }
}

public static class SignalCommandExtensions
{
    /// <summary>
    /// Every call starts a separate builder with its own list, so binding the same signal twice
    /// gives two independent wrappers.
    /// </summary>
    public static BindSignalCommandToBinder<TSignal> BindSignalToCommand<TSignal>(this DiContainer container) =>
        new(container, new SignalBindInfo(typeof(TSignal), null));
}
