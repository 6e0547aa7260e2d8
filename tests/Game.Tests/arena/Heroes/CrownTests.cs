/*
 * Tests the crown's show in simulated time. NewCrown builds an inactive crown with a separate
 * model below it; Play activates it and returns a task for the show. The crown itself moves up and
 * back, while its model spins and bobs in tweens that outlive the show and end only with the
 * object.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Game.Tests.Arena;
using CrownView = Morvane.Glumpa.Character.Crown.Crown;

namespace Game.Tests.Arena.Heroes;

public sealed class CrownTests : IDisposable
{
    private readonly ArenaWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The model is a child so that its spin and bob stay apart from the movement of the crown. The
    /// object is left inactive, so the tests can see Play switch it on.
    /// </summary>
    private CrownView NewCrown()
    {
        var go = new GameObject("Crown");
        var model = new GameObject("CrownModel");
        model.Transform.SetParent(go.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        var crown = go.AddComponent<CrownView>();
        crown.crown = model.Transform;
        go.SetActive(false);
        return crown;
    }

    [Fact]
    public void A_crown_show_with_the_defaults_completes_after_two_point_six_seconds_and_keeps_spinning()
    {
        var crown = NewCrown();
        var show = crown.Play();
        Assert.True(crown.GameObject.ActiveSelf);

        world.Seconds(1f);
        // Popped up over the head.
        Assert.Equal(1f, crown.Transform.LocalPosition.Y, 2);
        // Brackets the end of the show: 1 + 1.56 = 2.56 seconds is just short of 2.6, and the next
        // 0.08 takes it to 2.64.
        world.Seconds(1.56f);
        Assert.False(show.IsCompleted);
        world.Seconds(0.08f);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(0f, crown.Transform.LocalPosition.Y, 4);

        // The spin and the bob go on after the show, until the crown is destroyed.
        var turned = crown.crown.LocalRotation;
        world.Seconds(0.5f);
        Assert.NotEqual(turned, crown.crown.LocalRotation);
        // The bob runs upwards from the model's resting height of 1.1, by half a unit at most.
        Assert.InRange(crown.crown.LocalPosition.Y, 1.1f, 1.6f);
        Assert.True(Tweens.IsTweening(crown.crown));
        EngineObject.Destroy(crown.GameObject);
        // Destruction takes effect as the world steps, so the tweens are checked only afterwards.
        world.Step(2);
        Assert.False(Tweens.IsTweening(crown.crown));
    }

    [Fact]
    public void A_crown_destroyed_during_its_show_does_not_leave_the_show_waiting_for_ever()
    {
        var crown = NewCrown();
        var show = crown.Play();
        world.Seconds(0.5f);
        EngineObject.Destroy(crown.GameObject);
        world.Step(3);
        // Any final state is accepted here, cancelled included; what matters is that code awaiting
        // the show gets to go on.
        Assert.True(show.IsCompleted);
    }
}
