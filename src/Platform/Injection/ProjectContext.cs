namespace Glumpa.Engine.Injection;

/// <summary>
/// The application-wide container, built on first use: a new container with the signal bus and itself bound,
/// then the host's <see cref="Installer"/>, then started. Scene containers are its children.
/// </summary>
public static class ProjectContext
{
    private static DiContainer? container;

    /// <summary>Adds the application's bindings; set by the host before the container is first used.</summary>
    public static Action<DiContainer>? Installer { get; set; }

    public static bool HasContainer => container is not null;

    public static DiContainer Container
    {
        get
        {
            if (container is null) Build();
            else container.FollowEngineIfStarted();
            return container!;
        }
    }

    /// <summary>Disposes the container (and with it every scene container); the next use builds a new one.</summary>
    public static void Reset()
    {
        var old = container;
        container = null;
        old?.Dispose();
    }

    private static void Build()
    {
        // Published at once, so code run by the installer or by Initialize can reach it through here too.
        var created = new DiContainer();
        container = created;
        try
        {
            SignalBusInstaller.Install(created);
            created.BindInstance(created);
            Installer?.Invoke(created);
            created.Start();
        }
        catch
        {
            if (ReferenceEquals(container, created)) container = null;
            created.Dispose();
            throw;
        }
    }
}
