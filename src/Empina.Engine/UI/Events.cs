/*
 * Carries pointer input and interface notifications to the code that reacts to them. UISystem
 * keeps one PointerEventData per mouse or finger, updates it in place and hands the same object to
 * the handler interfaces a component implements, so a handler that needs a value later must copy
 * it. UIEvent and UIEvent<T> hold the listeners that controls such as Button and Slider invoke, in
 * the order they were added.
 */
using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.UI;

public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>
    /// The object whose click handler, or failing that whose down handler, was found under the
    /// press; null again after release.
    /// </summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool dragging;
    /// <summary>
    /// True from the press until a drag begins; a release clicks only while it holds.
    /// </summary>
    public bool eligibleForClick;
    internal bool active;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Listeners called when an interface event fires; exceptions are logged, not thrown.</summary>
/// <remarks>Serializable marks it as per-instance data: a copied element gets its own list of listeners.</remarks>
[Serializable]
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Count is read again on each turn, so a listener added during the call runs in this same
        // pass.
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

[Serializable]
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
