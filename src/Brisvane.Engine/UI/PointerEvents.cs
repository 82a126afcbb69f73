using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>The pointer as the UI event step reports it to handlers; one instance, reused.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(Game game) => Game = game;

    public Game Game { get; }

    /// <summary>Screen position now (window pixels, top-left origin, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Screen position where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Screen movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The topmost raycast hit at the press, or null.</summary>
    public Node? PressedNode { get; internal set; }

    /// <summary>The handler that received the press, or null.</summary>
    public Component? PressHandler { get; internal set; }

    /// <summary>The handler that receives the drag, or null.</summary>
    public Component? DragHandler { get; internal set; }

    /// <summary>True while a release on the press handler would count as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The position in world units through the main camera.</summary>
    public Vector2 WorldPosition => Camera.ViewFor(Game).ScreenToWorld(Position);

    /// <summary>Turns a screen point into the local space of <paramref name="node"/> through the main camera.</summary>
    public Vector2 ToLocal(Node node, Vector2 screen)
    {
        var world = Camera.ViewFor(Game).ScreenToWorld(screen);
        return Matrix3x2.Invert(node.WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;
    }
}

/// <summary>Receives the press of the pointer on itself or a graphic below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

/// <summary>Receives the release of a press it received.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Receives a click: a press and a release on the same handler, without a drag taking over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>Receives the start of a drag that began on itself or below it.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

/// <summary>Receives each movement of a drag it took.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

/// <summary>Receives the release that ends a drag it took.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

/// <summary>
/// A drag handler that takes only some drags (a vertical list lets a horizontal swipe through to the
/// pager around it).
/// </summary>
public interface IDragDirectionFilter
{
    /// <summary>Whether a drag that has moved <paramref name="screenDelta"/> so far is taken.</summary>
    bool AcceptsDrag(Vector2 screenDelta);
}
