/*
 * Plays shakes on the arena's cameras and reads the resulting gains from the noise component of
 * the rig. Most tests replace the controller's list with shakes built by Shake, switch to a
 * camera, call ShakeCamera and move the fake clock on in 0.01 s frames. The switch has to come
 * first, because a shake passes over cameras that are not live. The last test leaves the list as
 * the scene set it up and checks the shipped resources.
 */
using Glumpa.Engine;
using Glumpa.Engine.Cameras;
using Morvane.Glumpa.Cameras;

namespace Game.Tests.Arena.Cameras;

/// <summary>A shake's rise, fall and cool-down on a camera, and which cameras a shake reaches.</summary>
public sealed class CameraShakeTests : IDisposable
{
    private readonly CameraScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// With these times the gains rise for 0.15 s and fall for 0.15 s, then the camera stays busy
    /// for another 0.5 s. A camera is thus free again 0.8 s after the shake began.
    /// </summary>
    private static CameraShake Shake(CameraShakeType type = CameraShakeType.Light, float amplitude = 2f, float frequency = 3f) => new()
    {
        type = type,
        noise = new CameraNoise { amplitudeGain = amplitude, frequencyGain = frequency, shakeNoise = NoiseProfile.Shake },
        transitionTime = 0.3f,
        duration = 0.5f,
    };

    private RigNoise Noise(VirtualCamera camera) => camera.Camera.Noise!;

    [Fact]
    public void A_light_shake_peaks_at_half_its_transition_is_still_at_its_end_and_cools_down_for_its_duration()
    {
        scene.Controller.shakes = [Shake()];
        scene.Controller.SwitchCameraTo(CameraType.Game);
        var camera = scene.Game;
        var noise = Noise(camera);
        scene.Controller.ShakeCamera(CameraShakeType.Light);
        Assert.True(camera.IsShaking);
        Assert.Same(NoiseProfile.Shake, noise.Profile);

        // An even rise to 2 over 0.15 s would give about 0.93 after 0.07 s. The wide range leaves
        // the shape of the easing open, while the peak and the end are checked closely.
        scene.Seconds(0.07);
        Assert.InRange(noise.AmplitudeGain, 0.5f, 1.5f);
        scene.Seconds(0.08);
        Assert.Equal(2f, noise.AmplitudeGain, 4);
        Assert.Equal(3f, noise.FrequencyGain, 4);
        // This is 0.23 s into the shake, as far past the peak as the first sample was before the
        // end of the rise, so the same range applies on the way down.
        scene.Seconds(0.08);
        Assert.InRange(noise.AmplitudeGain, 0.5f, 1.5f);
        scene.Seconds(0.07);
        Assert.Equal(0f, noise.AmplitudeGain, 4);
        Assert.Equal(0f, noise.FrequencyGain, 4);

        // Cooling down: still counted as shaking, so a new shake does not take.
        scene.Seconds(0.3);
        // At 0.6 s the cool-down has 0.2 s left. Had this call been accepted, the amplitude 0.1 s
        // later would be well above zero instead of 0.
        scene.Controller.ShakeCamera(CameraShakeType.Light);
        scene.Seconds(0.1);
        Assert.True(camera.IsShaking);
        Assert.Equal(0f, noise.AmplitudeGain, 4);

        // This reaches 0.8 s, the end of the cool-down. The refused shake was dropped and not
        // queued, so a new call is needed, and it peaks 0.15 s later like the first.
        scene.Seconds(0.1);
        Assert.False(camera.IsShaking);
        scene.Controller.ShakeCamera(CameraShakeType.Light);
        scene.Seconds(0.15);
        Assert.Equal(2f, noise.AmplitudeGain, 4);
    }

    /// <summary>
    /// The gains are compared with exactly zero and no frame runs after the switch, so leaving a
    /// camera must stop its shake at once. The 0.3 s after the return cover a whole transition,
    /// long enough for a leftover shake to show itself.
    /// </summary>
    [Fact]
    public void Switching_away_from_a_shaking_camera_ends_its_shake_with_the_gains_at_zero()
    {
        scene.Controller.shakes = [Shake()];
        scene.Controller.SwitchCameraTo(CameraType.Game);
        scene.Controller.ShakeCamera(CameraShakeType.Light);
        scene.Seconds(0.1);
        Assert.True(Noise(scene.Game).AmplitudeGain > 0f);

        scene.Controller.SwitchCameraTo(CameraType.End);
        Assert.False(scene.Game.IsShaking);
        Assert.Equal(0f, Noise(scene.Game).AmplitudeGain);
        Assert.Equal(0f, Noise(scene.Game).FrequencyGain);

        // Back on it later, nothing of the old shake moves the gains again.
        scene.Controller.SwitchCameraTo(CameraType.Game);
        scene.Seconds(0.3);
        Assert.Equal(0f, Noise(scene.Game).AmplitudeGain);
        Assert.False(scene.Game.IsShaking);
    }

    /// <summary>
    /// The sample is taken at the peak, where the amplitude equals the gain of the shake that was
    /// used: 5 means the first heavy one, where 1 would be the light and 9 the second heavy.
    /// </summary>
    [Fact]
    public void A_shake_reaches_only_live_idle_cameras_and_uses_the_first_listed_of_its_kind()
    {
        var heavy = Shake(CameraShakeType.Heavy, amplitude: 5f);
        scene.Controller.shakes = [Shake(CameraShakeType.Light, amplitude: 1f), heavy, Shake(CameraShakeType.Heavy, amplitude: 9f)];
        scene.Controller.SwitchCameraTo(CameraType.Home);

        scene.Controller.ShakeCamera(CameraShakeType.Heavy);
        scene.Seconds(0.15);

        Assert.Equal(5f, Noise(scene.Home).AmplitudeGain, 4);
        Assert.False(scene.Game.IsShaking);
        Assert.Equal(0f, Noise(scene.Game).AmplitudeGain);
        Assert.False(scene.End.IsShaking);
    }

    [Fact]
    public void A_kind_with_no_shake_listed_does_nothing()
    {
        scene.Controller.shakes = [Shake(CameraShakeType.Light)];
        scene.Controller.SwitchCameraTo(CameraType.Home);
        scene.Controller.ShakeCamera(CameraShakeType.Heavy);
        scene.Seconds(0.1);
        Assert.False(scene.Home.IsShaking);
        Assert.Equal(0f, Noise(scene.Home).AmplitudeGain);
    }

    /// <summary>
    /// A shake whose noise is null acts as a stop: flag and gains are cleared within the call. The
    /// 0.5 s that follow outlast the 0.2 s left of the old transition, so a shake still running
    /// would be noticed.
    /// </summary>
    [Fact]
    public void Shaking_with_nothing_stops_a_running_shake_and_a_camera_without_noise_never_shakes()
    {
        scene.Controller.shakes = [Shake()];
        scene.Controller.SwitchCameraTo(CameraType.Home);
        scene.Controller.ShakeCamera(CameraShakeType.Light);
        scene.Seconds(0.1);

        scene.Home.SetShake(new CameraShake { noise = null });
        Assert.False(scene.Home.IsShaking);
        Assert.Equal(0f, Noise(scene.Home).AmplitudeGain);
        scene.Seconds(0.5);
        Assert.Equal(0f, Noise(scene.Home).AmplitudeGain);
        Assert.False(scene.Home.IsShaking);

        // DestroyImmediate removes the component before the next line runs. From here on the Noise
        // helper would return null, so the check uses IsShaking alone.
        EngineObject.DestroyImmediate(Noise(scene.Home));
        scene.Home.SetShake(Shake());
        Assert.False(scene.Home.IsShaking);
    }

    /// <summary>
    /// Gains, times and oscillations must be above zero for a shake to be visible. Pitch must have
    /// entries, while PositionX may be empty. The error log is read last, so it also covers the
    /// loading of the resources.
    /// </summary>
    [Theory]
    [InlineData(CameraShake.LightPath, CameraShakeType.Light)]
    [InlineData(CameraShake.HeavyPath, CameraShakeType.Heavy)]
    public void The_shipped_shakes_load_with_their_noise(string path, CameraShakeType type)
    {
        var shake = Resources.Load<CameraShake>(path)!;
        Assert.Equal(type, shake.type);
        Assert.True(shake.noise!.amplitudeGain > 0 && shake.noise.frequencyGain > 0);
        var profile = shake.noise.shakeNoise!;
        Assert.NotEmpty(profile.Pitch);
        Assert.All(profile.Pitch.Concat(profile.PositionX), o => Assert.True(o.Frequency > 0 && o.Amplitude > 0));
        Assert.True(shake.transitionTime > 0 && shake.duration > 0);
        // The scene's controller lists both.
        Assert.Contains(scene.Controller.shakes, s => s.type == type);
        Assert.Empty(scene.Logs.Messages(LogLevel.Error));
    }
}
