/*
 * Checks that a converter built on DefaultOnErrorConverter turns an unreadable enum value into its
 * error value, logs a warning and lets the rest of the object load. A memory sink is added to the
 * static log for each test and removed in Dispose, so messages do not pass from one test to the
 * next.
 */
using Glumpa.Engine;
using Morvane.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Game.Tests.Saves;

public sealed class DefaultOnErrorConverterTests : IDisposable
{
    private readonly MemoryLogSink sink = new();

    public DefaultOnErrorConverterTests() => Log.AddSink(sink);

    public void Dispose() => Log.RemoveSink(sink);

    public enum Speed
    {
        Slow,
        Fast,
    }

    private sealed class SpeedOrSlow : DefaultOnErrorConverter<Speed>
    {
        public override Speed ErrorValue => Speed.Slow;
        public override JsonConverter DefaultConverter { get; } = new StringEnumConverter();
    }

    private sealed class Settings
    {
        /// <summary>
        /// Starts as Fast, so a Slow after reading must have come from the converter's error value.
        /// </summary>
        [JsonConverter(typeof(SpeedOrSlow))]
        public Speed First { get; set; } = Speed.Fast;

        [JsonConverter(typeof(SpeedOrSlow))]
        public Speed Second { get; set; }

        public int After { get; set; }
    }

    /// <summary>
    /// The nested object in the second row must be consumed whole, or Second and After would not
    /// read correctly. The number 1 is a valid Speed and reads as Fast.
    /// </summary>
    [Theory]
    [InlineData("""{ "First": "Warp", "Second": "Fast", "After": 3 }""", Speed.Slow, Speed.Fast)]
    [InlineData("""{ "First": { "nested": [1, 2] }, "Second": "Fast", "After": 3 }""", Speed.Slow, Speed.Fast)]
    [InlineData("""{ "First": "Fast", "Second": 1, "After": 3 }""", Speed.Fast, Speed.Fast)]
    public void A_bad_value_gives_the_error_value_and_the_rest_of_the_object_still_reads(string json, Speed first, Speed second)
    {
        var settings = JsonConvert.DeserializeObject<Settings>(json)!;

        Assert.Equal((first, second, 3), (settings.First, settings.Second, settings.After));
        Assert.Equal(first == Speed.Slow, sink.Messages(LogLevel.Warning).Any(m => m.StartsWith("'First' is not a valid Speed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Writing_goes_through_the_default_converter()
    {
        Assert.Equal("""{"First":"Fast","Second":"Slow","After":0}""", JsonConvert.SerializeObject(new Settings()));
    }
}
