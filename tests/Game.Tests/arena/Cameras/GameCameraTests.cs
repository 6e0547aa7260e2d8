/*
 * Checks that the play camera's follow offset grows with the player's gained size, jumping at a
 * level start and easing otherwise. The constructor sets the player on the level before the camera
 * objects are injected from the world's container, then makes the game camera live and fixes its
 * settings. With those numbers the wanted distance is 10 plus twice the gained size. Grow changes
 * the size, and Offset reads what the camera made of it.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Content.Arena;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena.Cameras;

/// <summary>The play camera backing away from a growing player.</summary>
public sealed class GameCameraTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld { FrameDelta = TimeSpan.FromSeconds(0.02) }.WithSimulation();
    private readonly GameCamera zoom;
    private readonly CharacterView player;
    private readonly Vector3 direction;

    public GameCameraTests()
    {
        // The cameras controller binds itself into the project container, so that container is
        // cleared before each test and again in Dispose, to leave no binding behind for other
        // tests.
        ProjectContext.Reset();
        var level = world.Level();
        player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!,
            new Player(0, "Player", 1f, world.Ranks.PlayerRank, world.Ranks));
        level.Player = player;
        var controller = ArenaCameras.Add();
        zoom = controller.GetCamera(CameraType.Game).GetComponent<GameCamera>()!;
        world.Container.InjectGameObject(controller.GameObject);
        // It eases only while it is the live camera, as from the level's start on.
        controller.SwitchCameraTo(CameraType.Game);
        zoom.startDistance = 10f;
        zoom.distancePerRadius = 2f;
        zoom.speed = 1.5f;
        direction = Vector3.Normalize(ArenaCameras.GameOffset);
    }

    public void Dispose()
    {
        world.Dispose();
        ProjectContext.Reset();
    }

    private Vector3 Offset => zoom.GetComponent<Glumpa.Engine.Cameras.RigFollow>()!.FollowOffset;

    /// <summary>Gives the player the gained volume whose size gain is <paramref name="gainedSize"/>.</summary>
    private void Grow(float gainedSize)
    {
        // This inverts the size formula: a volume is taken as that of a sphere, and the gain is
        // twice its radius times sizePerVolume. If sizePerVolume were 1, a gain of 3 would need
        // radius 1.5 and volume about 14.14. The assertion fails if the calculator's formula
        // drifts from this one.
        var radius = gainedSize / (2f * player.volumeCalculator.sizePerVolume);
        player.UpdateVolume(4f / 3f * MathF.PI * radius * radius * radius);
        Assert.Equal(gainedSize, player.GainedSize, 3);
    }

    [Fact]
    public void A_level_start_puts_the_camera_at_the_distance_for_the_players_size_at_once()
    {
        Assert.Equal(direction, zoom.Direction);
        Grow(1f);
        // No step follows the signal, so the jump to 10 + 2 × 1 = 12 has to happen while it is
        // being fired.
        world.Bus.Fire(new LevelStarted());
        Assert.Equal(12f, Offset.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(Offset), direction) > 0.9999f);
    }

    [Fact]
    public void A_grown_player_is_followed_from_further_along_the_first_line_of_sight_at_the_zoom_speed()
    {
        world.Bus.Fire(new LevelStarted());
        Assert.Equal(10f, Offset.Length(), 3);

        Grow(3f);
        var previous = Offset.Length();
        for (var i = 0; i < 50; i++)
        {
            world.Step();
            var length = Offset.Length();
            // One frame may add 1.5 × 0.02 = 0.03 units; the extra 0.0001 absorbs rounding.
            Assert.True(length - previous <= 1.5f * 0.02f + 1e-4f, $"moved {length - previous} in one 0.02 s frame");
            previous = length;
        }
        // One second at 1.5 units a second.
        Assert.Equal(11.5f, Offset.Length(), 2);

        // From 11.5 to the wanted 10 + 2 × 3 = 16 takes three seconds, so four leave room and also
        // show that the camera stops there.
        world.Seconds(4f);
        Assert.Equal(16f, Offset.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(Offset), direction) > 0.9999f);

        // And back in as it shrinks.
        player.UpdateVolume(0f);
        // With no gain the wanted distance is 10 again, and one second brings the camera from 16
        // to 14.5, the same speed as outwards.
        world.Seconds(1f);
        Assert.Equal(14.5f, Offset.Length(), 2);
    }
}
