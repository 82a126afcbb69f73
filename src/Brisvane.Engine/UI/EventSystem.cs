using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// The UI event step, run at <see cref="FrameStage.Input"/>: lays out the canvases, then turns the
/// game's pointer into UI events. A press goes to the nearest <see cref="IPointerDownHandler"/> at or
/// above the topmost raycast hit (or, lacking one, the nearest click handler). Moving past
/// <see cref="DragThreshold"/> starts a drag on the nearest drag handler that takes it; a drag taken by
/// another handler than the pressed one cancels the press. A release sends the pointer-up to the
/// pressed handler and a click when the release lands on the same handler.
/// </summary>
public sealed class EventSystem : IFrameStep
{
    private readonly List<Graphic> hits = new(16);
    private PointerEventData? data;
    private bool pressing;

    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public FrameStage Stage => FrameStage.Input;

    /// <summary>The handler holding the current press, or null.</summary>
    public Component? PressHandler => data?.PressHandler;

    /// <summary>Installs the event step on <paramref name="game"/> once and returns it, with the keyboard focus after it.</summary>
    public static EventSystem Install(Game game)
    {
        var existing = game.GetService<EventSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new EventSystem();
        game.SetService(system);
        game.AddStep(system);
        KeyboardFocus.Install(game);
        return system;
    }

    public void Run(Game game)
    {
        UiLayout.UpdateAll(game);
        data ??= new PointerEventData(game);
        var pointer = game.Pointer;
        if (pointer.Pressed)
        {
            Press(game, pointer.Position);
        }
        else if (pressing && pointer.Held)
        {
            Move(pointer.Position);
        }
        else if (pressing && pointer.Released)
        {
            Move(pointer.Position);
            Release(game, pointer.Position);
        }
    }

    /// <summary>The nearest active, enabled component of type T at or above <paramref name="node"/>.</summary>
    public static T? FindHandler<T>(Node? node)
        where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private void Press(Game game, Vector2 position)
    {
        var d = data!;
        UIRaycaster.RaycastAll(game, position, hits);
        var top = hits.Count > 0 ? hits[0].Node : null;
        for (var i = 0; i < hits.Count; i++)
        {
            // A press on a button (or on what holds one) is the user interface's: the board leaves it.
            if (hits[i].Node.GetComponentInChildren<Button>() is not null)
            {
                game.Pointer.TakePress();
                break;
            }
        }

        hits.Clear();
        pressing = true;
        d.Position = position;
        d.PressPosition = position;
        d.Delta = Vector2.Zero;
        d.PressedNode = top;
        d.DragHandler = null;
        d.IsDragging = false;
        d.EligibleForClick = true;
        var down = FindHandler<IPointerDownHandler>(top);
        d.PressHandler = (Component?)down ?? (Component?)FindHandler<IPointerClickHandler>(top);
        down?.OnPointerDown(d);
    }

    private void Move(Vector2 position)
    {
        var d = data!;
        var delta = position - d.Position;
        d.Position = position;
        if (!d.IsDragging)
        {
            var moved = position - d.PressPosition;
            if (d.PressedNode is null || moved.Length() < DragThreshold)
            {
                return;
            }

            var handler = FindDragHandler(d.PressedNode, moved);
            if (handler is null)
            {
                return;
            }

            d.IsDragging = true;
            d.DragHandler = (Component)handler;
            if (d.PressHandler is not null && !ReferenceEquals(d.PressHandler, d.DragHandler))
            {
                (d.PressHandler as IPointerUpHandler)?.OnPointerUp(d);
                d.PressHandler = null;
                d.EligibleForClick = false;
            }

            d.Delta = moved;
            (handler as IBeginDragHandler)?.OnBeginDrag(d);
            handler.OnDrag(d);
            return;
        }

        if (delta != Vector2.Zero && d.DragHandler is IDragHandler drag && !d.DragHandler.IsDestroyed)
        {
            d.Delta = delta;
            drag.OnDrag(d);
        }
    }

    private void Release(Game game, Vector2 position)
    {
        var d = data!;
        pressing = false;
        d.Position = position;
        d.Delta = Vector2.Zero;
        var press = d.PressHandler;
        if (press is not null && !press.IsDestroyed)
        {
            (press as IPointerUpHandler)?.OnPointerUp(d);
            if (d.EligibleForClick)
            {
                UIRaycaster.RaycastAll(game, position, hits);
                var top = hits.Count > 0 ? hits[0].Node : null;
                hits.Clear();
                var click = FindHandler<IPointerClickHandler>(top);
                if (click is not null && ReferenceEquals(click, press))
                {
                    click.OnPointerClick(d);
                }
            }
        }

        if (d.IsDragging && d.DragHandler is IEndDragHandler end && !d.DragHandler.IsDestroyed)
        {
            end.OnEndDrag(d);
        }

        d.PressHandler = null;
        d.DragHandler = null;
        d.PressedNode = null;
        d.IsDragging = false;
        d.EligibleForClick = false;
    }

    private static IDragHandler? FindDragHandler(Node node, Vector2 moved)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IDragHandler handler && components[i].IsActiveAndEnabled
                    && (components[i] is not IDragDirectionFilter filter || filter.AcceptsDrag(moved)))
                {
                    return handler;
                }
            }
        }

        return null;
    }
}
