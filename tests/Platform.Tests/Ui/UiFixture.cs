using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Ui;

/// <summary>
/// A headless engine at 60 frames per second of fake time with a 1280×720 screen, a constant-size canvas
/// (one canvas unit = one pixel, so world positions read as screen pixels) and the simulated pointer.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(null), 1, headless: true);
        ScreenState.For(Engine).SetSize(width, height);
        Canvas = MakeCanvas("Canvas", 0);
    }

    public SimulatedInput Sim => InputSystem.For(Engine).Simulated;
    public EventSystem Events => UiSystem.For(Engine).Events;

    public Canvas MakeCanvas(string name, int sortingOrder)
    {
        var canvas = UiFactory.Canvas(name, new Vector2(1280, 720), 0.5f, sortingOrder);
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>A flat image placed by its bottom-left corner in canvas pixels.</summary>
    public Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var image = UiFactory.Image(parent, name, Color.White);
        image.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return image;
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Engine.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Press and release at a point in two frames (then one more for the release to land).</summary>
    public void Click(Vector2 at)
    {
        Sim.PointerDown(at);
        Frame();
        Sim.PointerUp(at);
        Frame();
    }

    public void Click(Component target) => Click(target.GetComponent<RectTransform>()!.WorldCenter);

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Sim.PointerDown(from);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Sim.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Sim.PointerUp(to);
        Frame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(Logs);
    }
}

/// <summary>Keeps what the UI drew, in order.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public sealed record Draw(string Kind, UiTexture? Texture, UiVertex[] Vertices, string? Text, Color Color, Rect? Clip, float Size);

    private Rect? clip;
    public readonly List<Draw> Draws = new();

    public void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices) =>
        Draws.Add(new Draw("tris", texture, vertices.ToArray(), null, vertices.Length > 0 ? vertices[0].Color : default, clip, 0));

    public void DrawText(string text, FontStyle style, float size, Vector2 topLeft, float rotationDegrees, Color color) =>
        Draws.Add(new Draw("text", null, [new UiVertex(topLeft, Vector2.Zero, color)], text, color, clip, size));

    public void SetClip(Rect? screenRect) => clip = screenRect;
}
