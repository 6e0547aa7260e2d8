namespace Glumpa.Engine.Injection;

/// <summary>
/// The application-wide container of the running engine, built on first use: a new container with the signal
/// bus and itself bound, then the host's <see cref="Installer"/>, then started. Scene containers are its children.
/// </summary>
public static class ProjectContext
{
    private static readonly EngineLocal<State> state = new(static () => new State());

    /// <summary>Adds the application's bindings; set by the host before the container is first used.</summary>
    public static Action<DiContainer>? Installer
    {
        get => state.Value.Installer;
        set => state.Value.Installer = value;
    }

    public static bool HasContainer => state.Value.Container is not null;

    public static DiContainer Container
    {
        get
        {
            var s = state.Value;
            if (s.Container is null) Build(s);
            else s.Container.FollowEngineIfStarted();
            return s.Container!;
        }
    }

    /// <summary>Disposes the container (and with it every scene container); the next use builds a new one.</summary>
    public static void Reset()
    {
        var s = state.Value;
        var old = s.Container;
        s.Container = null;
        old?.Dispose();
    }

    private static void Build(State s)
    {
        // Published at once, so code run by the installer or by Initialize can reach it through here too.
        var created = new DiContainer();
        s.Container = created;
        try
        {
            SignalBusInstaller.Install(created);
            created.BindInstance(created);
            s.Installer?.Invoke(created);
            created.Start();
        }
        catch
        {
            if (ReferenceEquals(s.Container, created)) s.Container = null;
            created.Dispose();
            throw;
        }
    }

    private sealed class State
    {
        public DiContainer? Container;
        public Action<DiContainer>? Installer;
    }
}
