/*
 * Covers Saver, which builds a save from registered saveables and applies one back to them, and
 * the SaveInjector that supplies a typed injector for each marked component class. xUnit creates
 * the test class anew for each test case, so registry, injector, clock and keepers start fresh;
 * only the log sink hangs on the static Log and has to be detached again. A typical test registers
 * keepers through NewSaver, wraps components with Stored, calls the saver, and then reads the
 * values and call counters the keepers recorded.
 */
using Glumpa.Engine;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.General.Components;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Saves;

/// <summary>A component class that carries no key, so no injector is ever made for it.</summary>
public sealed class TestUnregisteredKeeper : SaveableComponent<TestUnregisteredSave>
{
    public override TestUnregisteredSave Serialize() => new();
    public override void Deserialize(TestUnregisteredSave save, DateTime lastSaveTime) { }
}

/// <summary>Hands out no component at all.</summary>
public sealed class TestNullKeeper : SaveableComponent<TestFlagsSave>
{
    /// <summary>
    /// Null gets past the non-nullable signature here so that CreateSave reaches its "Null came
    /// from" failure.
    /// </summary>
    public override TestFlagsSave Serialize() => null!;
    public override void Deserialize(TestFlagsSave save, DateTime lastSaveTime) { }
}

public sealed class SaverTests : IDisposable
{
    /// <summary>
    /// The UTC kind gives the clock's DateTimeOffset a zero offset, so the expected timestamps hold
    /// in any machine time zone.
    /// </summary>
    private static readonly DateTime Now = new(2031, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly MemoryLogSink logs = new();
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(Now));
    private readonly SaveablesRegistry registry = new();
    private readonly SaveInjector injector = new();
    private readonly TestProgressKeeper progress = new();
    private readonly TestFlagsKeeper flags = new();

    public SaverTests()
    {
        _ = SaveFixture.Epoch; // the format versions are read once, from the shipped asset
        Log.AddSink(logs);
        injector.AutoRegisterSaves();
        // Registering logs a summary of its own; emptying the sink lets a test count only the
        // messages it causes.
        logs.Clear();
    }

    public void Dispose() => Log.RemoveSink(logs);

    /// <summary>
    /// Adds to the registry shared by the whole test, so a second call keeps the earlier saveables.
    /// Argument order becomes registry order.
    /// </summary>
    private Saver NewSaver(params ISaveable[] saveables)
    {
        foreach (var s in saveables) registry.Register(s);
        return new Saver(registry, injector, clock);
    }

    private static LocalSaveData Stored(DateTime savedAt, params ISaveComponent[] components) => new(new SaveModel(new SerializationHeader(savedAt), components));

    [Fact]
    public void A_new_save_holds_every_saveable_s_component_in_registry_order_under_a_header_made_now()
    {
        flags.AdsDisabled = true;
        progress.Level = 4;
        // Flags is registered first and Assert.Collection checks by position, so a swapped order
        // fails even when both components are correct.
        var save = NewSaver(flags, progress).CreateSave();

        Assert.True(save.IsLocalSave);
        Assert.Equal(Now, save.Result!.Header.SaveTimestamp);
        Assert.Equal(Serialization.CurrentVersion, save.Result.Header.Version);
        Assert.Collection(save.Result.Components,
            c => Assert.True(Assert.IsType<TestFlagsSave>(c).AdsDisabled),
            c => Assert.Equal(4, Assert.IsType<TestProgressSave>(c).Level));
    }

    [Fact]
    public void An_initial_save_or_one_without_a_model_gives_every_saveable_fresh_defaults_and_no_post_load()
    {
        var saver = NewSaver(progress, flags);

        // Neither save carries a model. Each load calls the defaults once per keeper, which gives
        // the two Initials expected below.
        saver.LoadFromSave(new InitialSaveData());
        saver.LoadFromSave(new RemoteSaveData(SaveParsingResult.Corrupted));

        Assert.Equal((2, 2), (progress.Initials, flags.Initials));
        Assert.Empty(progress.PostLoads);
        Assert.Equal(0, flags.PostLoads);
    }

    /// <summary>
    /// Offsets are in minutes. -90 must be reported as 1:30 elapsed, while 2880 minutes ahead must
    /// come out as minus two days: the difference is passed on without being clamped to zero.
    /// </summary>
    [Theory]
    [InlineData(-90)]
    [InlineData(0)]
    [InlineData(2 * 24 * 60)] // dated in the future
    public void Applying_a_save_hands_out_the_components_then_tells_everyone_how_long_ago_it_was_saved(int minutesFromNow)
    {
        var savedAt = Now.AddMinutes(minutesFromNow);
        var saver = NewSaver(progress, flags);

        // The components are stored in the reverse of the registry order, so they have to be
        // matched by class and not by position.
        saver.LoadFromSave(Stored(savedAt, new TestFlagsSave { AdsDisabled = true }, new TestProgressSave { Level = 8, Name = "Fe" }));

        Assert.Equal((8, "Fe", savedAt), (progress.Level, progress.Name, progress.LastSaveTime));
        Assert.True(flags.AdsDisabled);
        Assert.Equal((0, 0), (progress.Initials, flags.Initials));
        Assert.Equal([(Now - savedAt, Now)], progress.PostLoads);
        Assert.Equal(1, flags.PostLoads);
    }

    [Fact]
    public void A_save_without_a_saveable_s_component_gives_it_fresh_defaults_and_the_others_their_components()
    {
        var saver = NewSaver(progress, flags);

        saver.LoadFromSave(Stored(Now, new TestFlagsSave { AdsDisabled = true }));

        // Level 1 and the name "new" are the keeper's own defaults. It still gets its post-load
        // call, because the save as a whole was applied.
        Assert.Equal((1, "new"), (progress.Level, progress.Name));
        Assert.Equal(1, progress.Initials);
        Assert.True(flags.AdsDisabled);
        Assert.Single(progress.PostLoads);
    }

    [Fact]
    public void A_component_that_fails_to_deserialize_stops_the_apply_there()
    {
        progress.FailOnName = "bad";
        // Progress is registered first, so its failure comes before flags is handled. Flags then
        // gets neither its component nor defaults, and no post-load follows.
        var saver = NewSaver(progress, flags);

        var e = Assert.Throws<InvalidOperationException>(() =>
            saver.LoadFromSave(Stored(Now, new TestProgressSave { Name = "bad" }, new TestFlagsSave { AdsDisabled = true })));

        Assert.Equal("Could not insert into " + typeof(TestProgressKeeper).FullName, e.Message);
        // Only the beginning is compared: the logged text may go on after the inner exception's
        // type and message.
        Assert.Single(logs.Messages(LogLevel.Error), m => m.StartsWith("Error during deserializing: System.IO.InvalidDataException: this save cannot be applied", StringComparison.Ordinal));
        Assert.False(flags.AdsDisabled);
        Assert.Equal(0, flags.Initials);
        Assert.Empty(progress.PostLoads);
    }

    [Fact]
    public void A_saveable_without_an_injector_or_without_a_component_cannot_be_saved_and_the_message_names_it()
    {
        var unregistered = new TestUnregisteredKeeper();
        var expected = $"No save injector found for type {unregistered} - probably, you forget to register type";

        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(() => NewSaver(unregistered).CreateSave()).Message);
        // The registry still holds the unregistered keeper from the line above, so the saver is
        // built directly instead of registering it again. Loading must fail just as saving does.
        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(() => new Saver(registry, injector, clock).LoadFromSave(Stored(Now, new TestFlagsSave()))).Message);

        var nothing = new TestNullKeeper();
        // A separate registry is needed, since the unregistered keeper in the shared one would
        // fail first and hide the null case.
        var other = new SaveablesRegistry();
        other.Register(nothing);
        Assert.Equal($"Null came from {nothing}", Assert.Throws<InvalidOperationException>(() => new Saver(other, injector, clock).CreateSave()).Message);
    }

    [Fact]
    public void Registering_finds_every_marked_component_class_once_and_logs_duplicates()
    {
        // The injector field was filled in the constructor and its log cleared, so a new one is
        // needed to see the summary.
        var fresh = new SaveInjector();
        fresh.AutoRegisterSaves();

        var summary = Assert.Single(logs.Messages(LogLevel.Info));
        Assert.StartsWith("Register saves:\n", summary);
        Assert.Contains($"{typeof(TestProgressSave)} save are successfully registed\n", summary);
        Assert.Contains($"{typeof(TestFlagsSave)} save are successfully registed\n", summary);
        Assert.DoesNotContain(nameof(TestNotAComponent), summary); // marked, but not a component
        Assert.DoesNotContain(nameof(TestUnregisteredSave), summary); // a component, but not marked
        var count = fresh.Injectors.Count;
        Assert.Contains(fresh.Injectors, i => i is SaveComponentInjector<TestProgressSave>);

        // A second scan meets each injector already present and logs one error for each; the
        // single registration adds one more. With 2 injectors that would be 3 errors, and
        // TestFlagsSave is named twice, once by each route.
        fresh.AutoRegisterSaves();
#pragma warning disable CS0618 // the obsolete single registration must still refuse duplicates
        fresh.RegisterSave<TestFlagsSave>();
#pragma warning restore CS0618
        Assert.Equal(count, fresh.Injectors.Count);
        Assert.Equal(count + 1, logs.Messages(LogLevel.Error).Count());
        Assert.Equal(2, logs.Messages(LogLevel.Error).Count(m => m == $"trying to add duplicate injector: {typeof(TestFlagsSave)}, ignoring"));
    }

    [Fact]
    public void An_injector_only_works_with_its_own_component_class()
    {
        var forProgress = new SaveComponentInjector<TestProgressSave>();

        Assert.True(forProgress.CanWorkWith(progress));
        Assert.False(forProgress.CanWorkWith(flags));
        // A wrong component and a wrong keeper are tried separately, each paired with a correct
        // partner, so both type checks in TryInject are covered. It answers false, whereas
        // ExtractSave below throws.
        Assert.False(forProgress.TryInject(new TestFlagsSave(), progress, Now));
        Assert.False(forProgress.TryInject(new TestProgressSave(), flags, Now));
        Assert.Null(forProgress.GetSaveToInject([new TestFlagsSave()]));
        var e = Assert.Throws<InvalidOperationException>(() => forProgress.ExtractSave(flags));
        Assert.Equal($"{flags} is not IPersistent<{typeof(TestProgressSave)}>", e.Message);
    }
}
