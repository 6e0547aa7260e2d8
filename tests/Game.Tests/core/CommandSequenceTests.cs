/*
 * Runs lists of commands bound to a signal on a test engine and checks their order, cancellation,
 * failure, waiting, locking and injection. The small commands append to the Steps of an injected
 * Trace as they execute, and most tests compare that list with the expected one. All commands get
 * the Trace bound in the test constructor, unless the fired signal carries its own. A list must be
 * complete before the container starts, and the container must be started before the signal is
 * fired.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Kestrova.Core.Commands;

namespace Game.Tests.Core;

public sealed class Trace
{
    public readonly List<string> Steps = new();
}

public sealed class Fired
{
    public string Text { get; set; } = "";
    /// <summary>
    /// While this is null, commands get the container's Trace; once set, it wins over the
    /// container's for injection by type.
    /// </summary>
    public Trace? Extra;
}

public sealed class Other
{
}

public abstract class TracedCommand : Command
{
    [Inject] protected Trace Trace = null!;
    public override Task Execute()
    {
        // GetType gives the runtime class, so StepA records "StepA" without an override of its
        // own.
        Trace.Steps.Add(GetType().Name);
        return Task.CompletedTask;
    }
}

public sealed class StepA : TracedCommand { }
public sealed class StepB : TracedCommand { }
public sealed class StepC : TracedCommand { }

public sealed class CancelingStep : TracedCommand
{
    public override Task Execute()
    {
        // Cancel does not leave the method, so this step still records its name; only the commands
        // behind it are skipped.
        Cancel();
        return base.Execute();
    }
}

public sealed class ThrowingStep : TracedCommand
{
    public override Task Execute()
    {
        // The base call finishes synchronously, so the name is in the trace before the exception
        // leaves Execute.
        base.Execute();
        throw new InvalidOperationException("step failed");
    }
}

public sealed class WaitingStep : TracedCommand
{
    public override async Task Execute()
    {
        await base.Execute();
        // Awaiting a float waits that many seconds of engine time, here 500 ms, and gives control
        // back to whoever fired the signal.
        await 0.5f;
        Trace.Steps.Add("waited");
    }
}

/// <summary>Reads the text and the trace of the fired signal, not the container's.</summary>
public sealed class SignalReadingStep : Command
{
    [Inject] private string text = null!;
    [Inject] private Trace trace = null!;

    public override Task Execute()
    {
        trace.Steps.Add("read " + text);
        return Task.CompletedTask;
    }
}

public sealed class HeldStep : LockableCommand
{
    /// <summary>
    /// The container creates the command, so a static field is the test's way to reach that
    /// instance and unlock it.
    /// </summary>
    public static HeldStep? Last;
    [Inject] private Trace trace = null!;

    public override void Execute()
    {
        Last = this;
        trace.Steps.Add("held");
        // Execute returns right after this, but the list stays on this command until Unlock is
        // called from outside.
        Lock();
    }
}

public sealed class SelfReleasingStep : LockableCommand
{
    [Inject] private Trace trace = null!;

    public override void Execute()
    {
        // The lock is taken and released within one Execute, so nothing is left to wait for when
        // it returns.
        Lock();
        trace.Steps.Add("released at once");
        Unlock();
    }
}

public class CommandSequenceTests : IDisposable
{
    private readonly GameEngineFixture f = new();
    private readonly Trace trace = new();

    public CommandSequenceTests()
    {
        f.Container.BindInstance(trace);
        f.Container.DeclareSignal<Fired>();
        f.Container.DeclareSignal<Other>();
    }

    public void Dispose() => f.Dispose();

    private void Bind(params Type[] commands)
    {
        var binder = f.Container.BindSignalToCommand<Fired>();
        foreach (var c in commands) binder.To(c);
        // Start comes last, once the whole list is attached to the binding.
        f.Container.Start();
    }

    [Fact]
    public void Commands_run_in_order_each_fresh_per_firing()
    {
        Bind(typeof(StepA), typeof(StepB), typeof(StepC));
        f.Bus.Fire(new Fired());
        f.Bus.Fire(new Fired());
        Assert.Equal(new[] { "StepA", "StepB", "StepC", "StepA", "StepB", "StepC" }, trace.Steps);
    }

    [Theory]
    [InlineData(new[] { "StepA", "CancelingStep", "StepC" }, new[] { "StepA", "CancelingStep" }, "Game.Tests.Core.StepC")]
    [InlineData(new[] { "StepA", "CancelingStep" }, new[] { "StepA", "CancelingStep" }, "")]
    public void A_cancelled_command_skips_the_rest_and_names_them(string[] list, string[] ran, string skipped)
    {
        // Assembly.GetType needs full names, so the short names of the test data get the namespace
        // put in front.
        Bind(list.Select(n => typeof(StepA).Assembly.GetType("Game.Tests.Core." + n)!).ToArray());
        f.Bus.Fire(new Fired());
        Assert.Equal(ran, trace.Steps);
        // The warning is written even when nothing is left to skip; the second case then expects
        // an empty line between the two sentences.
        Assert.Contains($"Command: Game.Tests.Core.CancelingStep was canceled. Commands:\n{skipped}\nwere skipped", f.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failing_command_ends_its_list_and_a_later_firing_starts_again()
    {
        Bind(typeof(ThrowingStep), typeof(StepB));
        // The step's exception does not come out of Fire; it shows up only in the logs checked
        // below.
        f.Bus.Fire(new Fired());
        Assert.Equal(new[] { "ThrowingStep" }, trace.Steps);
        Assert.Contains("Error occurred while processing command for signal: Game.Tests.Core.Fired. See next log for more details", f.Logs.Messages(LogLevel.Error));
        Assert.Contains(f.Logs.Messages(LogLevel.Exception), m => m.Contains("step failed"));
        f.Bus.Fire(new Fired());
        Assert.Equal(new[] { "ThrowingStep", "ThrowingStep" }, trace.Steps);
    }

    [Fact]
    public void Commands_receive_the_fired_signal_values_by_type()
    {
        // A second Trace beside the container's lets the two assertions tell which one was
        // injected.
        var own = new Trace();
        Bind(typeof(SignalReadingStep));
        f.Bus.Fire(new Fired { Text = "hello", Extra = own });
        Assert.Equal(new[] { "read hello" }, own.Steps);
        Assert.Empty(trace.Steps);
    }

    [Fact]
    public void Firing_returns_at_the_first_wait_and_the_list_resumes_on_the_main_thread()
    {
        Bind(typeof(WaitingStep), typeof(StepB));
        f.Bus.Fire(new Fired());
        Assert.Equal(new[] { "WaitingStep" }, trace.Steps);
        f.Frames(29); // 483 ms
        Assert.Equal(new[] { "WaitingStep" }, trace.Steps);
        // The delay ends in the frame after 500 ms; the list's own continuation follows in the next one.
        f.Frames(2);
        Assert.Equal(new[] { "WaitingStep", "waited" }, trace.Steps);
        f.Frame();
        Assert.Equal(new[] { "WaitingStep", "waited", "StepB" }, trace.Steps);
    }

    [Fact]
    public void A_lock_holds_the_list_until_released_and_the_app_runs_on()
    {
        Bind(typeof(HeldStep), typeof(StepB));
        f.Bus.Fire(new Fired());
        f.Frames(100);
        Assert.Equal(new[] { "held" }, trace.Steps);
        HeldStep.Last!.Unlock();
        // Unlock happens between frames, so the list needs frames to pick up its continuation and
        // reach StepB.
        f.Frames(2);
        Assert.Equal(new[] { "held", "StepB" }, trace.Steps);
    }

    [Fact]
    public void Unlocking_inside_execute_lets_the_list_go_on_at_once()
    {
        Bind(typeof(SelfReleasingStep), typeof(StepB));
        f.Bus.Fire(new Fired());
        // No frame has run since the firing, so StepB must have executed inside Fire.
        Assert.Equal(new[] { "released at once", "StepB" }, trace.Steps);
    }

    [Fact]
    public void The_builder_keeps_one_wrapper_with_the_whole_list()
    {
        Bind(typeof(StepA), typeof(StepB), typeof(StepC));
        var wrappers = f.Container.ResolveAll<IDisposable>().OfType<SignalCommandWrapper>().ToList();
        Assert.Single(wrappers);
        Assert.Equal(3, wrappers[0].Commands.Count);
    }

    [Fact]
    public void SignalWrapper_continues_into_another_signals_list()
    {
        // Bind serves only Fired, so both lists are built by hand before the single Start. StepB
        // lands between StepA and StepC because the wrapper runs the list of Other from its own
        // place in the list of Fired.
        f.Container.BindSignalToCommand<Fired>().To<StepA>().To<Morvane.Game.Flow.SignalWrapper<Other>>().To<StepC>();
        f.Container.BindSignalToCommand<Other>().To<StepB>();
        f.Container.Start();
        f.Bus.Fire(new Fired());
        Assert.Equal(new[] { "StepA", "StepB", "StepC" }, trace.Steps);
    }
}
