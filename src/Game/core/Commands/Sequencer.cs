/*
 * Runs the commands bound to one signal strictly in sequence. Execute starts Run, which
 * instantiates a command through the container, awaits it and advances the index until the list
 * ends, a command cancels or something throws. SignalValues reflects the signal's public members
 * into the argument list offered to each command. The index is never reset, so an instance serves
 * a single run.
 */
using System.Reflection;
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Kestrova.Core.Commands;

/// <summary>One run of a signal's command list: fresh commands, one after the other, each awaited.</summary>
public sealed class Sequencer
{
    private readonly DiContainer container;
    private readonly IReadOnlyList<Type> commands;
    private readonly Type signalType;
    private readonly object? signal;
    private readonly List<object> parameters;
    private int currentCommandIndex;

    public Sequencer(DiContainer container, IReadOnlyList<Type> commands, Type signalType, object? signal)
    {
        this.container = container;
        this.commands = commands;
        this.signalType = signalType;
        this.signal = signal;
        parameters = SignalValues.Of(signal);
    }

    public int CurrentCommandIndex => currentCommandIndex;
    public IReadOnlyList<object> Parameters => parameters;

    public void Execute()
    {
        if (commands.Count == 0) return;
        // The task can be dropped because Run catches exceptions itself. Execute returns at the
        // first await that is still pending, so its caller cannot tell when the list has finished.
        _ = Run();
    }

    private async Task Run()
    {
        try
        {
            while (true)
            {
                // Each command is created only when its turn comes, so its injection sees what
                // earlier commands changed. A failure to construct it lands in the catch below,
                // like a failure while it runs.
                var command = (ICommand)container.Instantiate(commands[currentCommandIndex], parameters);
                await command.Execute();
                if (command.IsCanceled)
                {
                    LogCanceled(command);
                    return;
                }
                currentCommandIndex++;
                if (currentCommandIndex >= commands.Count) return;
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Error occurred while processing command for signal: {0}. See next log for more details", signalType.FullName));
            Log.Exception(e);
            // The rest of start-up will not run: the game scene never comes, and the run must say so.
            if (signalType == typeof(StartApp)) (container.TryResolve<StartupReport>() ?? StartupReport.Current)?.Fail(e);
        }
    }

    private void LogCanceled(ICommand command)
    {
        // The index still points at the canceled command, hence + 1: of four commands, a cancel at
        // index 1 lists those at 2 and 3.
        var skipped = string.Join("\n", commands.Skip(currentCommandIndex + 1).Select(c => c.FullName));
        Log.Warning(string.Format("Command: {0} was canceled. Commands:\n{1}\nwere skipped", command.GetType().FullName, skipped));
    }
}

/// <summary>The public values of a signal instance: readable properties, then fields, each in declaration order.</summary>
internal static class SignalValues
{
    private static readonly Dictionary<Type, (PropertyInfo[] Properties, FieldInfo[] Fields)> members = new();

    public static List<object> Of(object? signal)
    {
        if (signal is null) return new List<object>();
        var type = signal.GetType();
        (PropertyInfo[] Properties, FieldInfo[] Fields) m;
        // The cache is static and shared by all sequencers, and a Dictionary does not tolerate
        // reads alongside a write.
        lock (members)
        {
            if (!members.TryGetValue(type, out m))
            {
                // Indexers are left out because GetValue without index arguments would throw on
                // them. Reflection promises no member order, so the metadata token fixes one.
                m = (type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanRead && p.GetIndexParameters().Length == 0).OrderBy(p => p.MetadataToken).ToArray(),
                     type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray());
                members[type] = m;
            }
        }
        // Null values are dropped, so a position in the list does not identify a member: values 5,
        // null and "a" give two entries.
        var values = new List<object>(m.Properties.Length + m.Fields.Length);
        foreach (var p in m.Properties)
            if (p.GetValue(signal) is { } v) values.Add(v);
        foreach (var f in m.Fields)
            if (f.GetValue(signal) is { } v) values.Add(v);
        return values;
    }
}
