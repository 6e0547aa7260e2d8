/*
 * Holds an event's system and a used flag that only engine code can clear.
 */
namespace Glumpa.Engine.Ui;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }
    /// <summary>
    /// Looked up on each read, so it follows later selection changes.
    /// </summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

