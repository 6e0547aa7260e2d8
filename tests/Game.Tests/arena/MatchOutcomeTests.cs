using System.Globalization;
using System.Numerics;
using AreaGeneration;
using Glumpa.Engine;
using Morvane.Content.Areas;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Replays;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Xunit.Abstractions;

namespace Game.Tests.Arena;

/// <summary>
/// Seeded headless matches end exactly as they were recorded: the leaderboard, every character's volume, place and
/// state, and every listed object's position to the last bit. A change meant only to make the arena faster must
/// keep these; a change that means to play differently records them anew (print them with the test's output).
/// A few processes in a hundred play the shipped area into a second state with the same leaderboard: Jitter2 hashes
/// its candidate pairs with .NET's per-process seed, so the order it meets them in can differ. That state is
/// recorded too; a change of the rules would show as neither.
/// </summary>
public sealed class MatchOutcomeTests(ITestOutputHelper output)
{
    public static TheoryData<string, int, int, int, string, string> Matches => new()
    {
        // Area, seed, characters, seconds; the leaderboard's digest, then the digest (or digests, space-separated) of
        // characters and listed objects.
        { "Area_1", 1, 10, 30, "c498bc67e6002daf", "42d981249055f6b9 0d166219d8b8f5b6" },
        { "Generated1500", 3, 20, 20, "4c6c68b672aaddf6", "fcf7995fa55518cc" },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_seeded_match_ends_as_recorded(string area, int seed, int characters, int seconds, string board, string state)
    {
        var world = new ArenaWorld(seed) { FrameDelta = TimeSpan.FromSeconds(1.0 / 60) };
        try
        {
            world.Config.LevelTimerConfig.LevelTimerValue = seconds;
            world.LevelConfigs.LevelSettings.LevelStartDelay = 1f;
            world.WithSimulation();
            AreaLoader.RegisterAreas(world.Engine.Resources);
            var template = area == "Generated1500"
                ? AreaLoader.Load(area, AreaWriter.Write(AreaWriter.ToDocument(new ArenaGenerator(7).Generate(area, props: 1500, botSpawns: 24))))
                : Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/" + area)!;
            using var match = new ArenaMatch(world.Container);
            var level = match.Load(template);
            match.Spawn(new LevelConfig { CharactersNumber = characters, AbsorbPercentForPlayer = 0.8f, AbsorbPercentForBot = 0.6f },
                Resources.Load<GameObject>("Characters/AutopilotPlayer"));
            match.Start();
            Assert.True(world.StepUntil(() => match.Ended, 60 * (seconds + 5)));

            var places = MatchSummary.Places(match.Characters, world.Resolve<IKillProvider>());
            var lines = string.Join("\n", places.Select(p => p.ToString()));
            var bytes = new List<byte>();
            void Add(float v) => bytes.AddRange(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(v)));
            foreach (var view in match.Characters)
            {
                Add(view.Volume);
                var p = view.Transform.Position;
                Add(p.X); Add(p.Y); Add(p.Z);
                bytes.Add(view.IsDead ? (byte)1 : (byte)0);
            }
            foreach (var obstacle in level.Obstacles)
            {
                var p = obstacle.Transform.Position;
                Add(p.X); Add(p.Y); Add(p.Z);
                bytes.Add(obstacle.IsSwallowed ? (byte)1 : (byte)0);
            }
            var boardDigest = Hash(System.Text.Encoding.UTF8.GetBytes(lines));
            var stateDigest = Hash(bytes.ToArray());
            output.WriteLine(lines);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{area}: board {boardDigest}, state {stateDigest}"));
            // Something happened worth comparing.
            Assert.Contains(places, p => p.Dead);
            Assert.Equal(board, boardDigest);
            Assert.Contains(stateDigest, state.Split(' '));
        }
        finally
        {
            world.Dispose();
        }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16];
}
