using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;

namespace Morvane.LevelBased.Debug;

/// <summary>
/// Jumps to any level: the number typed into the field is remembered across runs under "debug_level", and
/// <see cref="MoveTo"/> makes it the current level and restarts into it without the home screen.
/// </summary>
public sealed class ChooseLevelDebug : Behaviour
{
    public const string PreferenceKey = "debug_level";
    public const string LabelFormat = "Lvl: {0}";

    public Label? levelLabel;
    public InputField? field;
    public Button? moveButton;

    [Inject] private SignalBus signalBus = null!;
    [Inject] private ILevelProvider levelProvider = null!;

    [NonSerialized] private int currentLevel = 1;

    /// <summary>The level <see cref="MoveTo"/> goes to.</summary>
    public int CurrentLevel => currentLevel;

    protected override void Awake() => moveButton?.OnClick.AddListener(MoveTo);

    protected override void Start()
    {
        // A stored value below 1 (written by hand, or by another build) would ask the level order for a negative index.
        currentLevel = Math.Max(1, PlayerPrefs.GetInt(PreferenceKey, 1));
        field?.SetTextWithoutNotify(Format(currentLevel));
        ShowPlayedLevel();
        field?.OnEndEdit.AddListener(OnEndEdit);
    }

    /// <summary>The field's end of editing: a whole number, at least 1, becomes the chosen level.</summary>
    public void OnEndEdit(string text)
    {
        if (!int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            Log.Error($"{PreferenceKey}: \"{text}\" is not a whole number; the chosen level stays {currentLevel}.");
            field?.SetTextWithoutNotify(Format(currentLevel));
            return;
        }
        currentLevel = Math.Max(1, number);
        PlayerPrefs.SetInt(PreferenceKey, currentLevel);
        field?.SetTextWithoutNotify(Format(currentLevel));
    }

    /// <summary>Makes the chosen level current (and saved), then ends the running level and starts the chosen one.</summary>
    public void MoveTo()
    {
        levelProvider.MoveTo(currentLevel);
        ShowPlayedLevel();
        signalBus.Fire(new LevelRestarting());
    }

    private void ShowPlayedLevel()
    {
        if (levelLabel is not null) levelLabel.Text = string.Format(CultureInfo.InvariantCulture, LabelFormat, levelProvider.CurrentLevelNumber);
    }

    private static string Format(int level) => level.ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        moveButton?.OnClick.RemoveListener(MoveTo);
        field?.OnEndEdit.RemoveListener(OnEndEdit);
    }
}
