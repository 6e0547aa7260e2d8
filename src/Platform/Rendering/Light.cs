namespace Glumpa.Engine.Rendering;

public enum LightShadows
{
    None,
    /// <summary>A shadow map filtered so edges fade over a few texels.</summary>
    Soft,
}

/// <summary>
/// The sun: a directional light shining along its object's +Z, with the ambient light that fills what it
/// does not reach (brighter from the sky above than from the ground below). The first enabled one is used.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.Parse("#FFF3E0");
    public float Intensity { get; set; } = 0.65f;
    public Color AmbientSky { get; set; } = Color.Parse("#8C99AB");
    public Color AmbientGround { get; set; } = Color.Parse("#6E665B");
    public float AmbientIntensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadowed surfaces get: 0 no shadow, 1 only ambient.</summary>
    public float ShadowStrength { get; set; } = 0.75f;

    /// <summary>Shadows are drawn this far into the view, from where it first meets the ground.</summary>
    public float ShadowDistance { get; set; } = 70f;

    /// <summary>The height of the ground shadows fall on, where the shadowed part of the view starts.</summary>
    public float ShadowGroundHeight { get; set; }

    /// <summary>Texels of the shadow map along each side.</summary>
    public int ShadowResolution { get; set; } = 2048;

    /// <summary>
    /// Things spanning less of the view's height than this cast no shadow: a pebble's shadow a few pixels wide is
    /// not missed, and the shadow pass draws hundreds of them. 0 lets everything cast.
    /// </summary>
    public float ShadowCasterScreenSize { get; set; } = 0.012f;

    /// <summary>Edge softness in shadow-map texels.</summary>
    public float ShadowSoftness { get; set; } = 1.5f;

    public static Light? Main => EnabledComponents<Light>.OfCurrent is { Count: > 0 } enabled ? enabled[0] : null;

    protected internal override void OnEnable() => EnabledComponents<Light>.Of(GameObject.Engine).Add(this);
    protected internal override void OnDisable() => EnabledComponents<Light>.Of(GameObject.Engine).Remove(this);

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;
}
