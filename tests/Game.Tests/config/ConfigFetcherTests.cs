/*
 * Drives ConfigFetcher through its life with a scripted service, so a test settles the fetch and
 * the time-out by completing tasks instead of using a network or a clock. The usual order is to
 * set the service and the defaults, start fetching, settle the service's Fetch task, wait, and
 * then look keys up or read the log sink. The later tests let the fetch end race the time-out and
 * check that a single one of them decides. The last class works on real files in a temporary
 * folder and checks how the resource-backed wrapper turns them into keys.
 */
using Glumpa.Engine;
using Kestrova.Configs;
using Kestrova.Configs.Resources;

namespace Game.Tests.Config;

public class ConfigFetcherTests : IDisposable
{
    /// <summary>
    /// Collects what the fetcher logs. xUnit builds a new instance of the class for each test, so
    /// the list starts empty and tests can compare whole message sequences.
    /// </summary>
    private readonly MemoryLogSink logs = new();

    public ConfigFetcherTests() => Log.AddSink(logs);

    /// <summary>
    /// The sink is registered with the static Log, so without its removal it would go on collecting
    /// messages of later tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(logs);

    /// <summary>
    /// Builds a fetcher in the order it demands: defaults go in before StartFetching, since
    /// SetDefault throws once fetching has started. The fetch is still pending on return unless the
    /// test settled service.Fetch beforehand.
    /// </summary>
    private static ConfigFetcher Started(ScriptedService service, params (string, string)[] defaults)
    {
        var fetcher = new ConfigFetcher { ServiceWrapper = service };
        if (defaults.Length > 0) fetcher.SetDefault(defaults);
        fetcher.StartFetching();
        return fetcher;
    }

    /// <summary>These throw before any task exists, so the throw is checked synchronously.</summary>
    private static Action Call(Func<Task> start) => () => start();

    /// <summary>
    /// Has the task finished before the next assertion, because the fetcher's completion handler
    /// runs on another thread.
    /// </summary>
    private static void Done(Task task) => Sync.Run(task);

    [Fact]
    public void A_finished_fetch_replaces_defaults_and_keys_are_found_in_any_case()
    {
        // Levels_Timer differs from the default's key in case alone, so it must replace that
        // default, while extra has no default and must be added.
        var service = new ScriptedService { Values = { ["Levels_Timer"] = "{\"a\":1}", ["extra"] = "2" } };
        var fetcher = Started(service, ("levels_timer", "{\"a\":0}"), ("Revive", "{}"));
        service.Fetch.SetResult();
        Done(fetcher.Wait());

        Assert.True(fetcher.IsLoaded);
        Assert.Equal("{\"a\":1}", fetcher.GetConfigOf("LEVELS_TIMER"));
        Assert.Equal("{}", fetcher.GetConfigOf("revive"));
        // Keys are stored in lower case. A replaced default keeps its place and a key new to the
        // fetch goes behind the defaults, hence extra comes last.
        Assert.Equal(new[] { "levels_timer", "revive", "extra" }, fetcher.GetAllConfigPairs().Select(p => p.Key));
        // IsLoaded is written twice after the fetch. Here both writes are True; after a failed
        // fetch with defaults the same two messages read False and then True.
        Assert.Equal(new[] { "Fetch over.", "Setting Fetcher IsLoaded to True", "Setting Fetcher IsLoaded to True" }, logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_missing_key_names_every_stored_key_in_order()
    {
        // The keys go in as b, a so that the sorted list in the error text cannot come from
        // insertion order.
        var service = new ScriptedService { Values = { ["b"] = "1", ["a"] = "2" } };
        var fetcher = Started(service);
        service.Fetch.SetResult();
        Done(fetcher.Wait());
        var e = Assert.Throws<KeyNotFoundException>(() => fetcher.GetConfigOf("Nope"));
        Assert.Equal("Config of nope wasn't found. Available configs are: , a, b", e.Message);
    }

    /// <summary>
    /// The first argument holds the values of level_0, level_1 and so on, parted by bars. For
    /// "[1,2]|   |[3]" the middle value is blank and adds neither an element nor a comma, which
    /// gives [1,2,3].
    /// </summary>
    [Theory]
    [InlineData("[1,2]|  [3]  ", "[1,2,3]")]
    [InlineData("[1,2]|   |[3]", "[1,2,3]")]
    [InlineData("[{\"x\":1}]", "[{\"x\":1}]")]
    [InlineData("", "[]")]
    [InlineData("[]|[{\"x\":1}]", "[{\"x\":1}]")]
    [InlineData("[1]| [ ] ", "[1]")]
    [InlineData("[]|[]", "[]")]
    public void Multi_configs_join_the_arrays_of_every_key_with_the_prefix(string values, string expected)
    {
        // The prefix level_ does not match levels_order, which has an s where the prefix has its
        // underscore. Its value is an object, so a match would show up in the joined array.
        var service = new ScriptedService { Values = { ["levels_order"] = "{\"not\":\"an element\"}" } };
        var i = 0;
        // Splitting an empty string yields one empty item. The filter drops it, so that row stores
        // no level_ key at all and expects an empty array; for the other rows the filter lets
        // everything through.
        foreach (var v in values.Split('|', StringSplitOptions.None).Where(_ => values.Length > 0)) service.Values["level_" + i++] = v;
        var fetcher = Started(service);
        service.Fetch.SetResult();
        Done(fetcher.Wait());
        // The prefix is given in upper case although the keys are lower case, so this also checks
        // that case is ignored.
        Assert.Equal(expected, fetcher.GetMultiConfigOf("LEVEL_"));
    }

    [Fact]
    public void Look_ups_before_the_end_of_the_fetch_and_misuse_fail_with_clear_texts()
    {
        // This fetcher is never started, so all three ways of waiting have nothing to wait for and
        // must throw.
        var idle = new ConfigFetcher { ServiceWrapper = new ScriptedService() };
        Assert.Equal(ConfigFetcher.NotStartedMessage, Assert.Throws<InvalidOperationException>(Call(() => idle.Wait())).Message);
        Assert.Equal(ConfigFetcher.NotStartedMessage, Assert.Throws<InvalidOperationException>(Call(() => idle.WaitFetching())).Message);
        Assert.Equal(ConfigFetcher.NotStartedMessage, Assert.Throws<InvalidOperationException>(Call(() => idle.WaitFor(Task.CompletedTask))).Message);

        var service = new ScriptedService();
        var fetcher = Started(service, ("a", "1"));
        // The default for a exists already, yet it cannot be read while the fetch is undecided.
        // Otherwise a caller could take a default that the fetch replaces a moment later.
        Assert.Equal(ConfigFetcher.NotFetchedMessage, Assert.Throws<InvalidOperationException>(() => fetcher.GetConfigOf("a")).Message);
        Assert.Equal(ConfigFetcher.NotFetchedMessage, Assert.Throws<InvalidOperationException>(() => fetcher.GetMultiConfigOf("a")).Message);
        Assert.Equal(ConfigFetcher.AlreadyStartedMessage, Assert.Throws<InvalidOperationException>(() => fetcher.StartFetching()).Message);
        Assert.Equal(ConfigFetcher.AlreadyStartedMessage, Assert.Throws<InvalidOperationException>(() => fetcher.SetDefault([("b", "2")])).Message);
        Assert.Throws<NotImplementedException>(() => fetcher.GetProvider());
        // Ends the pending fetch, so that its handler has logged before Dispose removes the sink.
        service.Fetch.SetResult();
        Done(fetcher.Wait());
    }

    [Fact]
    public void A_failed_fetch_is_logged_with_its_details_and_defaults_stay()
    {
        var service = new ScriptedService { Values = { ["a"] = "remote" } };
        var fetcher = Started(service, ("a", "default"));
        service.Fetch.SetException(new InvalidOperationException("server down"));
        // The wait ends normally although the fetch faulted. Callers learn of the failure from the
        // log and from IsLoaded, not from an exception.
        Done(fetcher.Wait());

        // Having a default is enough to count as loaded after a failure. The next test has none
        // and stays unloaded.
        Assert.True(fetcher.IsLoaded);
        Assert.Equal("default", fetcher.GetConfigOf("a"));
        // A faulted fetch must not be applied, even though the service holds a value for a.
        Assert.Equal(0, service.Applied);
        Assert.Contains("Remote config loading error: canceled = False, faulted = True, timedOut = False", logs.Messages(LogLevel.Error));
        // A faulted task wraps its exception in an AggregateException. The wrapper gets it in that
        // form, so the cause is one level down.
        Assert.Equal("server down", Assert.IsType<AggregateException>(Assert.Single(service.Logged)).InnerException!.Message);
        Assert.Equal(new[] { "Fetch over.", "Setting Fetcher IsLoaded to False", "Setting Fetcher IsLoaded to True" }, logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_service_that_throws_at_once_counts_as_a_failed_fetch_and_without_defaults_stays_unloaded()
    {
        // This service throws out of FetchAsync itself instead of returning a faulted task.
        // StartFetching has to take that in and report it the same way.
        var fetcher = new ConfigFetcher { ServiceWrapper = new ThrowingService() };
        fetcher.StartFetching();
        Done(fetcher.Wait());
        Assert.False(fetcher.IsLoaded);
        Assert.Contains("Remote config loading error: canceled = False, faulted = True, timedOut = False", logs.Messages(LogLevel.Error));
        // With no defaults and nothing fetched there is nothing to read, so look-ups stay closed
        // after the fetch is over.
        Assert.Throws<InvalidOperationException>(() => fetcher.GetConfigOf("a"));

        // The fetch is over: a later time-out has nothing left to decide.
        Done(fetcher.WaitFor(Task.CompletedTask));
        // The check has to finish first. Otherwise the two assertions below could pass merely
        // because it had not run yet.
        Done(fetcher.LastTimeoutCheck!);
        Assert.False(fetcher.WasFetchingTimedOut);
        Assert.DoesNotContain("Configs fetching timeout reached.", logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_time_out_before_the_fetch_allows_look_ups_and_the_late_fetch_is_not_applied()
    {
        var service = new ScriptedService { Values = { ["a"] = "remote" } };
        var fetcher = Started(service, ("a", "default"));
        // Plays the part of the time-out: the time is up when the test completes this task.
        var delay = new TaskCompletionSource();
        var waiting = fetcher.WaitFor(delay.Task);
        Assert.False(waiting.IsCompleted);

        delay.SetResult();
        Done(waiting);
        Assert.True(fetcher.WasFetchingTimedOut);
        // Look-ups open on either of two conditions, loaded or timed out. Here IsLoaded is still
        // False and the time-out alone lets the default be read.
        Assert.False(fetcher.IsLoaded);
        Assert.Equal("default", fetcher.GetConfigOf("a"));
        Assert.Contains("Configs fetching timeout reached.", logs.Messages(LogLevel.Warning));

        // The fetch now succeeds, but the decision has been taken. The remote value is dropped,
        // the late end is logged as an error with faulted = False and timedOut = True, and
        // IsLoaded becomes True on the defaults.
        service.Fetch.SetResult();
        Done(fetcher.WaitFetching());
        Assert.Equal(0, service.Applied);
        Assert.Equal("default", fetcher.GetConfigOf("a"));
        Assert.True(fetcher.IsLoaded);
        Assert.Contains("Remote config loading error: canceled = False, faulted = False, timedOut = True", logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Waiting_for_a_loaded_fetcher_returns_at_once()
    {
        var service = new ScriptedService();
        var fetcher = Started(service);
        service.Fetch.SetResult();
        Done(fetcher.Wait());
        // The delay passed in never completes, so the wait can only be over because the fetcher
        // saw that it was loaded. A successful fetch counts as loaded even with no keys.
        Assert.True(fetcher.WaitFor(new TaskCompletionSource().Task).IsCompleted);
        Assert.Contains("Configs are already loaded, not waiting.", logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void Waiting_on_a_fetch_that_is_over_ends_with_its_values_applied_and_no_time_out()
    {
        // Whether the completion handler has run by the time of the wait depends on thread
        // scheduling, so the case is repeated to meet both orders.
        for (var run = 0; run < 50; run++)
        {
            var service = new ScriptedService { Values = { ["a"] = "remote" } };
            service.Fetch.SetResult();
            var fetcher = Started(service, ("a", "default"));
            // The handler may not have run yet; the wait takes it in rather than racing the delay (which never ends here).
            Done(fetcher.WaitFor(new TaskCompletionSource().Task));
            Assert.False(fetcher.WasFetchingTimedOut);
            Assert.True(fetcher.IsLoaded);
            Assert.Equal("remote", fetcher.GetConfigOf("a"));
        }
    }

    [Fact]
    public void The_completion_handler_and_the_time_out_never_both_decide()
    {
        // The winner of the race differs from run to run, and many runs make it likely that both
        // outcomes are met.
        for (var run = 0; run < 300; run++)
        {
            var service = new ScriptedService { Values = { ["a"] = "remote" } };
            var fetcher = Started(service, ("a", "default"));
            // Continuations are queued instead of running inside SetResult, so the time-out side
            // does not do its work on the thread that completes the delay.
            var delay = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var waiting = fetcher.WaitFor(delay.Task);
            // Holds both tasks until the two have arrived, which brings the end of the fetch and
            // the end of the delay as close together as possible.
            using var go = new Barrier(2);
            var t1 = Task.Run(() => { go.SignalAndWait(); service.Fetch.SetResult(); });
            var t2 = Task.Run(() => { go.SignalAndWait(); delay.SetResult(); });
            // Both contenders must be finished before the state is read. Leaving out the time-out
            // check, for example, could let it change the flag between two assertions.
            Done(Task.WhenAll(t1, t2, waiting, fetcher.WaitFetching(), fetcher.LastTimeoutCheck!));

            Assert.True(fetcher.IsLoaded);
            // Either winner is right. What must agree is the flag, the number of applications and
            // the value: timed out goes with 0 and the default, otherwise 1 and the remote value.
            if (fetcher.WasFetchingTimedOut)
            {
                Assert.Equal(0, service.Applied);
                Assert.Equal("default", fetcher.GetConfigOf("a"));
            }
            else
            {
                Assert.Equal(1, service.Applied);
                Assert.Equal("remote", fetcher.GetConfigOf("a"));
            }
        }
    }

    [Fact]
    public void The_completion_handler_runs_on_a_worker_thread_even_for_a_finished_fetch()
    {
        // Its fetch is complete from the start, the case in which a continuation could run inline
        // on the thread that calls StartFetching.
        var service = new ThreadRecordingService();
        var fetcher = new ConfigFetcher { ServiceWrapper = service };
        fetcher.StartFetching();
        Done(fetcher.Wait());
        Assert.NotEqual(Environment.CurrentManagedThreadId, service.AppliedOnThread);
    }

    [Fact]
    public void A_service_without_a_client_leaves_the_defaults_with_a_warning()
    {
        // The fetch itself succeeds and applying it throws. That is reported at Info level and not
        // as an error, and the default still makes the fetcher count as loaded.
        var service = new ScriptedService { ApplyFailure = new ConfigServiceUnavailableException("no client here") };
        service.Fetch.SetResult();
        var fetcher = Started(service, ("a", "default"));
        Done(fetcher.Wait());
        Assert.True(fetcher.IsLoaded);
        Assert.Equal("default", fetcher.GetConfigOf("a"));
        Assert.Contains("Fetched configs were not applied: no client here", logs.Messages(LogLevel.Info));
        Assert.Empty(logs.Messages(LogLevel.Error));
    }

    private sealed class ThrowingService : IConfigServiceWrapper
    {
        public Task FetchAsync() => throw new InvalidOperationException("broken at once");
        public bool ApplyFetched() => true;
        public IEnumerable<string> GetKeys(string configNamespace) => [];
        public IConfigValueWrapper GetValue(string key, string configNamespace) => new SimpleValueWrapper("");
        public void LogExceptionDetails(Exception exception) => Log.Exception(exception);
    }

    private sealed class ThreadRecordingService : IConfigServiceWrapper
    {
        /// <summary>
        /// Written by the completion handler and read by the test after Wait, so the two threads do
        /// not use it at the same time.
        /// </summary>
        public int AppliedOnThread;
        public Task FetchAsync() => Task.CompletedTask;

        public bool ApplyFetched()
        {
            AppliedOnThread = Environment.CurrentManagedThreadId;
            return true;
        }

        public IEnumerable<string> GetKeys(string configNamespace) => [];
        public IConfigValueWrapper GetValue(string key, string configNamespace) => new SimpleValueWrapper("");
        public void LogExceptionDetails(Exception exception) => Log.Exception(exception);
    }
}

public class ResourcesConfigsTests : IDisposable
{
    /// <summary>
    /// Root of a resource folder made for one test, so the files of one test cannot become keys in
    /// another.
    /// </summary>
    private readonly string resources = Directory.CreateTempSubdirectory("glumpa-res").FullName;

    public void Dispose() => Directory.Delete(resources, true);

    /// <summary>
    /// Writes a file below the resource folder and makes its parent folders first. Its name hides
    /// System.IO.File inside this class, which is why the call below is written in full.
    /// </summary>
    private void File(string path, string text)
    {
        var full = Path.Combine(resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
    }

    [Fact]
    public void Every_text_file_under_Configs_is_a_key_and_newline_markers_become_line_breaks()
    {
        File("Configs/ranks.json", "[1]");
        File("Configs/levels/level_1.json", "[{\"LevelId\":\"L1\"}]");
        File("Configs/names.txt", "first<NEWLINE>second");
        File("Configs/icon.png", "not text");
        File("Other/elsewhere.json", "{}");
        // The wrapper is not handed this engine, so it reaches the folder through shared state.
        // The engine has to be made before the wrapper reads and stay alive until the look-ups are
        // done.
        using var engine = new ConfigEngine(resources);
        var wrapper = new ResourcesConfigWrapper();
        // Local files need no waiting, so the task is already complete when it is returned.
        Assert.True(wrapper.FetchAsync().IsCompletedSuccessfully);
        Assert.True(wrapper.ApplyFetched());
        // A key is the file name without folder or extension: Configs/levels/level_1.json becomes
        // level_1. The keys are sorted here because the test relies on no order. The png and the
        // file outside Configs are left out.
        Assert.Equal(new[] { "level_1", "names", "ranks" }, wrapper.GetKeys("").OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("first\r\nsecond", wrapper.GetValue("names", "").StringValue);
        Assert.Throws<KeyNotFoundException>(() => wrapper.GetValue("elsewhere", ""));
    }

    [Fact]
    public void Two_files_of_one_name_fail_the_local_fetch_and_its_look_ups()
    {
        // Folders are not part of a key, so both files would become ranks. The fetch fails instead
        // of picking one of them.
        File("Configs/a/ranks.json", "[1]");
        File("Configs/b/ranks.json", "[2]");
        using var engine = new ConfigEngine(resources);
        var fetcher = new ConfigFetcher { ServiceWrapper = new ResourcesConfigs().CreateWrapper() };
        fetcher.StartFetching();
        Sync.Run(fetcher.Wait());

        Assert.False(fetcher.IsLoaded);
        Assert.Contains("Remote config loading error: canceled = False, faulted = True, timedOut = False", engine.Messages(LogLevel.Error));
        Assert.Contains(engine.Messages(LogLevel.Exception), m => m.Contains("Two config files are named \"ranks\": Configs/a/ranks and Configs/b/ranks"));
        // The fetch failed and no defaults were set, so even a key that exists on disk is answered
        // with the not-fetched text.
        Assert.Equal(ConfigFetcher.NotFetchedMessage, Assert.Throws<InvalidOperationException>(() => fetcher.GetConfigOf("ranks")).Message);
    }
}
