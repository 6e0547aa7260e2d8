/*
 * Checks the two kinds of UI event listener: stored calls, kept as a target and a method name, and
 * runtime listeners, which are delegates. The first test clones a template and fires the clone's
 * controls to see whose listeners run; the second fires a stored call whose method does not exist.
 */
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class UiEventTests
{
    /// <summary>
    /// Its methods are bound by name, and the fields record on which instance a call arrived.
    /// </summary>
    internal sealed class Counter : Behaviour
    {
        public int Count;
        public float Last;
        public void Hit() => Count++;
        public void Take(float v) => Last = v;
    }

    [Fact]
    public void Stored_calls_follow_a_template_into_its_clone_and_runtime_listeners_stay_behind()
    {
        using var f = new UiFixture();
        var template = UiFactory.Create("Template", null, detached: true);
        var button = template.GameObject.AddComponent<Button>();
        var slider = template.GameObject.AddComponent<Slider>();
        var counter = template.GameObject.AddComponent<Counter>();
        button.OnClick.AddPersistentListener(counter, nameof(Counter.Hit));
        slider.OnValueChanged.AddPersistentListener(counter, nameof(Counter.Take));
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);

        var clone = EngineObject.Instantiate(template.GameObject, f.Canvas.Transform);
        clone.GetComponent<Button>()!.Press();
        // Setting a new value raises OnValueChanged, which passes 0.5 on to Take.
        clone.GetComponent<Slider>()!.Value = 0.5f;
        var cloneCounter = clone.GetComponent<Counter>()!;
        Assert.Equal(1, cloneCounter.Count);
        Assert.Equal(0.5f, cloneCounter.Last);
        // The stored target was the template's counter, but the clone's calls go to the counter on
        // the clone, so this one stays untouched.
        Assert.Equal(0, counter.Count);
        Assert.Equal(0, runtime);
    }

    [Fact]
    public void A_stored_call_to_a_missing_method_fails_clearly()
    {
        using var f = new UiFixture();
        var button = UiFactory.Create("B", f.Canvas).GameObject.AddComponent<Button>();
        button.OnClick.AddPersistentListener(button, "Nope");
        // Adding the unknown name is accepted; the method is looked up when the button is pressed,
        // and the exception reaches the caller of Press.
        Assert.Equal("Button has no method Nope() for a stored UI call.", Assert.Throws<MissingMethodException>(button.Press).Message);
    }
}
