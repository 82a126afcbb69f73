using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// A button: a press and a release on it (through the <see cref="EventSystem"/>) runs
/// <see cref="OnClick"/>, while it is interactable. The raycast reaches it through any graphic on its
/// node or below it. With <see cref="PressedScale"/> other than 1 the node shrinks or grows while held.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Vector3 restScale;

    /// <summary>The click listeners; remove or replace them freely.</summary>
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Scale factor applied to the node while pressed; 1 (the default) leaves it alone.</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>True between a press on this button and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, active and enabled, and no enabled canvas group above forbids interaction.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    void IPointerDownHandler.OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable)
        {
            return;
        }

        IsPressed = true;
        if (PressedScale != 1f)
        {
            restScale = Node.LocalScale;
            Node.LocalScale = restScale * new Vector3(PressedScale, PressedScale, 1f);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData data) => EndPress();

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    protected override void OnDisable() => EndPress();

    private void EndPress()
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        if (PressedScale != 1f)
        {
            Node.LocalScale = restScale;
        }
    }
}
