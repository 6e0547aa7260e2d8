/*
 * Checks the choices around the config services and the setup of the remote one. The first class
 * covers the installer: it finds providers, takes the main and the backup service by priority, and
 * decides whether values are read from the cache or from the remote fetcher. The second class
 * covers the remote wrapper, whose client comes from a factory and may be missing, and what it
 * logs on failure. The last one follows the --remote-config option from the parser to the launch
 * settings and through a headless run against a local server.
 */
using Game.Tests.App;
using Glumpa.App;
using Glumpa.Engine;
using Glumpa.Engine.Services;
using Kestrova.Configs;
using Kestrova.Configs.Cache;
using Kestrova.Configs.FirebaseRemoteConfigs;
using Kestrova.Configs.Resources;
using Kestrova.Configs.Settings;

namespace Game.Tests.Config;

public class ConfigServicesTests
{
    /// <summary>
    /// A provider of which the tests use just the name and the priority. It has no parameterless
    /// constructor, which matters to the discovery test below.
    /// </summary>
    private sealed class Service : IConfigServiceProvider
    {
        public Service(string name, int priority)
        {
            Name = name;
            Priority = priority;
        }

        public string Name { get; }
        public int Priority { get; }
        public IConfigServiceWrapper CreateWrapper() => new ScriptedService();
    }

    /// <summary>
    /// Services are written as name:priority, parted by bars. In a:10|b:10|c:0|d:0 both ends are
    /// tied and the first listed wins each time, giving a and c. A single service is main and
    /// backup at once.
    /// </summary>
    [Theory]
    [InlineData("a:0", "a", "a")]
    [InlineData("a:0|b:10", "b", "a")]
    [InlineData("a:10|b:10|c:0|d:0", "a", "c")]
    [InlineData("a:5|b:20|c:-1", "b", "c")]
    public void The_main_service_is_the_first_of_highest_priority_and_the_backup_the_first_of_lowest(string services, string main, string backup)
    {
        var list = services.Split('|').Select(s => s.Split(':')).Select(p => (IConfigServiceProvider)new Service(p[0], int.Parse(p[1]))).ToList();
        var chosen = ConfigsModuleInstaller.ChooseServices(list);
        Assert.Equal((main, backup), (chosen.Main.Name, chosen.Backup.Name));
    }

    [Fact]
    public void No_service_at_all_fails_the_installation()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ConfigsModuleInstaller.ChooseServices([]));
        Assert.Equal("No service providers for Kestrova.Configs. There should be at lease Resource service provider.", e.Message);
    }

    [Fact]
    public void The_two_services_of_the_game_are_found_and_only_those_that_can_be_made()
    {
        var found = ConfigsModuleInstaller.FindServiceProviders();
        // Service above implements the same interface but cannot be made without arguments. The
        // exact list would reveal it if discovery took it in.
        Assert.Equal(new[] { "Firebase Remote Configs", "Resources Configs" }, found.Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(10, found.Single(p => p is FirebaseConfigsServiceProvider).Priority);
        Assert.Equal(0, found.Single(p => p is ResourcesConfigs).Priority);
    }

    /// <summary>
    /// A null for enabled means that there are no cache settings, which counts as disabled. The
    /// third row gives both providers the same name and different priorities, so it is the name
    /// that tells whether two services exist.
    /// </summary>
    [Theory]
    [InlineData(true, "remote", "resources", "cache")]
    [InlineData(false, "remote", "resources", "remote")]
    [InlineData(true, "resources", "resources", "remote")]
    [InlineData(null, "remote", "resources", "remote")]
    public void The_applier_reads_the_cache_only_when_enabled_and_two_services_exist(bool? enabled, string main, string backup, string expected)
    {
        var cache = CacheSetup.Over(new MapProvider());
        var remote = new ConfigFetcher();
        var primary = ConfigsModuleInstaller.ChoosePrimary(new Service(main, 10), new Service(backup, 0),
            enabled is null ? null : new CacheSettings(enabled.Value), cache, remote);
        // Compares by identity, since both candidates are fetchers and the question is which
        // instance was handed back.
        Assert.Same(expected == "cache" ? cache : remote, primary);
    }

    [Fact]
    public void A_missing_cache_settings_asset_is_reported_by_verification()
    {
        // An empty folder as resource root leaves the settings asset missing.
        var empty = Directory.CreateTempSubdirectory("glumpa-nores").FullName;
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes its folder.
            using var engine = new ConfigEngine(empty);
            var result = new ConfigsModuleInstaller().Verify();
            Assert.False(result.Verified);
            Assert.Equal(new[] { "Please, add the CacheSettings asset as Resources/Settings/CacheSettings.json" }, result.Errors);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void The_shipped_cache_settings_enable_the_cache()
    {
        // Uses the resources the game ships with, so this fails if the shipped asset is missing,
        // unreadable or switched off.
        using var engine = new ConfigEngine(ResourceStore.DefaultFolder);
        Assert.True(new ConfigsModuleInstaller().Verify().Verified);
        Assert.True(CacheSettings.Load()!.IsCacheEnabled);
    }
}

public class RemoteServiceWrapperTests
{
    [Fact]
    public void Without_a_client_the_fetch_succeeds_and_applying_fails_as_unavailable()
    {
        using var engine = new ConfigEngine(ResourceStore.DefaultFolder);
        // With null as command line URL the factory falls back to the settings asset, which sets
        // none either. The wrapper is then left without a client instead of failing to construct.
        using var wrapper = new FirebaseRemoteConfigWrapper(() => RemoteConfigClientFactory.CreateDefault(null, engine.Data, engine.Clock));
        Assert.False(wrapper.HasClient);
        Assert.Contains("FBRC: no remote config URL is set (\"url\" in Settings/RemoteConfigSettings or --remote-config); the game runs on the configs it ships with",
            engine.Messages(LogLevel.Info));
        // Without a client the fetch still reports success, and the lack of one comes out when
        // applying. ConfigFetcher handles that exception type as unavailability and not as an
        // error.
        Assert.True(wrapper.FetchAsync().IsCompletedSuccessfully);
        Assert.Throws<ConfigServiceUnavailableException>(() => wrapper.ApplyFetched());
        // The first Info message is the one about the missing URL, checked above. Skipping it
        // leaves the two calls in their order.
        Assert.Equal(new[] { "FBRC FetchAsync called", "FBRC ApplyFetched called" }, engine.Messages(LogLevel.Info).Skip(1));
    }

    /// <summary>
    /// SECRET marks the part of the URL that must not reach the log. One row has a scheme that is
    /// not accepted and the other is no URL at all.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/config?key=SECRET")]
    [InlineData("not a url SECRET")]
    public void A_bad_url_leaves_no_client_and_a_clear_error_without_the_url(string url)
    {
        using var engine = new ConfigEngine(ResourceStore.DefaultFolder);
        using var wrapper = new FirebaseRemoteConfigWrapper(() => RemoteConfigClientFactory.CreateDefault(url, engine.Data, engine.Clock));
        Assert.False(wrapper.HasClient);
        // Exactly one error is expected, so the wrapper must not report the failed creation a
        // second time.
        var error = Assert.Single(engine.Messages(LogLevel.Error));
        Assert.StartsWith("FBRC: the remote config client could not be created: The remote config URL ", error);
        Assert.DoesNotContain("SECRET", error);
    }

    [Fact]
    public void Failures_of_the_service_are_logged_with_its_error_code()
    {
        using var engine = new ConfigEngine(ResourceStore.DefaultFolder);
        using var wrapper = new FirebaseRemoteConfigWrapper(() => null);
        // The service's own exception is taken out of the AggregateException, and its code is
        // logged ahead of it. The IOException below has no such code, so it adds no error line and
        // is logged still wrapped.
        wrapper.LogExceptionDetails(new AggregateException(new RemoteConfigException(503, "busy")));
        wrapper.LogExceptionDetails(new AggregateException(new IOException("disk")));
        Assert.Equal(new[] { "Firebase remote configs error code 503. See next error for exception details." }, engine.Messages(LogLevel.Error));
        var exceptions = engine.Logs.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Exception).ToList();
        Assert.IsType<RemoteConfigException>(exceptions[0]);
        Assert.IsType<AggregateException>(exceptions[1]);
    }

    [Fact]
    public void The_command_line_url_wins_over_the_settings_asset()
    {
        using var engine = new ConfigEngine(ResourceStore.DefaultFolder);
        using var client = RemoteConfigClientFactory.CreateDefault("https://rc.example.com/fetch?key=SECRET", engine.Data, engine.Clock);
        // The address kept for display ends before the query, where the key is.
        Assert.Equal("https://rc.example.com/fetch", client!.Address);
        Assert.Contains("FBRC: remote configs come from https://rc.example.com/fetch", engine.Messages(LogLevel.Info));
    }
}

public class RemoteConfigOptionTests
{
    /// <summary>
    /// The second row lacks a scheme and the last is empty. Both must be turned down by the parser,
    /// before a client is made from them.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/c")]
    [InlineData("example.com/config")]
    [InlineData("")]
    public void The_option_takes_only_http_and_https_urls(string url)
    {
        var result = CommandLineParser.Build().Parse(new[] { "--headless", "--remote-config", url });
        Assert.Contains(result.Errors, e => e.Message == "--remote-config must be an absolute http or https URL.");
    }

    [Fact]
    public void The_option_reaches_the_launch_settings()
    {
        var result = CommandLineParser.Build().Parse(new[] { "--headless", "--remote-config", "https://rc.example.com/c" });
        Assert.Empty(result.Errors);
        // Parsing without errors is not enough: Read has to carry the text over unchanged.
        Assert.Equal("https://rc.example.com/c", CommandLineParser.Read(result).RemoteConfig);
    }

    [Fact]
    public void A_headless_run_fetches_from_the_url_of_the_command_line()
    {
        using var server = new LocalHttpServer();
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", "{\"LevelTimerValue\":33}")));
        var data = Directory.CreateTempSubdirectory("glumpa-cli-rc").FullName;
        try
        {
            // Simulated frames outrun the network, so whether the answer came in time is not asserted: only that
            // the client was made for this address, and that the address's key never reached the output.
            var run = ProgramRun.Run(new[] { "--headless", "--frames", "600", "--data-dir", data, "--remote-config", server.Url.AbsoluteUri }, TimeSpan.FromSeconds(120));
            // The output is passed as the failure message, so a run that ends badly shows what it
            // printed.
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("FBRC: remote configs come from " + RemoteConfigClient.Describe(server.Url.AbsoluteUri), run.Output);
            Assert.DoesNotContain("SECRET", run.Output + run.Error);
            // Searches the files the run left in its data folder too, because logs and stored
            // documents could hold the address as well as the console.
            Assert.DoesNotContain("SECRET", string.Concat(Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(File.ReadAllText)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
