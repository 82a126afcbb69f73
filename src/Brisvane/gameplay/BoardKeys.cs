using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// Play by keyboard. The cars are stops of the keyboard focus, ahead of the screen's buttons: Tab and
/// Shift+Tab choose a car (the red car first), and with no car chosen an arrow chooses the car nearest
/// in its direction from the one chosen last (the red car at first). An arrow along the chosen car's
/// axis slides it one cell per press or system repeat, within the free space it had when the keys took
/// it; when the arrow comes up, or another car is chosen, or Escape lets go, the car settles as a
/// released drag does: the same grab, the same frame-by-frame drag steps, the same release, so the
/// map, the move count, the history, the hints and the escape cannot tell keys from the pointer. A
/// press of the pointer, or any other key, settles a keyboard slide first; keys wait while the pointer
/// drags a car. On every new level the red car is chosen.
/// <para>
/// The pad: its directions move the focus between the cars (and on to the buttons) as they do between
/// buttons; its south button takes hold of the chosen car, and while the pad holds it the D-pad and the
/// stick are the arrow keys of a keyboard slide, their repeats the system's key repeats, their letting
/// go the key coming up; the south or east button lets go. Any other pad button settles a slide first.
/// </para>
/// </summary>
public sealed class BoardKeys : IFocusStopSource, IKeyReader
{
    /// <summary>World units per second a car slides under the arrow keys.</summary>
    public const float KeySlideSpeed = 12f;

    private readonly GameManager manager;
    private readonly Dictionary<CarBlockDesp, CarStop> carStops = [];
    private KeyboardFocus? keyFocus;
    private CarBlockDesp? keyCar;
    private CarBlockDesp? lastKeyCar;
    private CarBlockDesp? levelRedCar;
    private Key? keyHeld;
    private CarBlockDesp? padHold;
    private PadDirection? padHeld;
    private int keyCells;
    private long coveredFrame = -1;
    private bool covered;

    public BoardKeys(GameManager manager) => this.manager = manager;

    /// <summary>The car the pad has taken hold of (its south button on a chosen car), or null.</summary>
    public CarBlockDesp? PadHeldCar => padHold;

    /// <summary>The car a keyboard slide holds, or null.</summary>
    public CarBlockDesp? KeyboardCar => keyCar;

    /// <summary>The car the keyboard focus is on, or null.</summary>
    public CarBlockDesp? ChosenCar => (KeyFocus.Focused as CarStop)?.Car;

    /// <summary>The game's keyboard focus, with this controller as the source of the cars.</summary>
    public KeyboardFocus KeyFocus
    {
        get
        {
            if (keyFocus is null)
            {
                keyFocus = KeyboardFocus.Install(manager.Game);
                keyFocus.AddSource(this);

                // The board reads its keys after the focus and before the screens and the shortcuts.
                manager.Game.KeyReaders.Add(this, KeyOrder.Board, manager);
            }

            return keyFocus;
        }
    }

    /// <summary>
    /// True while the board takes keys: a level is being played, input is on, no car is under the
    /// pointer, and the play screen is up with no dialog open and nothing over the board.
    /// </summary>
    public bool BoardTakesKeys =>
        !manager.IsDestroyed && !manager.success && manager.userCanInput && !manager.touchDown && manager.Node.ActiveInHierarchy
        && PlayPage.Instance is { } play && play.Node.ActiveInHierarchy && !BoardCovered(play);

    /// <summary>The focus stop of a car of the board.</summary>
    public IFocusStop StopOf(CarBlockDesp car)
    {
        if (!carStops.TryGetValue(car, out var stop))
        {
            stop = new CarStop(this, car);
            carStops[car] = stop;
        }

        return stop;
    }

    void IFocusStopSource.CollectStops(List<IFocusStop> stops)
    {
        if (!BoardTakesKeys)
        {
            return;
        }

        // The red car, then the others in reading order of their first cell.
        foreach (var car in manager.allBlocks.OrderBy(static c => c.isRedCar ? 0 : 1).ThenBy(static c => c.holders[0].y).ThenBy(static c => c.holders[0].x))
        {
            stops.Add(StopOf(car));
        }
    }

    /// <summary>
    /// One frame of the board's keyboard slide, before the pointer's frame: the car slides on towards its
    /// cells. The keys themselves were read at the board's turn among the key readers (<see cref="KeyOrder.Board"/>).
    /// </summary>
    public void checkKeys()
    {
        var focus = KeyFocus;
        ForgetGoneLevel(focus);
        AdvanceKeySlide();
    }

    /// <summary>The board's keys and pad buttons of the frame: after the focus's, before the screens' and the shortcuts'.</summary>
    public void ReadKeys(Engine.Hosting.Game game)
    {
        var focus = KeyFocus;
        ForgetGoneLevel(focus);
        var keys = manager.Game.Keyboard;
        var pad = manager.Game.Gamepad;
        if (padHold is not null && (ChosenCar != padHold || !BoardTakesKeys))
        {
            padHold = null;
        }

        if (manager.Game.Pointer.Pressed || HasOtherKey(keys) || HasOtherButton(pad))
        {
            EndKeySlide();
        }

        if (manager.touchDown && manager.selectedCar is { } dragged && keyCar is null && ChosenCar != dragged)
        {
            // The car the pointer took is the one the keys go on with.
            focus.Focus(StopOf(dragged));
        }

        // Without a key or a slide there is nothing to ask of the board this frame.
        var anyKey = !keys.Pressed.IsEmpty || !keys.Repeated.IsEmpty || !keys.Released.IsEmpty
            || !pad.Pressed.IsEmpty || !pad.Repeated.IsEmpty || !pad.Released.IsEmpty;
        if ((anyKey || keyCar is not null) && BoardTakesKeys)
        {
            TakeBoardKeys(keys, focus);
            TakePad(pad, focus);
        }
        else if (keyCar is not null && !manager.touchDown)
        {
            EndKeySlide();
        }
    }

    // A slide whose level went away has nothing left to settle; a new level has its red car chosen.
    private void ForgetGoneLevel(KeyboardFocus focus)
    {
        if (manager.allBlocks.Count == 0 || (keyCar is not null && (keyCar.IsDestroyed || !manager.allBlocks.Contains(keyCar))))
        {
            keyCar = null;
            keyHeld = null;
        }

        NoticeNewLevel(focus);
    }

    /// <summary>Settles a keyboard slide at once: the car goes the rest of its way and is released as a drag is.</summary>
    public void EndKeySlide()
    {
        if (keyCar is not { } car)
        {
            return;
        }

        keyCar = null;
        keyHeld = null;
        padHeld = null;
        var rest = KeyTarget(car) - Position(car);
        if (rest.x != 0f || rest.y != 0f)
        {
            manager.delta = rest;
            car.Move(rest);
        }

        if (manager.userCanInput && !car.IsDestroyed)
        {
            manager.OntouchUpLogic(car);
        }
        else if (!car.IsDestroyed)
        {
            // Input went off under the slide: the car goes back to its cells, nothing is recorded.
            manager.Game.Tweens.Complete(car.Node);
            car.Node.LocalPosition = car.lastPlacedPos.ToVector3();
            manager.selectedCar = null;
        }

        keyCells = 0;
    }

    /// <summary>Drops the slide of a level being released: its cars are going.</summary>
    public void Forget()
    {
        keyCar = null;
        keyHeld = null;
        padHeld = null;
        padHold = null;
        keyCells = 0;
    }

    private static bool HasOtherKey(Keyboard keys) =>
        !keys.Pressed.Except(KeySet.None.With(Key.Left).With(Key.Right).With(Key.Up).With(Key.Down).With(Key.Shift)).IsEmpty;

    // A pad button other than the directions and the ones that take and let go of a car.
    private static bool HasOtherButton(Gamepad pad) =>
        !pad.Pressed.Except(PadButtonSet.None
            .With(PadButton.DpadUp).With(PadButton.DpadDown).With(PadButton.DpadLeft).With(PadButton.DpadRight)
            .With(PadButton.StickUp).With(PadButton.StickDown).With(PadButton.StickLeft).With(PadButton.StickRight)
            .With(PadButton.South).With(PadButton.East)).IsEmpty;

    private static Key ArrowOf(PadDirection direction) => direction switch
    {
        PadDirection.Up => Key.Up,
        PadDirection.Down => Key.Down,
        PadDirection.Left => Key.Left,
        _ => Key.Right,
    };

    // The pad on a car it holds: its directions are the arrow keys of a keyboard slide (a press, its
    // repeats while held, the slide settling once the direction is let go), its south or east button
    // lets go of the car. A car not held is chosen by the focus, which moves with the pad.
    private void TakePad(Gamepad pad, KeyboardFocus focus)
    {
        if (padHold is not { } car || ChosenCar != car)
        {
            return;
        }

        if (pad.WasPressed(PadButton.South) || pad.WasPressed(PadButton.East))
        {
            pad.Consume(PadButton.South);
            pad.Consume(PadButton.East);
            EndKeySlide();
            padHold = null;
            return;
        }

        foreach (var direction in (ReadOnlySpan<PadDirection>)[PadDirection.Left, PadDirection.Right, PadDirection.Up, PadDirection.Down])
        {
            if (pad.DirectionPressedOrRepeated(direction))
            {
                var fresh = pad.WasPressed(Gamepad.Dpad(direction)) || pad.WasPressed(Gamepad.Stick(direction));
                pad.ConsumeDirections();
                Arrow(ArrowOf(direction), fresh, focus);
                if (keyCar is not null)
                {
                    padHeld = direction;
                }

                break;
            }
        }

        if (padHeld is { } held && !pad.IsHeld(Gamepad.Dpad(held)) && !pad.IsHeld(Gamepad.Stick(held)))
        {
            // Counted once the car has arrived on its last cell, as a key let up is.
            padHeld = null;
            keyHeld = null;
        }
    }

    private static GridVector Position(CarBlockDesp car) => new(car.Node.LocalPosition.X, car.Node.LocalPosition.Y);

    // The play-field direction of an arrow.
    private static GridPoint ArrowDirection(Key key) => key switch
    {
        Key.Left => new GridPoint(-1, 0),
        Key.Right => new GridPoint(1, 0),
        Key.Up => new GridPoint(0, 1),
        _ => new GridPoint(0, -1),
    };

    private void NoticeNewLevel(KeyboardFocus focus)
    {
        var red = manager.allBlocks.Find(static c => c.isRedCar);
        if (red is null || ReferenceEquals(red, levelRedCar))
        {
            return;
        }

        levelRedCar = red;
        lastKeyCar = null;
        foreach (var gone in carStops.Keys.Where(c => !manager.allBlocks.Contains(c)).ToList())
        {
            carStops.Remove(gone);
        }

        focus.Focus(StopOf(red));
    }

    private void TakeBoardKeys(Keyboard keys, KeyboardFocus focus)
    {
        // Escape lets go of a car the player can see chosen; with none, it is left to the screens (back).
        if (keys.WasPressed(Key.Escape) && (keyCar is not null || (ChosenCar is not null && focus.FrameShown)))
        {
            keys.Consume(Key.Escape);
            EndKeySlide();
            focus.Focus(null);
            return;
        }

        foreach (var arrow in (ReadOnlySpan<Key>)[Key.Left, Key.Right, Key.Up, Key.Down])
        {
            if (keys.WasPressedOrRepeated(arrow))
            {
                var fresh = keys.WasPressed(arrow);
                keys.Consume(arrow);
                Arrow(arrow, fresh, focus);
                break;
            }
        }

        if (keyHeld is { } held && keys.WasReleased(held))
        {
            // Counted once the car has arrived on its last cell.
            keyHeld = null;
        }
    }

    private void Arrow(Key arrow, bool fresh, KeyboardFocus focus)
    {
        focus.FrameShown = true;
        var car = focus.Focused is CarStop { CanFocus: true } stop ? stop.Car : null;
        var dir = ArrowDirection(arrow);
        if (car is null)
        {
            if (fresh)
            {
                focus.Focus(StopOf(NearestCar(dir)));
            }

            return;
        }

        var horizontal = car.direction.y == 0;
        if (horizontal != (dir.y == 0))
        {
            return;
        }

        if (keyCar is not null && (keyCar != car || (keyHeld is null && fresh)))
        {
            // A new press after the key came up is a new move.
            EndKeySlide();
        }

        if (keyCar is null)
        {
            if (!fresh || !BeginKeySlide(car))
            {
                return;
            }
        }

        keyHeld = arrow;
        var step = horizontal ? dir.x : dir.y;
        var cells = keyCells + step;
        var w = manager.carWidth;
        var target = car.lastPlacedPos + (horizontal ? new GridVector(cells * w, 0f) : new GridVector(0f, cells * w));
        var inside = horizontal
            ? target.x >= car.margins[0].x - (w * 0.01f) && target.x <= car.margins[1].x + (w * 0.01f)
            : target.y <= car.margins[0].y + (w * 0.01f) && target.y >= car.margins[1].y - (w * 0.01f);
        if (inside)
        {
            keyCells = cells;
        }
        else if (Position(car) == KeyTarget(car))
        {
            // Pushing against the end of the free space, as a drag past it does.
            var push = horizontal ? new GridVector(step * w, 0f) : new GridVector(0f, step * w);
            manager.delta = push;
            car.Move(push);
        }
    }

    // The grab of a drag, without the pointer.
    private bool BeginKeySlide(CarBlockDesp car)
    {
        if (!manager.GrabForKeys(car))
        {
            return false;
        }

        keyCar = car;
        keyCells = 0;
        return true;
    }

    // One frame of the slide: drag steps towards the target cell; settled once there with the key up.
    private void AdvanceKeySlide()
    {
        if (keyCar is not { } car)
        {
            return;
        }

        manager.Game.Tweens.Complete(car.Node);
        var rest = KeyTarget(car) - Position(car);
        var length = rest.magnitude;
        if (length > manager.carWidth * 1e-4f)
        {
            var step = MathF.Min(length, KeySlideSpeed * manager.Game.Time.DeltaTime);
            manager.delta = rest * (step / length);
            if (step >= length)
            {
                manager.delta = rest;
            }

            car.Move(manager.delta);
            return;
        }

        if (keyHeld is null)
        {
            keyCar = null;
            keyCells = 0;
            manager.OntouchUpLogic(car);
        }
    }

    private GridVector KeyTarget(CarBlockDesp car)
    {
        var offsetCells = keyCells * manager.carWidth;
        return car.lastPlacedPos + (car.direction.y == 0 ? new GridVector(offsetCells, 0f) : new GridVector(0f, offsetCells));
    }

    // With no car chosen: the car nearest in the arrow's direction from the one chosen last, that one
    // again when none lies that way, the red car when none was chosen yet.
    private CarBlockDesp NearestCar(GridPoint dir)
    {
        var from = lastKeyCar is not null && manager.allBlocks.Contains(lastKeyCar) ? lastKeyCar : null;
        if (from is null)
        {
            return manager.allBlocks.Find(static c => c.isRedCar) ?? manager.allBlocks[0];
        }

        var origin = from.GetPos();
        var axis = new Vector2(dir.x, dir.y);
        CarBlockDesp? best = null;
        var bestScore = float.MaxValue;
        foreach (var car in manager.allBlocks)
        {
            if (car == from)
            {
                continue;
            }

            var v = (Vector2)(car.GetPos() - origin);
            var along = Vector2.Dot(v, axis);
            var across = MathF.Abs((v.X * axis.Y) - (v.Y * axis.X));
            if (along <= manager.carWidth * 0.25f || across > along * 2f)
            {
                continue;
            }

            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = car;
            }
        }

        return best ?? from;
    }

    // A dialog is open, or something other than the play screen lies over the board's centre (a
    // dialog's backdrop, another screen); worked out once a frame.
    private bool BoardCovered(PlayPage play)
    {
        var frame = manager.Game.Time.FrameCount;
        if (frame == coveredFrame)
        {
            return covered;
        }

        coveredFrame = frame;
        if (manager.Game.Components.FindFirstOnActive<IClosableDialog>() is not null)
        {
            covered = true;
            return covered;
        }

        var centre = Camera.ViewFor(manager.Game).WorldToScreen(new Vector2(manager.moveZone.Position.X, manager.moveZone.Position.Y));
        var top = UIRaycaster.RaycastTop(manager.Game, centre);
        covered = top is not null;
        for (var n = top?.Node; n is not null && covered; n = n.Parent)
        {
            covered = n != play.Node;
        }

        return covered;
    }

    /// <summary>A car as a stop of the keyboard focus; the frame goes round its picture.</summary>
    private sealed class CarStop(BoardKeys keys, CarBlockDesp car) : IPadStop
    {
        public CarBlockDesp Car => car;

        public bool HoldsPad => keys.padHold == car;

        // The pad's south button takes hold of the car; its directions then slide it.
        public void PadPress()
        {
            if (CanFocus)
            {
                keys.padHold = car;
            }
        }

        public bool CanFocus => !car.IsDestroyed && keys.manager.allBlocks.Contains(car) && keys.BoardTakesKeys;

        public bool TryGetBounds(out Vector2 min, out Vector2 max)
        {
            min = max = Vector2.Zero;
            if (car.IsDestroyed || car.render.Picture is not { } picture)
            {
                return false;
            }

            var half = picture.UnitSize * 0.5f;
            var world = car.render.Node.WorldMatrix;
            min = max = Vector2.Transform(-half, world);
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(half.X, -half.Y), new(-half.X, half.Y), half])
            {
                var p = Vector2.Transform(corner, world);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return true;
        }

        public void Press()
        {
        }

        public void FocusChanged(bool focused)
        {
            if (focused)
            {
                keys.lastKeyCar = car;
            }
            else
            {
                if (keys.padHold == car)
                {
                    keys.padHold = null;
                }

                if (keys.keyCar == car)
                {
                    keys.EndKeySlide();
                }
            }
        }
    }
}
