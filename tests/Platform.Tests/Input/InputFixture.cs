/*
 * Steps a headless engine by hand: a frame first moves the fake clock and then runs the engine, so
 * engine time advances by what the test passes in and not by real time. ActionRecorder hooks the
 * three phase callbacks of the given actions and turns each call into a line of text, which a test
 * drains with Take and compares. Numbers are written with the invariant culture and at most three
 * decimals, so expected strings don't depend on the machine's locale.
 */
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Input;

/// <summary>A headless engine stepped at 60 frames per second of fake time, with its simulated input.</summary>
internal sealed class InputFixture : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public InputFixture()
    {
        Engine = Engine.Create(Clock, new ResourceStore(null), 1, headless: true);
    }

    public FakeTimeProvider Clock { get; } = new();
    public Engine Engine { get; }
    public InputSystem Input => InputSystem.For(Engine);
    public SimulatedInput Sim => Input.Simulated;

    public void Frame(double seconds = FrameSeconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Engine.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every callback of the given actions as "Name Phase" plus the value for non-button actions.</summary>
internal sealed class ActionRecorder
{
    private readonly List<string> events = new();

    public ActionRecorder(params InputAction[] actions)
    {
        foreach (var a in actions)
        {
            a.Started += Record;
            a.Performed += Record;
            a.Canceled += Record;
        }
    }

    public IReadOnlyList<string> Events => events;

    public string[] Take()
    {
        // Copied before the clear, so the caller's array keeps its entries and the next Take
        // returns only later ones.
        var copy = events.ToArray();
        events.Clear();
        return copy;
    }

    private void Record(InputAction.CallbackContext c)
    {
        var text = c.Action.Name + " " + c.Phase;
        if (c.Action.Type != InputActionType.Button)
        {
            // A float of 0.5 adds " 0.5"; other value types are read as a Vector2, so (1, 0) adds
            // " (1, 0)".
            text += c.ValueType == typeof(float)
                ? " " + c.ReadValue<float>().ToString("0.###", CultureInfo.InvariantCulture)
                : " " + Format(c.ReadValue<Vector2>());
        }
        events.Add(text);
    }

    public static string Format(Vector2 v) =>
        "(" + v.X.ToString("0.###", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.###", CultureInfo.InvariantCulture) + ")";
}
