using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Tweening;

/// <summary>
/// The tweens of one engine. Made on first use and hooked into the frame's tween phase; it belongs to that
/// engine, so a new engine starts with no tweens and a disposed engine's tweens go with it.
/// </summary>
public sealed class TweenManager
{

    private readonly Engine engine;
    private readonly List<Tween> tweens = new(64);
    private Ease defaultEase = Ease.OutQuad;

    private TweenManager(Engine engine)
    {
        this.engine = engine;
        engine.Stages[FrameStage.Tweens].Fill("tween manager", Update);
    }

    /// <summary>The manager of the running engine (tweens are started through static extensions).</summary>
    public static TweenManager Current => For(Engine.Current);

    public static TweenManager For(Engine engine) => engine.Part(static e => new TweenManager(e));

    public Engine Engine => engine;

    /// <summary>The ease of new tweens that are not given one (sequences are linear).</summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown ease.");
            defaultEase = value;
        }
    }

    /// <summary>Counts the updates, so tweens released during one start with the next.</summary>
    internal int Pass { get; private set; }
    internal bool Updating { get; private set; }

    /// <summary>Top-level tweens that are alive (playing, paused, delayed or waiting).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < tweens.Count; i++)
                if (IsLive(tweens[i])) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Kills the tweens whose target or id is <paramref name="targetOrId"/>; for a game object also those
    /// targeting one of its components. Returns how many. Tweens nested in sequences are not looked at.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!IsLive(t) || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!IsLive(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes the tweens of a target or id (see <see cref="Kill"/>); returns how many.</summary>
    public int Complete(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!IsLive(t) || t.isComplete || !Matches(t, targetOrId)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());
    public int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());

    /// <summary>True while a live tween has this target or id (paused and delayed ones count).</summary>
    public bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsLive(t) && !t.isComplete && Matches(t, targetOrId)) return true;
        }
        return false;
    }

    private int ForEach(object targetOrId, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!IsLive(t) || !Matches(t, targetOrId)) continue;
            action(t);
            n++;
        }
        return n;
    }

    private static bool IsLive(Tween t) => t.isActive && t.owner is null;

    private static bool Matches(Tween t, object key)
    {
        if (ReferenceEquals(t.target, key)) return true;
        if (t.id is not null && t.id.Equals(key)) return true;
        return key is GameObject go && t.target is Component c && ReferenceEquals(OwnerOf(c), go);
    }

    private static GameObject? OwnerOf(Component c)
    {
        try
        {
            return c.GameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The tween phase of a frame. Tweens made during it (from callbacks) are first advanced next frame;
    /// tweens killed during it are dropped at its end.
    /// </summary>
    private void Update()
    {
        var scaled = engine.Clock.DeltaTime;
        var unscaledDelta = engine.Clock.UnscaledDeltaTime;
        Pass++;
        Updating = true;
        try
        {
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (!IsLive(t)) continue;
                try
                {
                    t.Tick(t.unscaled ? unscaledDelta : scaled);
                }
                catch (Exception e)
                {
                    Log.Error($"A tween ({t}) failed and was killed");
                    Log.Exception(e);
                    try
                    {
                        t.KillInternal();
                    }
                    catch (Exception inKill)
                    {
                        Log.Exception(inKill);
                    }
                }
            }
        }
        finally
        {
            Updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (IsLive(t)) tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}
