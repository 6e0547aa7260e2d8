using Glumpa.Engine;

namespace Kestrova.Configs;

/// <summary>
/// One fetch through <see cref="ServiceWrapper"/>, then look-ups from an in-memory map with lower-case keys.
/// The completion handler and the time-out continuation both run on worker threads and take one lock, so
/// whichever gets there first decides and the other sees its decision: a handler that ran first leaves no
/// time-out to declare, and a time-out that came first makes the handler treat the fetch as failed. The main
/// thread reads the map only after awaiting <see cref="Wait"/> or <see cref="WaitFor"/>, which end after that decision.
/// </summary>
public sealed class ConfigFetcher : IConfigFetcher
{
    public const string AlreadyStartedMessage =
        "One instance of ConfigFetcher should only be started once! Beware that a lot of other parts of code could be already using the values provided by the first run. Hence getting other values will lead to inconsistencies in config values.";
    public const string NotStartedMessage = "You should call StartFetching first";
    public const string NotFetchedMessage =
        "You should not call this method until the end of the fetching process. Use WaitFor to wait for it to finish.Providing you with default values here may lead to inconsistencies between default and server-config values!";

    /// <summary>
    /// <see cref="Wait"/> holds start-up on local work only (the shipped configs); this bound turns a stuck worker
    /// pool into a clear failure instead of a game that never gets past its splash.
    /// </summary>
    internal static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    private readonly object decisionGate = new();
    private readonly Dictionary<string, string> configs = new(StringComparer.Ordinal);
    private Task? fetchTask;
    private Task? fetchingTask;
    private bool wasProvidedWithDefaultValues;
    private volatile bool wasFetchingTimedOut;
    private volatile bool wasStarted;
    private volatile bool isLoaded;
    private bool fetchIsOver;
    private IConfigServiceWrapper? serviceWrapper;

    public bool IsLoaded
    {
        get => isLoaded;
        private set
        {
            isLoaded = value;
            Log.Info(string.Format("Setting Fetcher IsLoaded to {0}", value));
        }
    }

    public bool IsStarted => wasStarted;

    /// <summary>The service's part of the fetch is over; its completion handler may still be running.</summary>
    public bool IsFetchOver => fetchTask?.IsCompleted == true;
    public bool WasFetchingTimedOut => wasFetchingTimedOut;

    /// <summary>The time-out continuation of the last <see cref="WaitFor"/>, so tests can wait for both sides of the decision.</summary>
    internal Task? LastTimeoutCheck { get; private set; }

    public IConfigServiceWrapper ServiceWrapper
    {
        get => serviceWrapper ?? throw new InvalidOperationException("This ConfigFetcher has no service wrapper.");
        set => serviceWrapper = value;
    }

    public void StartFetching()
    {
        if (wasStarted) throw new InvalidOperationException(AlreadyStartedMessage);
        var wrapper = ServiceWrapper;
        Task fetch;
        try
        {
            fetch = wrapper.FetchAsync() ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        // Not ExecuteSynchronously: the handler always runs on a worker thread, even for a fetch already done.
        fetchTask = fetch;
        fetchingTask = fetch.ContinueWith(OnFetchCompleted, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        wasStarted = true;
    }

    private void OnFetchCompleted(Task fetch)
    {
        lock (decisionGate)
        {
            fetchIsOver = true;
            Log.Info("Fetch over.");
            IsLoaded = !fetch.IsCanceled && !fetch.IsFaulted && !wasFetchingTimedOut;
            if (IsLoaded)
            {
                try
                {
                    ServiceWrapper.ApplyFetched();
                    foreach (var key in ServiceWrapper.GetKeys(""))
                        configs[key.ToLowerInvariant()] = ServiceWrapper.GetValue(key, "").StringValue;
                }
                catch (ConfigServiceUnavailableException e)
                {
                    // No remote service configured is the normal desktop case, not a fault.
                    Log.Info("Fetched configs were not applied: " + e.Message);
                    return;
                }
                catch (Exception e)
                {
                    Log.Error("Fetched configs could not be applied; the values given before the fetch stay in use");
                    Log.Exception(e);
                    return;
                }
            }
            else
            {
                Log.Error(string.Format("Remote config loading error: canceled = {0}, faulted = {1}, timedOut = {2}", fetch.IsCanceled, fetch.IsFaulted, wasFetchingTimedOut));
                if (fetch.Exception is { } error) ServiceWrapper.LogExceptionDetails(error);
            }
            if (wasProvidedWithDefaultValues) IsLoaded = true;
        }
    }

    public void SetDefault(IEnumerable<(string Key, string Value)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (wasStarted) throw new InvalidOperationException(AlreadyStartedMessage);
        wasProvidedWithDefaultValues = true;
        foreach (var (key, value) in pairs) configs[key.ToLowerInvariant()] = value;
    }

    public Task WaitFor(Task delayTask)
    {
        ArgumentNullException.ThrowIfNull(delayTask);
        if (!wasStarted) throw new InvalidOperationException(NotStartedMessage);
        return WaitForFetchOrDelay(delayTask);
    }

    private async Task WaitForFetchOrDelay(Task delayTask)
    {
        // A fetch that is over leaves only its handler's local work: the delay must not race it.
        if (fetchTask!.IsCompleted) await fetchingTask!.ConfigureAwait(false);
        if (isLoaded)
        {
            Log.Info("Configs are already loaded, not waiting.");
            return;
        }
        var timeout = delayTask.ContinueWith(_ => OnDelayOver(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        LastTimeoutCheck = timeout;
        await Task.WhenAny(fetchingTask!, timeout).ConfigureAwait(false);
    }

    private void OnDelayOver()
    {
        lock (decisionGate)
        {
            // A handler that ran first has decided already, whatever it found.
            if (isLoaded || fetchIsOver) return;
            Log.Warning("Configs fetching timeout reached.");
            wasFetchingTimedOut = true;
        }
    }

    public Task Wait()
    {
        if (!wasStarted) throw new InvalidOperationException(NotStartedMessage);
        return Bounded(fetchingTask!, WaitLimit, "The config fetch");
    }

    /// <summary>Ends with <paramref name="task"/> (its failure included), or fails once <paramref name="limit"/> has passed.</summary>
    internal static async Task Bounded(Task task, TimeSpan limit, string what)
    {
        try
        {
            await task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0} s.");
        }
    }

    public Task WaitFetching()
    {
        if (!wasStarted) throw new InvalidOperationException(NotStartedMessage);
        return fetchingTask!;
    }

    public string GetConfigOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureReadable();
        var lower = key.ToLowerInvariant();
        if (configs.TryGetValue(lower, out var value)) return value;
        var available = string.Concat(configs.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => ", " + k));
        throw new KeyNotFoundException("Config of " + lower + " wasn't found. Available configs are: " + available);
    }

    public string GetMultiConfigOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureReadable();
        var lower = key.ToLowerInvariant();
        var text = new System.Text.StringBuilder("[");
        var added = false;
        foreach (var (k, value) in configs)
        {
            if (!k.StartsWith(lower, StringComparison.Ordinal) || string.IsNullOrWhiteSpace(value)) continue;
            var trimmed = value.Trim();
            // Each value is a JSON array: its elements join the one array built here. An empty array adds
            // nothing, not an empty element.
            var elements = trimmed.AsSpan(1, Math.Max(0, trimmed.Length - 2)).Trim();
            if (elements.IsEmpty) continue;
            text.Append(elements).Append(',');
            added = true;
        }
        if (added) text.Length--;
        return text.Append(']').ToString();
    }

    public IEnumerable<(string Key, string Value)> GetAllConfigPairs() => configs.Select(p => (p.Key, p.Value)).ToList();

    public IConfigProvider GetProvider() => throw new NotImplementedException("A ConfigFetcher does not hand out another provider.");

    private void EnsureReadable()
    {
        if (!isLoaded && !wasFetchingTimedOut) throw new InvalidOperationException(NotFetchedMessage);
    }

    public override string ToString() => $"{nameof(ConfigFetcher)} ({serviceWrapper?.GetType().Name ?? "no service"}, loaded: {isLoaded})";
}

/// <summary>The service cannot give values in this run (it has no client); the fetcher keeps what it had.</summary>
public sealed class ConfigServiceUnavailableException : InvalidOperationException
{
    public ConfigServiceUnavailableException(string message) : base(message)
    {
    }
}
