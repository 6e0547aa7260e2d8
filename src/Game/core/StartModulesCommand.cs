/*
 * Injects and prepares the module initializers one by one as a step of start-up, stopping at the
 * first that throws.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;

namespace Kestrova.Core;

/// <summary>Runs every module initializer, in module order.</summary>
public sealed class StartModulesCommand : Commands.Command
{
    [Inject] private ContextInstallersHolder holder = null!;
    [Inject] private DiContainer container = null!;

    public override Task Execute()
    {
        try
        {
            foreach (var initializer in holder.ModuleInitializers)
            {
                // Must precede Prepare, which may use injected members.
                container.Inject(initializer);
                initializer.Prepare();
            }
        }
        catch
        {
            Log.Error("<color=red>Error occured while starting game modules :( See the next error log for details</color>");
            // Rethrown so that the Sequencer ends the command list and records the failure in
            // StartupReport.
            throw;
        }
        return Task.CompletedTask;
    }
}
