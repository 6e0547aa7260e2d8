using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Sounds;
using Microsoft.Extensions.Time.Testing;
using Morvane.Boot;
using Morvane.Game.Flow;
using Morvane.Glumpa.Sounds;

namespace Game.Tests.Sound;

/// <summary>Binds the game's sounds facade as the game's own installer does.</summary>
[AutoInstalledModule]
public sealed class GameSoundsTestModule : ModuleInstaller
{
    public override string Name => "Test.GameSounds";
    public override Priority Priority => Priority.Low;

    public override void InstallBindings() =>
        Container.Bind(typeof(GameSounds), typeof(GlumpaGameSounds), typeof(IInitializable)).To<GlumpaGameSounds>().AsSingle();
}

/// <summary>
/// The application headless with the sound module and the game's sounds facade, over a copy of the shipped
/// resources in which the sound settings asset is replaced (or removed); a data folder that can be handed to
/// a second run.
/// </summary>
public sealed class SoundHost : IDisposable
{
    public const string Shipped = "shipped";

    /// <summary>The shipped asset without its theme, for tests that play their own clips on a quiet host.</summary>
    public static string ShippedWithoutTheme()
    {
        var json = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(ResourceStore.DefaultFolder, "Settings", "SoundSettingsData.json")));
        json.Remove("music");
        return json.ToString();
    }

    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly string DataPath;
    public readonly string ResourcesPath;
    public readonly HeadlessHost Host;
    private readonly bool ownsData;

    /// <param name="settingsJson">The sound settings asset: <see cref="Shipped"/>, other JSON text, or null for none.</param>
    public SoundHost(string? settingsJson = Shipped, string? dataPath = null, bool withGameSounds = true)
    {
        ownsData = dataPath is null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("glumpa-sound-data").FullName;
        ResourcesPath = Directory.CreateTempSubdirectory("glumpa-sound-res").FullName;
        Copy(ResourceStore.DefaultFolder, ResourcesPath);
        var asset = Path.Combine(ResourcesPath, "Settings", "SoundSettingsData.json");
        if (settingsJson is null) File.Delete(asset);
        else if (settingsJson != Shipped) File.WriteAllText(asset, settingsJson);

        Type[] modules = withGameSounds
            ? [typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SoundModule), typeof(GameSoundsTestModule)]
            : [typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SoundModule)];
        Log.AddSink(Logs);
        try
        {
            Host = new HeadlessHost(new LaunchSettings
            {
                Clock = Clock,
                DataPath = DataPath,
                ResourcesPath = ResourcesPath,
                Seed = 1,
                Modules = ModuleCatalog.Of(modules),
            }, Clock.Advance);
        }
        catch
        {
            Log.RemoveSink(Logs);
            throw;
        }
    }

    public Engine Engine => Host.Engine;
    public DiContainer Container => ProjectContext.Container;
    public ISounds Sounds => Container.Resolve<ISounds>();
    public IVibrations Vibrations => Container.Resolve<IVibrations>();
    public GameSounds GameSounds => Container.Resolve<GameSounds>();
    public SoundsView View => Container.Resolve<SoundsView>();

    public float MixerDb(string parameter)
    {
        Assert.True(View.mixer!.GetFloat(parameter, out var db), $"the mixer exposes \"{parameter}\"");
        return db;
    }

    public int SoundObjects => View.GetComponentsInChildren<SoundObject>().Length;

    /// <summary>
    /// A 1280×720 canvas of constant pixel size (canvas units are pixels) in the game scene, once start-up is over
    /// (a canvas made earlier would go with the first scene).
    /// </summary>
    public Canvas NewCanvas()
    {
        Assert.True(Host.RunUntil(() => Engine.Scenes.GetSceneByName(Scenes.Game)?.IsLoaded == true && GameObject.FindObjectOfType<SimpleSplash>() is null, 300),
            "the game scene loads and the splash goes");
        var canvas = UiFactory.Canvas("SoundUi", new Vector2(1280, 720));
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>Presses and releases the simulated pointer over the middle of a widget, a frame each.</summary>
    public void Click(Component widget)
    {
        Canvas.ForceUpdateCanvases();
        var at = widget.GetComponent<RectTransform>()!.WorldCenter;
        var sim = InputSystem.Current.Simulated;
        sim.PointerDown(at);
        Host.RunFrame();
        sim.PointerUp(at);
        Host.RunFrame();
    }

    /// <summary>Frames run until the condition holds; -1 when it did not within <paramref name="max"/> frames.</summary>
    public int FramesUntil(Func<bool> condition, int max = 1000)
    {
        for (var frame = 1; frame <= max; frame++)
        {
            Host.RunFrame();
            if (condition()) return frame;
        }
        return -1;
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.RemoveSink(Logs);
            Directory.Delete(ResourcesPath, true);
            if (ownsData && Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
