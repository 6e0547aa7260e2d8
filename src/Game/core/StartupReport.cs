using Glumpa.Engine;

namespace Kestrova.Core;

/// <summary>
/// Whether start-up died before the game scene ran (a failing initializer or start-up command). A run that
/// cannot reach the game ends with the error instead of idling on the splash.
/// </summary>
public sealed class StartupReport
{
    // One report per engine: applications side by side (tests) each have their own.
    private static readonly EngineLocal<Holder> current = new(static () => new Holder());

    private Exception? failure;

    /// <summary>The report of the running application; reached where start-up dies before its container exists.</summary>
    public static StartupReport? Current
    {
        get => current.Value.Report;
        set => current.Value.Report = value;
    }

    /// <summary>The error that stopped start-up; null while it goes on or after it succeeded.</summary>
    public Exception? Failure => Volatile.Read(ref failure);

    public void Fail(Exception error) => Interlocked.CompareExchange(ref failure, error ?? throw new ArgumentNullException(nameof(error)), null);

    private sealed class Holder
    {
        public StartupReport? Report;
    }
}
