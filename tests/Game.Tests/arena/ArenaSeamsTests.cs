/*
 * Tests the places where the arena meets its neighbours: joystick input reaching a character, the
 * walkable mesh made for a loaded area, spawning with too few places, and settings that name
 * templates in JSON. HandJoystick raises input events on demand, and the other services come from
 * the ArenaWorld container. Tests that spawn or query a level set one up first, with the world's
 * Level or through an ArenaMatch.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Navigation;
using Morvane.Content.Areas;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Settings;
using Morvane.Glumpa.Simulation;
using Morvane.Tools;
using Newtonsoft.Json;

namespace Game.Tests.Arena;

/// <summary>A joystick that the test moves by hand (the input part's joystick is not in this build).</summary>
internal sealed class HandJoystick : IJoystick
{
    public event Action<Vector2>? OnDrag;
    public event Action? OnEnd;

    public void Drag(Vector2 v) => OnDrag?.Invoke(v);
    public void End() => OnEnd?.Invoke();
    /// <summary>
    /// True while either event has a subscriber, so it turns false only when both handlers have
    /// been removed.
    /// </summary>
    public bool HasListeners => OnDrag is not null || OnEnd is not null;
}

public sealed class ArenaSeamsTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_players_input_hands_the_joystick_vector_over_and_lets_go_when_destroyed()
    {
        var joystick = new HandJoystick();
        // Bound before the player is created, so that its input component can be given this
        // joystick.
        world.Container.Bind<IJoystick>().FromInstance(joystick);
        world.Level();
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!,
            new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        world.Step();
        player.StartCharacter();

        // The joystick's Y becomes the world's Z and the height stays 0: (0.3, -0.8) turns into
        // (0.3, 0, -0.8), with its length unchanged.
        joystick.Drag(new Vector2(0.3f, -0.8f));
        Assert.Equal(new Vector3(0.3f, 0, -0.8f), player.characterMovement.MoveDirection);
        joystick.End();
        Assert.Equal(Vector3.Zero, player.characterMovement.MoveDirection);

        EngineObject.Destroy(player.GameObject);
        // The check comes after a frame, which gives the destroyed player time to clean up and
        // drop its subscriptions.
        world.Step();
        Assert.False(joystick.HasListeners);
    }

    [Fact]
    public void An_areas_walkable_floor_is_the_ground_inside_its_walls()
    {
        AreaLoader.RegisterAreas(world.Engine.Resources);
        // Disposed at the end of the test method, before xUnit calls Dispose on this class and the
        // world goes.
        using var match = new ArenaMatch(world.Container);
        var level = match.Load(Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/Area_4")!);
        var walls = level.GetComponentInChildren<WallCreator>()!;
        var min = walls.lowerLeftBound.Position;
        var max = walls.upperRightBound.Position;
        var mesh = NavMesh.Active!;
        Assert.True(mesh.TriangleCount > 0);
        Assert.True(mesh.IsWalkable(Vector3.Zero, 0.1f));
        // One unit beyond the wall's bound must not be walkable, so the mesh ends with the arena
        // even if the ground goes on.
        Assert.False(mesh.IsWalkable(new Vector3(max.X + 1, 0, 0), 0.1f));
        // The points are random, so many are drawn; a single one outside the walls or off the
        // ground fails the test.
        for (var i = 0; i < 300; i++)
        {
            var p = NavMeshExtensions.GetRandomPointOnNavMesh();
            Assert.InRange(p.X, min.X, max.X);
            Assert.InRange(p.Z, min.Z, max.Z);
            Assert.Equal(0f, p.Y, 4);
        }
        // The level view came from the area the match placed, found through the area holder.
        Assert.Same(match.Area, world.Resolve<ILevelAreaSource>().AreaRoot);
        Assert.Same(level, world.Resolve<ILevelViewProvider>().GlumpaLevel);
    }

    [Fact]
    public void Too_few_bot_spawn_points_fail_the_spawn_and_name_the_level()
    {
        var level = world.Level(botSpawns: 2);
        // A roster of four needs more than the two bot places this level has.
        var roster = new CharacterBuilder(world.Ranks, world.Ranks).GenerateCharacters(new Morvane.LevelBased.Configs.LevelConfig { CharactersNumber = 4 });
        var e = Assert.Throws<InvalidOperationException>(() => CharacterSpawner.Spawn(level, roster, world.Resolve<CharacterFactory>(),
            Resources.Load<GameObject>("Characters/Player")!, Resources.Load<GameObject>("Characters/Bot")!));
        Assert.Contains("2 bot spawn points", e.Message);
        // The spawn fails part way: the player and the two bots that found a place are already on
        // the level when the exception is thrown.
        Assert.Equal(2, level.Bots.Count);
        Assert.NotNull(level.Player);
    }

    [Theory]
    [InlineData("""{"player": "Characters/Nobody", "bot": "Characters/Bot"}""", "No template at 'Characters/Nobody'")]
    [InlineData("""{"player": 5, "bot": "Characters/Bot"}""", "A template is named by its resource path")]
    public void Settings_name_templates_by_path_and_a_bad_path_is_named(string json, string expected)
    {
        // A bad template name fails while the settings are being read, not later when a character
        // is spawned. The rows cover a path with no template and a value that is not a path at
        // all.
        var e = Assert.Throws<JsonSerializationException>(() => JsonConvert.DeserializeObject<PrefabSettingsData>(json));
        Assert.Contains(expected, e.Message);
        var good = JsonConvert.DeserializeObject<PrefabSettingsData>("""{"player": "Characters/Player", "bot": "Characters/Bot"}""")!;
        Assert.NotNull(good.bot.GetComponent<BotView>());
        // Finding a nested child shows that the path gave the whole template tree and not just its
        // root object.
        Assert.NotNull(good.bot.Transform.Find("Brain/CollectState"));
    }
}
