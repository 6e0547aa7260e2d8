using System.Collections;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Logic;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>
/// The name label over a character: faces the camera, rides above the ball and grows with it. It switches itself
/// off when it starts, so it only follows the character when something has switched it on again before
/// <see cref="Initialize"/>.
/// </summary>
public sealed class CharacterCanvasController : Behaviour, ICharacterLabel
{
    [Inject(Optional = true)] public GameCamerasController? GameCamerasController;
    [Inject(Optional = true)] private RankSpritesProvider? rankSpritesProvider = null;

    public WorldLabel nicknameText = null!;
    /// <summary>Left for templates that hang a badge of their own; the drawn badge is the name label's icon.</summary>
    public Transform? rankIcon;
    public float canvasVerticaPositionFactor = 2f;
    public CharacterView? characterView;
    public Vector3 position;
    public Vector3 initialScale = Vector3.One;

    [NonSerialized] private Coroutine? following;

    public bool IsFollowing => following is not null;

    protected override void Awake() => position = Transform.LocalPosition;

    protected override void Start() => GameObject.SetActive(false);

    public void Initialize(CharacterView view)
    {
        characterView = view;
        nicknameText.Text = view.Character.Name;
        // The badge of the character's rank before its name; none when the rank has no icon.
        nicknameText.Icon = rankSpritesProvider is not null && view.Character.Rank is { } rank ? rankSpritesProvider.GetSpriteFor(rank) : null;
        initialScale = Transform.LocalScale;
        if (GameObject.ActiveInHierarchy) following = StartCoroutine(Follow());
    }

    public void Stop()
    {
        StopAllCoroutines();
        following = null;
    }

    private IEnumerator Follow()
    {
        while (true)
        {
            Place();
            yield return null;
        }
    }

    /// <summary>One frame of following: facing, height over the ball and scale.</summary>
    public void Place()
    {
        if (characterView is null) return;
        if (GameCamerasController?.MainCamera is { } camera) Transform.LookAt(camera.Transform.Position);
        var size = characterView.Size;
        var gained = characterView.GainedSize;
        Transform.LocalPosition = new Vector3(position.X, size * canvasVerticaPositionFactor, position.Z);
        Transform.LocalScale = initialScale * (gained / (size - gained) + 1f);
    }
}
