using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>A press on the UI: the pointer, where it is now and where it went down, in screen pixels (top-left origin).</summary>
public readonly record struct PointerEventData(int PointerId, Vector2 Position, Vector2 PressPosition, SceneObject? PressedObject);

/// <summary>Components that want a press that starts on their element (or on a child that wants none itself).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Told when a press that went down on the element ends, wherever the pointer is then (also when it is cancelled).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Told when a press ends over the same element it started on.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// A tappable element. <see cref="Clicked"/> fires when a press that started on the button ends over it
/// while the button is interactable; <see cref="PointerDown"/> and <see cref="PointerUp"/> fire for
/// every press that starts on it, the latter also when it is released off the button or cancelled.
/// While pressed and under the pointer the target graphic is tinted <see cref="PressedColor"/>; a
/// button that is not interactable (itself or through a <see cref="CanvasGroup"/>) shows
/// <see cref="DisabledColor"/> and still takes the press, so it does not reach the game.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; by default the graphic on the button's object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Rendering.Color NormalColor { get; set; } = Rendering.Color.White;

    public Rendering.Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Rendering.Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a press that started on the button is held.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>True while held and the pointer is over the button (the pressed tint shows).</summary>
    public bool IsPressed { get; internal set; }

    public event Action? Clicked;

    public event Action<PointerEventData>? PointerDown;

    public event Action<PointerEventData>? PointerUp;

    /// <summary>Interactable here and in every canvas group above, and active.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Drops every click handler (a screen rewires its buttons).</summary>
    public void RemoveAllClickHandlers() => Clicked = null;

    /// <summary>Runs the click handlers as a tap would, when interactable.</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            Clicked?.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        IsHeld = true;
        IsPressed = true;
        PointerDown?.Invoke(eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        IsHeld = false;
        IsPressed = false;
        PointerUp?.Invoke(eventData);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    internal Graphic? ResolveTarget() => TargetGraphic ?? GetComponent<Graphic>();

    internal void ApplyTint()
    {
        var target = ResolveTarget();
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        target.Tint = !IsInteractable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
