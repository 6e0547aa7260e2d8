/*
 * Checks how SavesInstaller verifies its settings assets and what it binds into the container. The
 * verification tests go through VerifyWith, which fills a temporary resource folder, starts a
 * headless engine over it and returns the result of Verify. The binding test starts a HostFixture
 * first and then resolves services from ProjectContext.Container.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;
using Kestrova.Saves;
using Kestrova.Saves.Converters;
using Kestrova.Saves.Data;
using Kestrova.Saves.Worker;
using Microsoft.Extensions.Time.Testing;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

public sealed class SavesInstallerTests
{
    /// <summary>
    /// These texts are compared whole, so a change of wording in the installer must be made here
    /// too.
    /// </summary>
    private const string Missing = "Please, add the SerializationVersion asset as Resources/Settings/SerializationVersion.json";
    private const string BelowMinimum = "Current serialization version is less than minimum";
    private const string NotPositive = "Serialization version is less than or equal to 0. Please make sure version is positive number";

    /// <summary>
    /// Expected errors are joined with "|", and an empty string means the asset passes. The two
    /// rules are checked independently: 7 under 8 breaks only the first, 0 with 0 only the second,
    /// and -2 under 3 both, in that order. The pair 5 and -1 shows that a negative minimum is
    /// refused even when the current version is positive.
    /// </summary>
    [Theory]
    [InlineData("""{ "currentVersion": 8, "minimumVersion": 8 }""", "")]
    [InlineData("""{ "currentVersion": 9, "minimumVersion": 8 }""", "")]
    [InlineData(null, Missing)]
    [InlineData("""{ "currentVersion": 7, "minimumVersion": 8 }""", BelowMinimum)]
    [InlineData("""{ "currentVersion": 0, "minimumVersion": 0 }""", NotPositive)]
    [InlineData("""{ "currentVersion": -2, "minimumVersion": 3 }""", BelowMinimum + "|" + NotPositive)]
    [InlineData("""{ "currentVersion": 5, "minimumVersion": -1 }""", NotPositive)]
    public void The_module_checks_its_version_asset(string? asset, string errors)
    {
        var result = VerifyWith(asset, keys: true);

        Assert.Equal(errors.Length == 0, result.Verified);
        // A passing result carries null, not an empty list; otherwise the errors must match in
        // number and order.
        Assert.Equal(errors.Length == 0 ? null : errors.Split('|'), result.Errors);
    }

    [Fact]
    public void An_unreadable_version_asset_or_missing_keys_are_reported_by_name()
    {
        var unreadable = VerifyWith("{ currentVersion: ", keys: true);
        Assert.Contains("Settings/SerializationVersion", Assert.Single(unreadable.Errors!));

        var noKeys = VerifyWith("""{ "currentVersion": 8, "minimumVersion": 8 }""", keys: false);
        Assert.Equal(["Settings/SaveEncryptionSettings is missing: saves cannot be read or written without it."], noKeys.Errors);
    }

    private static ModuleVerificationResult VerifyWith(string? versionAsset, bool keys)
    {
        var root = Directory.CreateTempSubdirectory("glumpa-saves-res").FullName;
        try
        {
            var settings = Directory.CreateDirectory(Path.Combine(root, "Settings")).FullName;
            if (versionAsset is not null) File.WriteAllText(Path.Combine(settings, "SerializationVersion.json"), versionAsset);
            // Copying the default keys file keeps the missing-keys error out of the version cases.
            if (keys) File.Copy(Path.Combine(ResourceStore.DefaultFolder, "Settings", "SaveEncryptionSettings.json"), Path.Combine(settings, "SaveEncryptionSettings.json"));
            // Disposed on leaving the try block, so the engine is gone before the finally block
            // deletes the folder under it.
            using var engine = Engine.Create(new FakeTimeProvider(), new ResourceStore(root), 1, headless: true);
            return new SavesInstaller().Verify();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_module_binds_single_services_two_slots_over_save_dat_and_a_converter_that_drops_too_old_saves()
    {
        using var f = new HostFixture();
        var c = ProjectContext.Container;

        Assert.Equal("Kestrova.Saves", new SavesInstaller().Name);
        Assert.Equal(Priority.Simple, new SavesInstaller().Priority);
        Assert.Same(c.Resolve<ISaver>(), c.Resolve<ISaver>());
        Assert.Same(c.Resolve<SavePipeline>(), c.Resolve<SavePipeline>());
        var local = Assert.IsType<LocalSaveWorker>(c.ResolveId<ISaveIoWorker>(SaveOrigin.Local));
        var remote = Assert.IsType<LocalSaveWorker>(c.ResolveId<ISaveIoWorker>(SaveOrigin.Remote));
        Assert.NotSame(local, remote);
        Assert.Same(local, c.ResolveId<ISaveIoWorker>(SaveOrigin.Local));
        Assert.Equal(Path.Combine(f.DataPath, "save.dat"), local.Filename);
        Assert.Equal(local.Filename, remote.Filename);

        var scheduler = c.Resolve<ISaveScheduler>();
        Assert.IsType<SaveScheduler>(scheduler);
        // The instance reached through the interface must be the one that is ticked, or saves
        // scheduled on it would wait for a tick that goes to another object.
        Assert.Contains(scheduler, c.ResolveAll<ILateTickable>().Cast<object>());
        Assert.Contains(c.Resolve<ISaveInjector>() is SaveInjector i ? i.Injectors : [], x => x.ComponentType == typeof(TestProgressSave));

        var old = JObject.Parse("""{ "header": { "serializationVersion": 3 }, "TestFlags": {} }""");
        // Version 3 is below the minimum, so the converter empties the whole tree, header
        // included, and returns an empty object, not null.
        Assert.Equal("{}", Json.Compact(c.Resolve<ISaveConverter>().ConvertToLatest(old)!));
        Assert.True(c.Resolve<ISaveContext>().IsBlocked);
    }
}
