using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Windows;

namespace Kestrova.Ui;

/// <summary>Something a pop-up can follow; no anchor means it is gone.</summary>
public interface IFolowee
{
    Vector3? Anchor { get; }
}

/// <summary>
/// A window that stays over a world object: every frame, after the updates, it moves to the object's screen
/// position, and it closes as soon as the object is gone. It does not block the game's drags.
/// </summary>
public abstract class FollowingPopUp<T> : Window where T : class, IFolowee
{
    [NonSerialized] private T? folowee;
    [NonSerialized] private Canvas? parentCanvas;

    public T? Folowee => folowee;
    public override bool IsBlockingDrag => false;

    public void Init(T? target)
    {
        if (target?.Anchor is null) Close();
        folowee = target;
        parentCanvas = ParentCanvas();
        UpdatePosition();
        InitInternal();
    }

    protected virtual void InitInternal()
    {
    }

    /// <summary>Grows from nothing to its size over <paramref name="duration"/> after <paramref name="delay"/>.</summary>
    public void AnimateShow(float duration, float delay)
    {
        if (folowee?.Anchor is null)
        {
            Close();
            return;
        }
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        Transform.Scale(scale == Vector3.Zero ? Vector3.One : scale, duration).SetDelay(delay).SetEase(Ease.OutBack);
        UpdatePosition();
    }

    /// <summary>Puts the pop-up at the followed point's place on the screen.</summary>
    public void UpdatePosition()
    {
        if (folowee?.Anchor is not { } anchor) return;
        var ui = UiSystem.Current;
        var screen = ui.WorldToScreenPoint?.Invoke(anchor) ?? anchor;
        var canvas = parentCanvas ??= ParentCanvas();
        if (canvas is null) return;
        var size = canvas.Size;
        Transform.LocalPosition = new Vector3(
            (screen.X / UiScreen.Width - 0.5f) * size.X,
            (screen.Y / UiScreen.Height - 0.5f) * size.Y,
            0f);
    }

    protected override void LateUpdate()
    {
        if (folowee is null) return;
        if (folowee.Anchor is null) Close();
        else UpdatePosition();
    }
}
