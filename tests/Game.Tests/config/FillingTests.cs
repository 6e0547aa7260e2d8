/*
 * Checks how config texts end up in the marked properties of an object, and how classes marked as
 * configurable are registered. FillingTests wires a ConfigTypeFiller by hand over two in-memory
 * providers: Fill reads the marks, tries the primary text, then the secondary, logs what fails,
 * and afterwards runs the post-processors and the object's own PostProcess. The small classes at
 * the top are its targets, with starting values chosen so that an untouched property can be told
 * from a filled one. ConfigurableRegistrationTests uses a real container instead, and the Twin
 * namespace gives it a second class of the same simple name.
 */
using System.Reflection;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Newtonsoft.Json;

namespace Game.Tests.Config
{
    public class Reward
    {
        public int Amount { get; set; }
        /// <summary>
        /// The starting value shows that an explicit null in the JSON leaves the member as it was.
        /// </summary>
        public string? Tag { get; set; } = "none";
    }

    /// <summary>
    /// Chosen through $type in the JSON. It is allowed where a Reward is declared because it
    /// derives from Reward.
    /// </summary>
    public sealed class BonusReward : Reward
    {
        public int Bonus { get; set; }
    }

    /// <summary>
    /// Calm is the default value, so a property that reads Furious was surely filled.
    /// </summary>
    public enum Mood
    {
        Calm,
        Furious,
    }

    /// <summary>
    /// Shared by a target and its processors, so the order of their calls can be read from one
    /// list.
    /// </summary>
    public sealed class Recorder
    {
        public readonly List<string> Order = new();
    }

    public sealed class FillTarget : IPostProcessable
    {
        public readonly Recorder Recorder = new();

        [ConfigJsonProperty(Key = "reward")] public Reward? Reward { get; set; }
        /// <summary>
        /// Without a key the property's name is used, here Lives. The starting 3 is what remains
        /// when neither provider has a usable value.
        /// </summary>
        [ConfigJsonProperty] public int Lives { get; set; } = 3;
        /// <summary>
        /// An empty key counts as no key, so the value is looked up under Mood.
        /// </summary>
        [ConfigJsonProperty(Key = "")] public Mood Mood { get; set; }
        /// <summary>
        /// Carries the plain mark and not the JSON one. No filler handles that, so the property
        /// keeps its value even when the provider has the key.
        /// </summary>
        [ConfigProperty(Key = "plain")] public string? Plain { get; set; } = "ctor";
        [ConfigJsonProperty(Key = "absent")] public string? Absent { get; set; } = "ctor";
        [ConfigJsonProperty(Key = "late", PostProcessor = typeof(LateProcessor))] public int Late { get; set; }
        /// <summary>
        /// Declared after Late but post-processed before it: the higher priority goes first.
        /// </summary>
        [ConfigJsonProperty(Key = "early", Priority = 5, PostProcessor = typeof(EarlyProcessor))] public int Early { get; set; }
        /// <summary>
        /// The arrays of the keys beginning with level_ are joined into one: [1,2] and [3] give
        /// [1,2,3].
        /// </summary>
        [ConfigJsonProperty(Key = "level_", IsMultiConfig = true)] public int[]? Levels { get; set; }
        /// <summary>
        /// Has no mark, so filling must not touch it. It also serves as the wrong input in the
        /// misuse test.
        /// </summary>
        public int Unmarked { get; set; } = -1;

        /// <summary>
        /// Must be the last entry in the list, as the object's own step follows those of its
        /// properties.
        /// </summary>
        public void PostProcess() => Recorder.Order.Add("object");
    }

    /// <summary>
    /// Works only on a FillTarget, since the cast fails for any other container. It notes the
    /// property's name so that its place in the order can be checked.
    /// </summary>
    public sealed class LateProcessor : IConfigPostProcessor
    {
        public void Process(object container, PropertyInfo pi) => ((FillTarget)container).Recorder.Order.Add(pi.Name);
    }

    public sealed class EarlyProcessor : IConfigPostProcessor
    {
        public void Process(object container, PropertyInfo pi) => ((FillTarget)container).Recorder.Order.Add(pi.Name);
    }

    public sealed class FailingProcessor : IConfigPostProcessor
    {
        public void Process(object container, PropertyInfo pi) => throw new InvalidOperationException("processor broke");
    }

    /// <summary>
    /// A has the higher priority, so its processor breaks first. The run must still get past it to
    /// the object's own PostProcess, which throws a different message.
    /// </summary>
    public sealed class FailingTarget : IPostProcessable
    {
        [ConfigJsonProperty(Key = "a", Priority = 9, PostProcessor = typeof(FailingProcessor))] public int A { get; set; }
        [ConfigJsonProperty(Key = "b", PostProcessor = typeof(EmptyPostProcessor))] public int B { get; set; }

        public void PostProcess() => throw new InvalidOperationException("object broke");
    }

    public class FillingTests : IDisposable
    {
        private readonly MemoryLogSink logs = new();
        /// <summary>
        /// Both maps start empty, and a missing key makes the provider throw KeyNotFoundException.
        /// A test therefore sets only the keys it needs, and the others run into the fallback.
        /// </summary>
        private readonly MapProvider primary = new();
        private readonly MapProvider secondary = new();
        private readonly ConfigTypeFiller filler;

        /// <summary>
        /// Log is static, so the sink added here receives entries until Dispose removes it. Leaving
        /// it in place would let it collect the logs of later tests.
        /// </summary>
        public FillingTests()
        {
            Log.AddSink(logs);
            var applier = new BackedUpConfigApplier { Primary = primary, Secondary = secondary };
            filler = new ConfigTypeFiller(new ConfigPropertyFillerFactory { ConfigApplier = applier, Parser = new Parser() }, new PostProcessorsFactory());
        }

        public void Dispose() => Log.RemoveSink(logs);

        /// <summary>
        /// Gives the primary a value for each marked key except absent and leaves the secondary
        /// empty, so absent is the one key that fails for want of a value.
        /// </summary>
        private FillTarget FillFully()
        {
            foreach (var (k, v) in new Dictionary<string, string>
            {
                ["reward"] = "{\"$type\":\"Game.Tests.Config.BonusReward, Game.Tests\",\"Amount\":5,\"Bonus\":2,\"Tag\":null}",
                ["Lives"] = "7",
                ["Mood"] = "\"Furious\"",
                ["plain"] = "\"p\"",
                ["late"] = "1",
                ["early"] = "2",
                ["level_a"] = "[1,2]",
                ["level_b"] = "[3]",
            }) primary.Values[k] = v;
            var target = new FillTarget();
            filler.Fill(target);
            return target;
        }

        [Fact]
        public void Marked_properties_are_filled_from_their_keys_and_post_processed_by_priority()
        {
            var target = FillFully();
            var bonus = Assert.IsType<BonusReward>(target.Reward);
            Assert.Equal((5, 2, "none"), (bonus.Amount, bonus.Bonus, bonus.Tag)); // null values leave the member alone
            Assert.Equal(7, target.Lives); // empty or no key: the property's name
            Assert.Equal(Mood.Furious, target.Mood);
            Assert.Equal(new[] { 1, 2, 3 }, target.Levels);
            Assert.Equal(-1, target.Unmarked);
            // Early has priority 5 and Late has none set; the object's own step closes the list.
            Assert.Equal(new[] { "Early", "Late", "object" }, target.Recorder.Order);
        }

        [Fact]
        public void A_plain_mark_and_an_absent_key_leave_their_properties_with_clear_logs()
        {
            var target = FillFully();
            Assert.Equal("ctor", target.Plain);
            Assert.Equal("ctor", target.Absent);
            var exceptions = logs.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Exception!).ToList();
            // The cause is kept as the inner exception: the outer message names the key, the inner
            // one tells that the mark's type is not known.
            var plain = Assert.Single(exceptions, e => e.Message == "Failed to fill property with key \"plain\". The property will be unassigned.");
            Assert.Equal("Property info is of unknown type (Parameter 'propertyInfo')", plain.InnerException!.Message);
            // A key missing from both providers gets its own message, different from the one for a
            // value that could not be parsed.
            var absent = Assert.Single(exceptions, e => e.Message == "No such key in ConfigFetcher: absent. The property will be unassigned.");
            Assert.IsType<KeyNotFoundException>(absent.InnerException);
            Assert.Contains(logs.Messages(LogLevel.Error), m => m.StartsWith("Exception while applying secondary (!!!) config values for key absent, mc: False:\r\n", StringComparison.Ordinal));
        }

        [Fact]
        public void A_bad_primary_value_falls_back_to_the_secondary()
        {
            // A text that is no number fails to parse for an int, so the secondary's 5 is used.
            primary.Values["Lives"] = "\"many\"";
            secondary.Values["Lives"] = "5";
            secondary.Values["Mood"] = "\"Calm\"";
            var target = new FillTarget();
            filler.Fill(target);
            Assert.Equal(5, target.Lives);
            Assert.Contains(logs.Messages(LogLevel.Error), m => m.StartsWith("Exception while applying primary config values for key Lives, mc: False:\r\n", StringComparison.Ordinal));
            // Mood has no primary value at all. A missing key is treated like a bad value: it is
            // logged against the primary and the secondary is tried.
            Assert.Contains(logs.Messages(LogLevel.Error), m => m.StartsWith("Exception while applying primary config values for key Mood, mc: False:\r\n", StringComparison.Ordinal));
        }

        /// <summary>
        /// The pairs cover unfinished JSON and an array where a number is due, empty and blank
        /// text, and null for an int followed by a value with more text behind it.
        /// </summary>
        [Theory]
        [InlineData("{", "[]")]
        [InlineData("", "  ")]
        [InlineData("null", "\"3\" 4")]
        public void A_value_bad_in_both_providers_keeps_the_property_and_says_so(string first, string second)
        {
            primary.Values["Lives"] = first;
            secondary.Values["Lives"] = second;
            var target = new FillTarget();
            filler.Fill(target);
            Assert.Equal(3, target.Lives);
            // Shows that the 3 was kept because parsing failed. JsonException is the base of both
            // the reader's and the serializer's errors, so either kind fits.
            Assert.Contains(logs.Entries, e => e.Exception?.Message == "Failed to fill property with key \"Lives\". The property will be unassigned." && e.Exception.InnerException is JsonException);
        }

        /// <summary>
        /// The names stand for a framework class, a class of this assembly unrelated to Reward, a
        /// config class from another namespace, and a generic framework type. Each must fail the
        /// primary parse, so that the secondary's plain Reward is used.
        /// </summary>
        [Theory]
        [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"Amount\":1}")]
        [InlineData("{\"$type\":\"Game.Tests.Config.FillTarget, Game.Tests\",\"Amount\":1}")]
        [InlineData("{\"$type\":\"Game.Tests.Config.Twin.SampleGameConfig, Game.Tests\"}")]
        [InlineData("{\"$type\":\"System.Collections.Generic.List`1[[System.String, System.Private.CoreLib]], System.Private.CoreLib\"}")]
        public void A_type_name_outside_the_config_classes_of_the_property_fails_the_parse_and_falls_back(string hostile)
        {
            primary.Values["reward"] = hostile;
            secondary.Values["reward"] = "{\"Amount\":4}";
            var target = new FillTarget();
            filler.Fill(target);
            // IsType compares the exact type, so a class derived from Reward would not pass.
            Assert.IsType<Reward>(target.Reward);
            Assert.Equal(4, target.Reward!.Amount);
            Assert.Contains(logs.Messages(LogLevel.Error), m => m.StartsWith("Exception while applying primary config values for key reward", StringComparison.Ordinal)
                && m.Contains("JsonSerializationException"));
        }

        [Fact]
        public void The_binder_allows_the_own_classes_reachable_from_the_declared_type()
        {
            var binder = new ConfigTypeBinder(typeof(List<Reward>));
            // The binder looks through the list to its element type and adds the derived class.
            // List itself is not among the allowed types.
            Assert.Equal(new[] { typeof(BonusReward), typeof(Reward) }, binder.AllowedTypes.OrderBy(t => t.Name));
            // Neither string nor int leads to a class of the program's own, so nothing may be
            // named.
            Assert.Empty(new ConfigTypeBinder(typeof(Dictionary<string, int>)).AllowedTypes);
            // A type that is not allowed ends in an exception, which makes the parse fail and
            // sends the applier to the secondary.
            Assert.Throws<JsonSerializationException>(() => binder.BindToType("System.Private.CoreLib", "System.Object"));
        }

        [Fact]
        public void Post_processing_failures_are_logged_per_property_but_the_objects_own_ends_the_run()
        {
            primary.Values["a"] = "1";
            primary.Values["b"] = "2";
            var target = new FailingTarget();
            // The processor's failure is only logged, so the exception that reaches the caller is
            // the object's own.
            var e = Assert.Throws<InvalidOperationException>(() => filler.Fill(target));
            Assert.Equal("object broke", e.Message);
            // Both values stay assigned: a failure in post-processing does not undo the filling.
            Assert.Equal((1, 2), (target.A, target.B));
            Assert.Contains(logs.Entries, l => l.Exception?.Message == "processor broke");
        }

        [Fact]
        public void Misuse_fails_with_named_arguments()
        {
            Assert.Equal("classToBeFilled", Assert.Throws<ArgumentNullException>(() => filler.Fill(null!)).ParamName);
            var factory = new PostProcessorsFactory();
            // A type that does not implement IConfigPostProcessor is refused with an argument
            // error.
            var e = Assert.Throws<ArgumentException>(() => factory.Create(typeof(string)));
            Assert.Equal("Argument should be a subtype of IConfigPostProcessor (Parameter 'postProcessorType')", e.Message);
            Assert.IsType<EarlyProcessor>(factory.Create(typeof(EarlyProcessor)));

            var unmarked = typeof(FillTarget).GetProperty(nameof(FillTarget.Unmarked))!;
            var noMark = Assert.Throws<ArgumentException>(() => filler.FillerFactory.CreateFillerFor(unmarked));
            Assert.StartsWith("Int32 Unmarked property doesn't have attribute ConfigProperty", noMark.Message);

            // Built directly and not by the factory, so nobody has set its Parser; using it must
            // give a clear error and not a null reference.
            var jsonFiller = new JsonConfigPropertyFiller();
            Assert.Equal("Parser is null. Property filler wasn't initialized properly",
                Assert.Throws<InvalidOperationException>(() => jsonFiller.GetParserMethodForTypeOf(unmarked)).Message);
            var lives = typeof(FillTarget).GetProperty(nameof(FillTarget.Lives))!;
            var f = filler.FillerFactory.CreateFillerFor(lives);
            Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => f.Fill(null!, lives, "Lives", false)).ParamName);
            Assert.Equal("propertyInfo", Assert.Throws<ArgumentNullException>(() => f.Fill(new FillTarget(), null!, "Lives", false)).ParamName);
        }

        [Fact]
        public void A_parser_without_ParseJson_is_refused()
        {
            var jsonFiller = new JsonConfigPropertyFiller { Parser = new NoParseParser() };
            var e = Assert.Throws<InvalidOperationException>(() => jsonFiller.GetParserMethodForTypeOf(typeof(FillTarget).GetProperty(nameof(FillTarget.Lives))!));
            Assert.Equal("No Parser.ParseJson() method found", e.Message);
        }

        /// <summary>
        /// The explicit implementation satisfies the interface but gives the class no public method
        /// called ParseJson. The look-up by name finds nothing, and the body is not reached.
        /// </summary>
        private sealed class NoParseParser : IConfigParser
        {
            T IConfigParser.ParseJson<T>(string text) => throw new NotSupportedException();
        }
    }

    public class ConfigurableRegistrationTests : IDisposable
    {
        /// <summary>
        /// Sets up process-wide state such as the log sink and the player preferences, and its
        /// Dispose puts them back, so the test has to dispose it.
        /// </summary>
        private readonly ConfigEngine engine = new();

        public void Dispose() => engine.Dispose();

        [Fact]
        public void Every_marked_class_gets_one_bound_and_injected_instance_even_with_a_twin_name()
        {
            var provider = new ConfigurableProvider();
            var queue = new InjectionQueue(engine.Container);
            var assemblies = new[] { typeof(SampleGameConfig).Assembly };
            ConfigurableRegistration.RegisterAll(engine.Container, provider, queue, assemblies);
            // The repeated call must change nothing: the list still holds one object for each
            // marked class.
            ConfigurableRegistration.RegisterAll(engine.Container, provider, queue, assemblies);

            var objects = provider.Configurables;
            Assert.Equal(new[] { typeof(SampleGameConfig), typeof(Twin.SampleGameConfig) }, objects.Select(o => o.GetType()));
            Assert.Same(objects[0], engine.Container.Resolve<SampleGameConfig>());
            Assert.Same(objects[0], engine.Container.Resolve<ISampleGameConfig>());
            // The object is bound to its interfaces as well as its class. Only one of the two
            // marked classes implements IPostProcessable, so this resolves to a single object.
            Assert.Same(objects[0], engine.Container.Resolve<IPostProcessable>());
            var twin = (Twin.SampleGameConfig)objects[1];
            // Registration only queues the object; its members are injected when the queue is
            // initialised, so the property is still null here.
            Assert.Null(twin.Container);
            queue.Initialize();
            Assert.Same(engine.Container, twin.Container);

            // A second object of a type already present is not added, so the count stays at 2.
            provider.AddObjectToConfigure(new SampleGameConfig());
            Assert.Equal(2, provider.Configurables.Count);
            // Clearing the returned list does not reach the provider, which still reports both
            // objects.
            provider.Configurables.Clear();
            Assert.Equal(2, provider.Configurables.Count);
        }
    }
}

namespace Game.Tests.Config.Twin
{
    /// <summary>Same name as the other sample, another namespace: registered too.</summary>
    [AutoConfigurable]
    public sealed class SampleGameConfig
    {
        /// <summary>
        /// Stays null until injection has run, which lets the registration test see the moment it
        /// happens.
        /// </summary>
        [Inject] public DiContainer? Container { get; set; }
    }
}
