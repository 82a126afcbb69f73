using System.Numerics;
using Brisvane.Engine.Physics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Klotski;

namespace Brisvane.Gameplay;

public partial class GameManager
{
    /// <summary>
    /// One frame of input on the primary pointer: a press grabs the car under it (unless it lies on a
    /// button), a held pointer drags the grabbed car along its axis, a release settles it.
    /// </summary>
    public void checkInput()
    {
        if (success || !userCanInput)
        {
            touchDown = false;
            return;
        }

        var pointer = Game.Pointer;
        if (pointer.Pressed)
        {
            if (ifClickedUIButton())
            {
                touchDown = false;
                return;
            }

            lastFrameTouch = PointerWorld();
            var box = Physics2D.OverlapPoint(Game, lastFrameTouch);
            if (box is not null)
            {
                if (HintCor is not null)
                {
                    StopRoutine(HintCor);
                    HintCor = null;
                }

                var car = box.Node.GetComponent<CarBlockDesp>();
                if (car is not null && !TouchDownOn(car))
                {
                    return;
                }
            }
        }

        if (touchDown && selectedCar is not null)
        {
            var q = PointerWorld();
            delta = q - lastFrameTouch;
            selectedCar.Move(delta);
            lastFrameTouch = q;
        }

        if (pointer.Released && touchDown)
        {
            OntouchUpLogic(selectedCar);
        }
    }

    /// <summary>True when the pointer lies on a user-interface element that is or holds a button.</summary>
    public bool ifClickedUIButton() => UIRaycaster.IsPointerOverButton(Game, Game.Pointer.Position);

    /// <summary>One selection haptic while the vibration setting is on.</summary>
    public void vibrate()
    {
        if (ApplicationModel.vibrate)
        {
            (Vibration.Haptics ?? Game.GetService<IHaptics>())?.Selection();
        }
    }

    /// <summary>The release of a grabbed car: settle it, restart the idle-hint timer or advance the guided hint, record the move.</summary>
    public void OntouchUpLogic(CarBlockDesp? car)
    {
        touchDown = false;
        if (!userCanInput || car is null)
        {
            return;
        }

        car.OnTouchUp(delta);
        if (!isTutorSolving)
        {
            // The move ends an automatic tip wherever it pointed: no arrow loop runs on unseen.
            car.HideHintArrow(true);
            foreach (var c in allBlocks)
            {
                if (c != car && !c.isStop)
                {
                    c.HideHintArrow(true);
                }
            }

            hintMask.SetActive(false);
            if (HintCor is not null)
            {
                StopRoutine(HintCor);
            }

            stopHintAnimator();
            HintCor = StartRoutine(HintLight());
        }
        else if (isCarMovedTutorTarget(car))
        {
            if (hintSequeue.Count > 0)
            {
                hintSequeue.Dequeue()();
            }
        }
        else
        {
            car.HideHintArrow(true);
            hintSequeue.Clear();
            isTutorSolving = true;
            HintLogic(isFirstLevel);
        }

        foreach (var c in allBlocks)
        {
            c.ArrowActive(false);
        }

        RecordMove(car);
        selectedCar = null;
    }

    /// <summary>
    /// The drag limits of a car: its resting position moved by the number of consecutive empty cells
    /// before each end along its axis. [0] is the leftmost or highest limit, [1] the rightmost or lowest.
    /// </summary>
    public GridVector[] getMovableSpace(CarBlockDesp car)
    {
        var limits = new GridVector[2];
        FillMovableSpace(car, limits);
        return limits;
    }

    /// <summary>Writes the drag limits of <paramref name="car"/> into <paramref name="limits"/> without allocating.</summary>
    public void FillMovableSpace(CarBlockDesp car, GridVector[] limits)
    {
        // Read as a play-field vector, the map direction (0, 1) points up: the front of a vertical car is its top end.
        var axis = new GridVector(car.direction.x, car.direction.y);
        var front = car.header(axis);
        var back = car.header(-axis);
        var pos = car.GetPos();
        var w = carWidth;
        if (car.direction.y == 0)
        {
            var right = 0;
            for (var c = front.x + 1; c < width && right < width - 1 && map[front.y, c] == 0; c++)
            {
                right++;
            }

            var left = 0;
            for (var c = back.x - 1; c >= 0 && left < width - 1 && map[back.y, c] == 0; c--)
            {
                left++;
            }

            limits[0] = pos + new GridVector(-left * w, 0f);
            limits[1] = pos + new GridVector(right * w, 0f);
        }
        else
        {
            var up = 0;
            for (var r = front.y - 1; r >= 0 && up < height - 1 && map[r, front.x] == 0; r--)
            {
                up++;
            }

            var down = 0;
            for (var r = back.y + 1; r < height && down < height - 1 && map[r, back.x] == 0; r++)
            {
                down++;
            }

            limits[0] = pos + new GridVector(0f, up * w);
            limits[1] = pos + new GridVector(0f, -down * w);
        }
    }

    // The grab of a car; false when the touch is ignored (another car than the one the guided hint shows).
    private bool TouchDownOn(CarBlockDesp car)
    {
        stopHintAnimator();
        if (isBombUsing)
        {
            // An armed bomb takes the tap: any car but the red one goes, the red one ignores it.
            BombCar(car);
            return false;
        }

        if (isTutorSolving)
        {
            if (car == currTutorCar)
            {
                car.HideHintArrow(false);
            }
            else if (currTutorCar is not null)
            {
                return false;
            }
        }

        startHolders.Clear();
        startHolders.AddRange(car.holders);
        vibrate();
        selectedCar = car;
        OnTouchDown?.Invoke(car);
        touchDown = true;
        return true;
    }

    private GridVector PointerWorld()
    {
        var screen = Game.Pointer.Position;
        var camera = Camera.Main(Game);
        return camera is null ? new GridVector(screen.X, screen.Y) : (GridVector)camera.ScreenToWorld(screen);
    }
}
