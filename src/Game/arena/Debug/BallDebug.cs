/*
 * Drives a debug panel that replaces ball models while a level is loaded. Awake wires the two
 * buttons, and Start fills the drop-down with the names from BallSettings. A click reads the
 * selected name, finds the characters through the current level view and hands each one to
 * SetBallFor, which hangs the new ball on the character's BallParent.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Settings;

namespace Morvane.Glumpa.Debug;

/// <summary>Swaps the ball model of the player, or of every bot, for the one chosen in the drop-down.</summary>
public sealed class BallDebug : Behaviour
{
    public Dropdown? dropdownList;
    public Button? playerButton;
    public Button? botsButton;

    [Inject] private ILevelViewProvider levelViewProvider = null!;
    [Inject] private BallSettings ballSettings = null!;

    /// <summary>The ball name the operations use: the selected option's text.</summary>
    public string? SelectedName =>
        dropdownList is { } list && list.Value >= 0 && list.Value < list.Options.Count ? list.Options[list.Value].Text : null;

    protected override void Awake()
    {
        playerButton?.OnClick.AddListener(SetBallForPlayer);
        botsButton?.OnClick.AddListener(SetBallForBots);
    }

    protected override void Start()
    {
        if (dropdownList is null) return;
        // Options already in the list must go first, because SelectedName passes on the text of
        // whichever option is selected and GetBall has to know that name.
        dropdownList.ClearOptions();
        dropdownList.AddOptions(ballSettings.GetNames());
        dropdownList.SetValueWithoutNotify(0);
        dropdownList.RefreshShownValue();
    }

    public void SetBallForPlayer()
    {
        // Checked before Level is read, so a click with nothing selected returns quietly even when
        // no level view is loaded.
        if (SelectedName is not { } name) return;
        if (Level.Player is { } player) SetBallFor(name, player);
    }

    public void SetBallForBots()
    {
        if (SelectedName is not { } name) return;
        foreach (var bot in Level.Bots) SetBallFor(name, bot);
    }

    public void SetBallFor(string ballName, CharacterView characterView)
    {
        ArgumentNullException.ThrowIfNull(characterView);
        // Found before SetBall runs, since SetBall destroys the active balls under the parent
        // before attaching the new one.
        var parent = characterView.GetComponentInChildren<BallParent>()
            ?? throw new InvalidOperationException($"Character '{characterView.Name}' has no {nameof(BallParent)} to hang a ball on.");
        parent.SetBall(ballSettings.GetBall(ballName));
    }

    private GlumpaLevelView Level =>
        levelViewProvider.GlumpaLevel ?? throw new InvalidOperationException("No level view is loaded, so there are no characters to change.");

    protected override void OnDestroy()
    {
        playerButton?.OnClick.RemoveListener(SetBallForPlayer);
        botsButton?.OnClick.RemoveListener(SetBallForBots);
    }
}
