using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.Game.Glumpa.Character.Heroes;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Debug;

/// <summary>Developer panel that swaps the hero models of the player or of every bot for the hero picked in its list.</summary>
public sealed class SkinDebug : Behaviour
{
    [Inject] public ILevelViewProvider LevelViewProvider = null!;
    [Inject] public HeroesHolder HeroesHolder = null!;

    public Dropdown dropdownList = null!;
    public Button? playerButton;
    public Button? botsButton;

    /// <summary>The hero id picked in the list.</summary>
    public string SelectedName => dropdownList.Options[dropdownList.Value].Text;

    protected override void Awake()
    {
        playerButton?.OnClick.AddListener(SetHeroForPlayer);
        botsButton?.OnClick.AddListener(SetHeroForBots);
    }

    protected override void OnDestroy()
    {
        playerButton?.OnClick.RemoveListener(SetHeroForPlayer);
        botsButton?.OnClick.RemoveListener(SetHeroForBots);
    }

    protected override void Start()
    {
        dropdownList.ClearOptions();
        dropdownList.AddOptions(HeroesHolder.GetNames());
        dropdownList.Value = 0;
        dropdownList.RefreshShownValue();
    }

    public void SetHeroForPlayer()
    {
        if (Level.Player is { } player) SetBallFor(SelectedName, player);
    }

    public void SetHeroForBots()
    {
        foreach (var bot in Level.Bots) SetBallFor(SelectedName, bot);
    }

    /// <summary>Gives <paramref name="characterView"/> a new model of hero <paramref name="name"/>; its crown stays.</summary>
    public void SetBallFor(string name, CharacterView characterView)
    {
        ArgumentNullException.ThrowIfNull(characterView);
        var hero = characterView.heroController
            ?? throw new InvalidOperationException($"Character '{characterView.Name}' has no hero to dress as '{name}'.");
        hero.InitialSetUpHero(Instantiate(HeroesHolder.GetHero(name)).Transform);
    }

    private GlumpaLevelView Level =>
        LevelViewProvider.GlumpaLevel ?? throw new InvalidOperationException("There is no level view to change heroes in.");
}
