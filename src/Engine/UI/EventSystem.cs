using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventSystemHandler { }

/// <summary>The pointer went down on the element (or on a child without a handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down on the element was released (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and was released on the same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>The element became the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }

/// <summary>The element stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public SceneObject? selectedObject => EventSystem.current.currentSelectedGameObject;
}

/// <summary>What the top UI element under a screen point is.</summary>
public readonly record struct RaycastResult(SceneObject? gameObject, Graphic? graphic, Vector2 screenPosition)
{
    public bool isValid => gameObject != null;
}

/// <summary>The primary pointer as a UI event sees it. One instance is reused for every event.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    public InputButton button => InputButton.Left;
    public int pointerId => -1;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? pointerPress { get; internal set; }
    /// <summary>The object the press landed on.</summary>
    public SceneObject? rawPointerPress { get; internal set; }
    /// <summary>The object whose click handler the press would reach.</summary>
    public SceneObject? pointerClick { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }
    public bool eligibleForClick { get; set; }
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
}

/// <summary>
/// The UI's view of the pointer: which element is selected, whether the pointer is over UI, and the event dispatch
/// that <see cref="UiSystem"/> runs at the start of each frame. There is always exactly one, <see cref="current"/>.
/// </summary>
public sealed class EventSystem
{
    SceneObject? _selected;
    readonly BaseEventData _selectEvent = new();
    internal bool _pointerOverUi;

    public static EventSystem current { get; private set; } = new();

    internal static void Reset() => current = new EventSystem();

    /// <summary>The selected element (the last control pressed), or null.</summary>
    public SceneObject? currentSelectedGameObject => _selected;

    /// <summary>True while the pointer is over a UI element that catches taps.</summary>
    public bool IsPointerOverGameObject() => _pointerOverUi;
    public bool IsPointerOverGameObject(int pointerId) => _pointerOverUi;

    /// <summary>Makes an element the selected one (null clears), telling the old and the new.</summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (selected == _selected) return;
        var old = _selected;
        _selected = selected;
        if (old != null)
        {
            _selectEvent.Reset();
            var comps = old._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDeselectHandler h && comps[i].isActiveAndEnabled)
                    try { h.OnDeselect(_selectEvent); } catch (Exception e) { UiSystem.Report("OnDeselect", comps[i], e); }
        }
        if (selected != null && _selected == selected)
        {
            _selectEvent.Reset();
            var comps = selected._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectHandler h && comps[i].isActiveAndEnabled)
                    try { h.OnSelect(_selectEvent); } catch (Exception e) { UiSystem.Report("OnSelect", comps[i], e); }
        }
    }

    /// <summary>The top element under a screen point that catches taps.</summary>
    public RaycastResult Raycast(Vector2 screenPoint) => UiSystem.Raycast(screenPoint);

    /// <summary>The selection stays only while its object is active.</summary>
    internal void DropInactiveSelection()
    {
        if (_selected != null && !_selected.activeInHierarchy) SetSelectedGameObject(null);
    }
}

/// <summary>An event without arguments: a list of actions called in the order they were added.</summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>An event with one argument.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i](value);
    }
}
