using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// A horizontal bar from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). The fill
/// rectangle is stretched from the left edge to the value (its anchors (0, 0) to (n, 1), n the
/// normalised value) and the handle, if any, is anchored at n. While interactable a press or a
/// horizontal drag on it sets the value from the pointer.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IDragDirectionFilter
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The rectangle stretched to show the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    bool IDragDirectionFilter.AcceptsDrag(Vector2 screenDelta) => Interactable && MathF.Abs(screenDelta.X) >= MathF.Abs(screenDelta.Y);

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => SetFromPointer(data);

    void IBeginDragHandler.OnBeginDrag(PointerEventData data) => SetFromPointer(data);

    void IDragHandler.OnDrag(PointerEventData data) => SetFromPointer(data);

    protected override void Awake() => UpdateVisuals();

    private void SetFromPointer(PointerEventData data)
    {
        if (!Interactable)
        {
            return;
        }

        var rt = Node.RectTransform;
        if (rt is null)
        {
            return;
        }

        var rect = rt.Rect;
        if (rect.Width <= 0f)
        {
            return;
        }

        var local = data.ToLocal(Node, data.Position);
        NormalizedValue = (local.X - rect.X) / rect.Width;
    }

    private void Set(float newValue, bool notify)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        var clamped = float.IsNaN(newValue) ? lo : Math.Clamp(newValue, lo, hi);
        if (clamped == value)
        {
            UpdateVisuals();
            return;
        }

        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is not null)
        {
            fillRect.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = new Vector2(n, 1f);
        }

        if (handleRect is not null)
        {
            handleRect.AnchorMin = new Vector2(n, 0f);
            handleRect.AnchorMax = new Vector2(n, 1f);
        }
    }
}
