using System.Numerics;
using Glumpa.Engine.Input;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Routes pointer and keyboard input to UI objects, once per frame in the input step (after the devices were
/// polled, so handlers see this frame's input). Each mouse and each finger is a pointer: a press goes to the
/// topmost raycast target under it, and from there up the hierarchy to the first object that handles it;
/// release over the pressed object is a click; moving past <see cref="DragThreshold"/> pixels starts a drag.
/// The selected object gets <see cref="IUpdateSelectedHandler"/> every frame (keyboard focus).
/// </summary>
/// <remarks>
/// Coordinates: screen pixels from the bottom-left corner of the window, y up — the convention of
/// <see cref="Pointer.Position"/> and of the world space of root canvases, so no conversion happens here.
/// </remarks>
public sealed class EventSystem
{
    private readonly UiSystem ui;
    private readonly Dictionary<(InputDevice Device, int Finger), PointerEventData> pointers = new();
    private readonly List<RaycastResult> hits = new();
    private readonly HashSet<(InputDevice, int)> seen = new();
    private readonly BaseEventData selectionData;
    private GameObject? selected;

    internal EventSystem(UiSystem ui)
    {
        this.ui = ui;
        selectionData = new BaseEventData(this);
    }

    public static EventSystem Current => UiSystem.Current.Events;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public bool Enabled { get; set; } = true;

    /// <summary>The object with keyboard focus (the last selectable pressed), or null.</summary>
    public GameObject? CurrentSelectedGameObject => selected is not null && selected.IsAlive ? selected : null;

    /// <summary>The pointers seen so far (mice and fingers currently on the screen).</summary>
    public IEnumerable<PointerEventData> Pointers => pointers.Values;

    /// <summary>Raised when any pointer presses, with what it hit (nothing when it missed every UI object).</summary>
    public event Action<PointerEventData>? PointerPressed;

    public void SetSelectedGameObject(GameObject? go)
    {
        var current = CurrentSelectedGameObject;
        if (ReferenceEquals(current, go)) return;
        selected = go;
        if (current is not null) Execute<IDeselectHandler, BaseEventData>(current, selectionData, static (h, d) => h.OnDeselect(d));
        if (go is not null && ReferenceEquals(selected, go)) Execute<ISelectHandler, BaseEventData>(go, selectionData, static (h, d) => h.OnSelect(d));
    }

    /// <summary>Whether any pointer is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject()
    {
        foreach (var p in pointers.Values)
            if (p.PointerCurrentRaycast.IsValid) return true;
        return false;
    }

    public bool IsPointerOverGameObject(int pointerId)
    {
        foreach (var p in pointers.Values)
            if (p.PointerId == pointerId) return p.PointerCurrentRaycast.IsValid;
        return false;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = ui.RootCanvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var depth = 0;
            Collect(canvas.Transform, canvas, screenPoint, true, ref depth, results);
        }
        results.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth));
    }

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    private static void Collect(Transform t, Canvas canvas, Vector2 point, bool blocks, ref int depth, List<RaycastResult> results)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g) continue;
            depth++;
            if (!blocks || !g.RaycastTarget || !g.Enabled || !g.IsRaycastHit(point)) continue;
            results.Add(new RaycastResult(go, g, canvas, canvas.SortingOrder, depth));
        }
        var mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled && !mask.RectTransform.ContainsScreenPoint(point))
        {
            // Children are clipped away here; count their graphics so depths stay comparable.
            depth += CountGraphics(t);
            return;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], canvas, point, blocks, ref depth, results);
    }

    private static int CountGraphics(Transform t)
    {
        var n = 0;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var components = children[i].GameObject.Components;
            for (var c = 0; c < components.Count; c++)
                if (components[c] is Graphic) n++;
            n += CountGraphics(children[i]);
        }
        return n;
    }

    internal void Process()
    {
        if (!Enabled) return;
        ui.UpdateLayout();
        var input = InputSystem.For(ui.Engine);
        seen.Clear();
        var devices = input.Devices;
        for (var d = 0; d < devices.Count; d++)
        {
            switch (devices[d])
            {
                case Mouse mouse:
                    ProcessMouse(mouse);
                    break;
                case Touchscreen screen:
                    var touches = screen.Touches;
                    for (var t = 0; t < touches.Count; t++) ProcessTouch(screen, touches[t]);
                    break;
            }
        }
        ForgetVanishedPointers();
        var current = CurrentSelectedGameObject;
        if (current is not null && current.ActiveInHierarchy)
        {
            selectionData.Reset();
            Execute<IUpdateSelectedHandler, BaseEventData>(current, selectionData, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private PointerEventData State(InputDevice device, int finger, int id, bool touch)
    {
        var key = (device, finger);
        seen.Add(key);
        if (!pointers.TryGetValue(key, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, IsTouch = touch };
            pointers[key] = data;
        }
        return data;
    }

    private void ProcessMouse(Mouse mouse)
    {
        var data = State(mouse, 0, -mouse.Id, false);
        var position = mouse.Position.Value;
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.PointerCurrentRaycast = hit;
        var button = mouse.LeftButton;
        if (button.WasPressedThisFrame) Press(data, hit);
        EnterExit(data, hit.GameObject);
        Drag(data);
        if (button.WasReleasedThisFrame || (data.IsPressed && !button.IsPressed)) Release(data, hit);
        var scroll = mouse.Scroll.Value;
        if (scroll != Vector2.Zero && hit.IsValid)
        {
            data.ScrollDelta = scroll;
            ExecuteHierarchy<IScrollHandler, PointerEventData>(hit.GameObject!, data, static (h, d) => h.OnScroll(d));
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void ProcessTouch(Touchscreen screen, Touch touch)
    {
        var data = State(screen, touch.Id, screen.Id * 1000 + touch.Id, true);
        data.Reset();
        data.Delta = data.IsPressed ? touch.Position - data.Position : Vector2.Zero;
        data.Position = touch.Position;
        var hit = Raycast(touch.Position);
        data.PointerCurrentRaycast = hit;
        if (!data.IsPressed && touch.Phase != TouchPhase.None)
        {
            EnterExit(data, hit.GameObject);
            Press(data, hit);
        }
        if (touch.Phase != TouchPhase.Ended)
        {
            EnterExit(data, hit.GameObject);
            Drag(data);
            return;
        }
        Drag(data);
        Release(data, hit);
        EnterExit(data, null);
        pointers.Remove((screen, touch.Id));
    }

    private void ForgetVanishedPointers()
    {
        if (pointers.Count == seen.Count) return;
        foreach (var key in pointers.Keys.ToArray())
        {
            if (seen.Contains(key)) continue;
            var data = pointers[key];
            if (data.IsPressed) Release(data, default);
            EnterExit(data, null);
            pointers.Remove(key);
        }
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        var go = hit.GameObject;

        // Pressing anything that cannot take the selection clears it; selectables select themselves on press.
        var selectable = go is null ? null : GetEventHandler<ISelectHandler>(go);
        if (!ReferenceEquals(selectable, CurrentSelectedGameObject)) SetSelectedGameObject(null);

        GameObject? pressed = null;
        if (go is not null)
        {
            pressed = ExecuteHierarchy<IPointerDownHandler, PointerEventData>(go, data, static (h, d) => h.OnPointerDown(d)) ?? GetEventHandler<IPointerClickHandler>(go);
        }
        var now = ui.Engine.Clock.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = go;
        data.LastPress = pressed;
        data.PointerDrag = go is null ? null : GetEventHandler<IDragHandler>(go);
        if (data.PointerDrag is not null) Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        PointerPressed?.Invoke(data);
    }

    private void Drag(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag is null || !data.PointerDrag.IsAlive) return;
        if (!data.Dragging && data.IsPointerMoving)
        {
            var moved = Vector2.Distance(data.PressPosition, data.Position);
            if (!data.UseDragThreshold || moved >= DragThreshold)
            {
                Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
                data.Dragging = true;
            }
        }
        if (!data.Dragging) return;
        // A drag handled by another object (a scroll view behind a button) takes the press away from it.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.IsPointerMoving && data.PointerDrag is not null) Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, RaycastResult hit)
    {
        var go = hit.GameObject;
        if (data.PointerPress is not null) Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = go is null ? null : GetEventHandler<IPointerClickHandler>(go);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        else if (data.PointerDrag is not null && data.Dragging && go is not null)
            ExecuteHierarchy<IDropHandler, PointerEventData>(go, data, static (h, d) => h.OnDrop(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerDrag = null;
        data.IsPressed = false;
    }

    /// <summary>Exit for the objects the pointer left, enter for those it came over (up to their common ancestor).</summary>
    private void EnterExit(PointerEventData data, GameObject? target)
    {
        if (ReferenceEquals(data.PointerEnter, target) && (target is null || target.IsAlive)) return;
        var old = data.PointerEnter;
        var common = old is null || target is null ? null : CommonRoot(old, target);
        if (old is not null)
        {
            for (var t = old.IsAlive ? old.Transform : null; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t.GameObject, common)) break;
                var go = t.GameObject;
                Execute<IPointerExitHandler, PointerEventData>(go, data, static (h, d) => h.OnPointerExit(d));
                data.Hovered.Remove(go);
            }
            data.Hovered.RemoveAll(h => !h.IsAlive);
        }
        data.PointerEnter = target;
        if (target is null) return;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t.GameObject, common)) break;
            var go = t.GameObject;
            Execute<IPointerEnterHandler, PointerEventData>(go, data, static (h, d) => h.OnPointerEnter(d));
            if (!data.Hovered.Contains(go)) data.Hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject a, GameObject b)
    {
        if (!a.IsAlive || !b.IsAlive) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    /// <summary>The first object from <paramref name="go"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.IsAlive ? go.Transform : null; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Sends an event to every enabled handler on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler =>
        Execute<T, Action<T>>(go, call, static (h, c) => c(h));

    /// <summary>As <see cref="Execute{T}(GameObject, Action{T})"/>, handing <paramref name="data"/> to a static call (no closure per event).</summary>
    public static bool Execute<T, TData>(GameObject go, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive) return false;
        var components = go.Components;
        var n = components.Count;
        // Handlers may add or remove components: walk a copy.
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        for (var i = 0; i < n; i++) copy[i] = components[i];
        var handled = false;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T handler || !IsLive(c)) continue;
                handled = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} on '{go.Name}' failed handling {typeof(T).Name}");
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
        return handled;
    }

    /// <summary>Sends an event to the first handler from the object upwards; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler =>
        ExecuteHierarchy<T, Action<T>>(go, call, static (h, c) => c(h));

    public static GameObject? ExecuteHierarchy<T, TData>(GameObject go, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, data, call);
        return target;
    }
}
