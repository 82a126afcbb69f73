using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Physics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Services.Audio;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// One car on the board: keeps its cells (holders) in step with the board map, chooses its picture and
/// rotation from its kind, places itself on the play field, follows drags, settles on whole cells, moves
/// by whole cells for undo, drives out through the exit, and shows the hint arrow.
/// </summary>
public sealed class CarBlockDesp : Component
{
    /// <summary>Picture of the upright two-cell car (scene).</summary>
    public Picture? _1X2;

    /// <summary>Picture of the upright three-cell truck (scene).</summary>
    public Picture? _1X3;

    /// <summary>Picture of the lying three-cell truck (scene).</summary>
    public Picture? _3X1;

    /// <summary>Picture of the lying two-cell car (scene).</summary>
    public Picture? _2X1;

    /// <summary>The child that draws the car (scene).</summary>
    public SpriteRenderer render = null!;

    /// <summary>holders[1] - holders[0] at set-up: (1, 0) horizontal, (0, 1) vertical (map coordinates).</summary>
    public GridPoint direction;

    private BlockType _blockType;

    /// <summary>The car's number in the map; 1 is the red car.</summary>
    public int blockValue;

    /// <summary>The resting local position: where the car stands when settled on its cells.</summary>
    public GridVector lastPlacedPos;

    /// <summary>The car's cells in map coordinates, in scan order (left to right, or top to bottom): the board's own list for this car.</summary>
    public List<GridPoint> holders { get; private set; } = [];

    /// <summary>The play controller this car belongs to, given when it is made.</summary>
    public GameManager? Host { get; private set; }

    /// <summary>The frames of the board the car stands on.</summary>
    public Rules.BoardFrame? Frame { get; set; }

    /// <summary>The red car's pictures in each escape colour (scene).</summary>
    public Picture? redBlock;

    public Picture? greenBlock;

    public Picture? blueBlock;

    /// <summary>The exit cell in map coordinates.</summary>
    public GridPoint escapeP;

    /// <summary>The cells this car must reach in the current hint step.</summary>
    public readonly List<GridPoint> tutorTargetHolders = [];

    /// <summary>The child that draws the hint arrow (scene); hidden unless a hint points at this car.</summary>
    public SpriteRenderer arrowSprite = null!;

    /// <summary>The running loop of the hint arrow.</summary>
    public Tween? tutorHintAnimation;

    /// <summary>The hint arrow loop is to stop.</summary>
    public bool isStop;

    public int mapHeight;

    public int mapWidth;

    /// <summary>The controller's centring offset.</summary>
    public GridVector offset;

    /// <summary>"red", "green", "blue" or empty.</summary>
    public string escapeCarColor = "";

    /// <summary>The drag limits of the current drag: [0] leftmost or highest, [1] rightmost or lowest.</summary>
    public readonly GridVector[] margins = new GridVector[2];

    /// <summary>
    /// Further body colours of the ordinary kinds (scene): a car takes the colour its number picks, so
    /// neighbouring cars differ. A kind without variants uses its picture field.
    /// </summary>
    public Dictionary<BlockType, IReadOnlyList<Picture>> bodyVariants = [];

    /// <summary>The lift, shake, trail and roof mark of this car.</summary>
    public CarFeel feel = null!;

    private BoxCollider2D? box;
    private Action<CarBlockDesp?>? touchDownHandler;

    /// <summary>True for the red car.</summary>
    public bool isRedCar => blockValue == 1;

    /// <summary>The body colour of an ordinary car: its place among its kind's colour variants; -1 for the red car or a car without variants.</summary>
    public int BodyColourIndex =>
        !isRedCar && bodyVariants.TryGetValue(_blockType, out var variants) && variants.Count > 0
            ? (((blockValue - 2) % variants.Count) + variants.Count) % variants.Count
            : -1;

    /// <summary>The touch box the point query hits.</summary>
    public BoxCollider2D TouchBox => box ??= Node.GetComponent<BoxCollider2D>() ?? Node.AddComponent(new BoxCollider2D());

    /// <summary>The car's kind; setting it chooses picture, rotation and touch box.</summary>
    /// <exception cref="FormatException">The kind has no picture (an escape car without a colour).</exception>
    public BlockType blockType
    {
        get => _blockType;
        set
        {
            _blockType = value;
            render.Node.LocalRotation = 0f;
            if (value == BlockType.RedCar)
            {
                setEscapeCar();
            }
            else
            {
                render.Picture = PictureFor(value);
            }

            var picture = render.Picture ?? throw new FormatException($"car {blockValue} of kind {value} has no picture (escape colour \"{escapeCarColor}\")");
            var size = picture.UnitSize;
            if (value == BlockType.RedCar && Standing(render.Node.LocalRotation))
            {
                size = new Vector2(size.Y, size.X);
            }

            TouchBox.Size = size;
        }
    }

    /// <summary>
    /// The car template of a play field: a hidden child "carTemplate" of <paramref name="parent"/> holding
    /// every car picture of <paramref name="pictures"/> (the bodies of each kind with their colour
    /// variants, the red car in each escape colour) and the hint arrow.
    /// </summary>
    public static CarBlockDesp CreateTemplate(Node parent, PictureLibrary pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        var template = Create("carTemplate", pictures.Get(HintArt.ArrowName));
        template._1X2 = pictures.Get(CarArt.PictureName(BlockType._1X2, 0));
        template._1X3 = pictures.Get(CarArt.PictureName(BlockType._1X3, 0));
        template._3X1 = pictures.Get(CarArt.PictureName(BlockType._3X1, 0));
        template._2X1 = pictures.Get(CarArt.PictureName(BlockType._2X1, 0));
        template.redBlock = pictures.Get(CarArt.EscapePictureName(Palette.EscapeColours[0].Name));
        template.greenBlock = pictures.Get(CarArt.EscapePictureName(Palette.EscapeColours[1].Name));
        template.blueBlock = pictures.Get(CarArt.EscapePictureName(Palette.EscapeColours[2].Name));
        foreach (var kind in new[] { BlockType._1X2, BlockType._1X3, BlockType._3X1, BlockType._2X1 })
        {
            var variants = new List<Picture>();
            for (var v = 0; v < CarArt.VariantCount; v++)
            {
                if (pictures.Get(CarArt.PictureName(kind, v)) is { } p)
                {
                    variants.Add(p);
                }
            }

            template.bodyVariants[kind] = variants;
        }

        template.Node.SetActive(false);
        parent.AddChild(template.Node);
        return template;
    }

    /// <summary>A copy of this template as a new child of <paramref name="parent"/>: its pictures, renderer and arrow.</summary>
    public CarBlockDesp Instantiate(Node parent, GameManager? host = null)
    {
        var copy = Create("car", arrowSprite.Picture);
        copy.Host = host;
        copy._1X2 = _1X2;
        copy._1X3 = _1X3;
        copy._3X1 = _3X1;
        copy._2X1 = _2X1;
        copy.redBlock = redBlock;
        copy.greenBlock = greenBlock;
        copy.blueBlock = blueBlock;
        copy.bodyVariants = bodyVariants;
        copy.box = copy.Node.AddComponent(new BoxCollider2D());
        parent.AddChild(copy.Node);
        copy.Node.SetActive(true);
        return copy;
    }

    /// <summary>Initial set-up from a piece: scale, board facts, holders, kind and resting position.</summary>
    public void SetData(Block block, GridVector offset, int height, int width, float scale, GridPoint escapeP, string escapeCarColor)
    {
        Node.LocalScale = new Vector3(scale, scale, scale);
        this.escapeP = escapeP;
        mapHeight = height;
        mapWidth = width;
        this.offset = offset;
        this.escapeCarColor = escapeCarColor;
        blockValue = block.value;
        holders.Clear();
        holders.AddRange(block.indexHolder);
        SetBlockType(block);
        SetPositionByHolders(block.indexHolder, false);
    }

    /// <summary>Takes the board's list of this car's cells as its holders, so the two cannot drift apart.</summary>
    public void TakeCells(List<GridPoint> cells)
    {
        if (!cells.SequenceEqual(holders))
        {
            throw new InvalidOperationException($"car {blockValue} stands on {string.Join(' ', holders)}, the board says {string.Join(' ', cells)}");
        }

        holders = cells;
    }

    /// <summary>Sets the axis and the kind of a piece.</summary>
    /// <exception cref="FormatException">The piece is not an unbroken line of at least two cells of one row or column, or its kind has no picture.</exception>
    public void SetBlockType(Block block)
    {
        var cells = block.indexHolder;
        if (cells.Count < 2)
        {
            throw new FormatException($"car {block.value} has {cells.Count} cell, it needs at least two in a line");
        }

        // A piece with a gap or a bend would slide its cells over other cars and corrupt the map.
        direction = cells[1] - cells[0];
        var straight = direction == new GridPoint(1, 0) || direction == new GridPoint(0, 1);
        for (var i = 2; straight && i < cells.Count; i++)
        {
            straight = cells[i] - cells[i - 1] == direction;
        }

        if (!straight)
        {
            throw new FormatException($"car {block.value} is not an unbroken line of one row or column");
        }

        blockType = Block.KindOf(block.value, direction, cells.Count);
    }

    /// <summary>The red car's picture, turned to face its exit: right 0°, up 90°, left 180°, down -90°.</summary>
    public void setEscapeCar()
    {
        render.Picture = getEscapeCarImg();
        render.Node.LocalRotation = escapeP.x != 0 && escapeP.x != mapWidth - 1
            ? (escapeP.y != 0 ? -90f : 90f)
            : (escapeP.x != 0 ? 0f : 180f);
    }

    /// <summary>The red car's picture in <see cref="escapeCarColor"/>; null for any other colour.</summary>
    public Picture? getEscapeCarImg() => Palette.EscapeColourIndex(escapeCarColor) switch
    {
        0 => redBlock,
        1 => greenBlock,
        2 => blueBlock,
        _ => null,
    };

    /// <summary>The play-field cell (rows from the bottom) of a map cell.</summary>
    public GridVector getPosByHolder(GridPoint holder) => new(holder.x, mapHeight - holder.y - 1);

    /// <summary>The resting position of the car's current holders.</summary>
    public GridVector GetPos() => RestingPosition(holders);

    /// <summary>Where the car rests on <paramref name="cells"/> (map cells), without moving it.</summary>
    public GridVector RestingPositionOf(List<GridPoint> cells) => RestingPosition(cells);

    /// <summary>Puts the car at the resting position of <paramref name="cells"/>; <paramref name="needChildren"/> is not used.</summary>
    public void SetPositionByHolders(List<GridPoint> cells, bool needChildren)
    {
        lastPlacedPos = RestingPosition(cells);
        Node.LocalPosition = lastPlacedPos.ToVector3();
    }

    /// <summary>The end cell facing the play-field direction <paramref name="dir"/>.</summary>
    public GridPoint header(GridVector dir)
    {
        if (direction.y == 0)
        {
            return dir.x > 0 ? holders[^1] : holders[0];
        }

        return dir.y > 0 ? holders[0] : holders[^1];
    }

    /// <summary>
    /// Moves the car by the play-field displacement <paramref name="dir"/> (whole cells, y up) in the map
    /// and on screen, sliding at 10 units per second; returns the slide.
    /// </summary>
    public Tween MoveCar_Solve(GridPoint dir)
    {
        CompleteAnimations();
        var moved = new List<GridPoint>(holders.Count);
        foreach (var h in holders)
        {
            moved.Add(direction.y != 0 ? h - dir : h + dir);
        }

        Host?.UpdateMap(moved, holders);
        SetHolders(moved);
        // The resting position of the new cells: the current position plus the displacement, without
        // the rounding drift that adding it would accumulate over many undos.
        var target = GetPos();
        lastPlacedPos = target;
        return SlideTo(target, GridVector.Distance(LocalXY(), target) / GameConstant.CarResetSpeed, Easing.DefaultTweenEase);
    }

    /// <summary>The two cells the red car covers when it leaves: the exit cell and its neighbour inside the board.</summary>
    public List<GridPoint> getEscapeHolders()
    {
        GridPoint d;
        if (escapeP.x != 0 && escapeP.x != mapWidth - 1)
        {
            d = escapeP.y != 0 ? new GridPoint(0, -1) : new GridPoint(0, 1);
        }
        else
        {
            d = escapeP.x != 0 ? new GridPoint(-1, 0) : new GridPoint(1, 0);
        }

        return [escapeP, escapeP + d];
    }

    /// <summary>Commits the red car to the exit cells and drives it linearly to <paramref name="endPos"/> at 20 units per second.</summary>
    public Tween moveOut_Success(GridVector endPos)
    {
        var escape = getEscapeHolders();
        Host?.UpdateMap(escape, holders);
        SetHolders(escape);
        CompleteAnimations();
        var seconds = GridVector.Distance(LocalXY(), endPos) / GameConstant.CarEscapeSpeed;
        var drive = SlideTo(endPos, seconds, Ease.Linear);
        feel.Trail(endPos, seconds);
        return drive;
    }

    /// <summary>Euler angles of the arrow for a move direction: the unrotated arrow points down.</summary>
    public Vector3 getRotateByDir(GridVector dir)
    {
        if (dir.y > 0)
        {
            return new Vector3(0f, 0f, 180f);
        }

        if (dir.y < 0)
        {
            return Vector3.Zero;
        }

        return new Vector3(0f, 0f, dir.x > 0 ? 90f : -90f);
    }

    /// <summary>Shows the looping hint arrow on the car's leading cell, pointing along <paramref name="dir"/>, and sizes the highlight square to the car.</summary>
    public void ShowHintArrow(GridPoint dir, SpriteRenderer squar, bool needOrderUp)
    {
        isStop = false;
        var size = render.Picture?.UnitSize ?? Vector2.Zero;
        if (Standing(render.Node.LocalRotation))
        {
            size = new Vector2(size.Y, size.X);
        }

        squar.Size = size;
        squar.SortingOrder = needOrderUp ? DrawOrder.HintSquareRaised : DrawOrder.HintSquare;
        render.SortingOrder = needOrderUp ? DrawOrder.CarRaised : DrawOrder.Car;
        arrowSprite.SortingOrder = needOrderUp ? DrawOrder.HintArrowRaised : DrawOrder.HintArrow;
        arrowSprite.Node.LocalRotation = getRotateByDir(dir).Z;

        var cell = (getPosByHolder(header(dir)) + offset) * GameConstant.CarWidth;
        GridVector start = Node.InverseTransformPoint(cell);
        var end = start + (((GridVector)dir).normalized / 2f * GameConstant.CarWidth);
        arrowSprite.Node.SetActive(true);
        tutorHintAnimation?.Kill();
        tutorHintAnimation = null;
        Game.Tweens.Kill(arrowSprite.Node);
        squar.Node.LocalScale = Node.LocalScale;
        hintArrowAni(start, end);
    }

    /// <summary>Hides the arrow and stops its loop; the car drops to drawing order 0, or stays at 70 above the hint mask.</summary>
    public void HideHintArrow(bool orderWill0)
    {
        isStop = true;
        render.SortingOrder = orderWill0 ? DrawOrder.Car : DrawOrder.CarRaised;
        tutorHintAnimation?.Kill();
        tutorHintAnimation = null;
        if (Node.Game is { } game)
        {
            game.Tweens.Kill(arrowSprite.Node);
        }

        arrowSprite.Node.SetActive(false);
    }

    /// <summary>Shows or hides the arrow object, nothing else.</summary>
    public void ArrowActive(bool state) => arrowSprite.Node.SetActive(state);

    /// <summary>
    /// Starts the arrow loop: slide out from <paramref name="startPos"/> to <paramref name="endPos"/> in 1 s,
    /// rest 0.3 s, jump back and repeat until the arrow is hidden; a running loop starts again from the top.
    /// </summary>
    public void hintArrowAni(GridVector startPos, GridVector endPos)
    {
        if (isStop)
        {
            tutorHintAnimation?.Kill();
            tutorHintAnimation = null;
            return;
        }

        var arrow = arrowSprite.Node;
        arrow.LocalPosition = startPos.ToVector3();
        if (tutorHintAnimation is { IsActive: true })
        {
            tutorHintAnimation.Restart();
            return;
        }

        // Aimed at the arrow, so killing or completing the arrow's tweens reaches the loop and its slide.
        arrow.KillTweens();
        tutorHintAnimation = arrow.Sequence()
            .Append(arrow.LocalMoveTo(endPos.ToVector3(), 1f))
            .AppendInterval(0.3f)
            .SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Every car's reaction to a grab: hide the arrow, finish running slides, take the resting position and the drag limits.</summary>
    public void OnTouchDown(CarBlockDesp? car)
    {
        // A car bombed away shrinks for a moment with no cells: it takes no part in the grab.
        if (holders.Count == 0)
        {
            return;
        }

        ArrowActive(false);
        CompleteAnimations();
        lastPlacedPos = LocalXY();
        Host?.FillMovableSpace(this, margins);
        if (car == this)
        {
            feel.Lift();
        }
    }

    /// <summary>One frame of dragging by <paramref name="delta"/> world units.</summary>
    public void Move(GridVector delta)
    {
        var d = modifyDelta(delta);
        if (d.x != 0f || d.y != 0f)
        {
            canMoveTo(d);
        }
    }

    /// <summary>The part of a drag step along the car's axis.</summary>
    public GridVector modifyDelta(GridVector delta) => direction.y != 0 ? new GridVector(0f, delta.y) : new GridVector(delta.x, 0f);

    /// <summary>Applies a step within the drag limits; a step past a limit slides the car to the limit in 0.2 s and returns false.</summary>
    public bool canMoveTo(GridVector d)
    {
        CompleteAnimations();
        var pos = LocalXY();
        var n = pos + d;
        if (direction.y == 0)
        {
            if (n.x < margins[0].x)
            {
                ClampTo(pos, margins[0], d);
                return false;
            }

            if (n.x > margins[1].x)
            {
                ClampTo(pos, margins[1], d);
                return false;
            }
        }
        else
        {
            if (n.y < margins[1].y)
            {
                ClampTo(pos, margins[1], d);
                return false;
            }

            if (n.y > margins[0].y)
            {
                ClampTo(pos, margins[0], d);
                return false;
            }
        }

        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X + d.x, p.Y + d.y, p.Z);
        feel.Moved(n);
        return true;
    }

    /// <summary>The release of this car: settle on whole cells and keep the touch box on.</summary>
    public void OnTouchUp(GridVector delta)
    {
        UpdateMap(delta);
        TouchBox.Enabled = true;
    }

    /// <summary>
    /// Settles the car on whole cells: less than (or exactly) half a cell snaps back, more commits the
    /// rounded number of cells to the map. The red car checks for the exit when the slide ends.
    /// </summary>
    public void UpdateMap(GridVector delta)
    {
        CompleteAnimations();
        var pos = LocalXY();
        var m = pos - lastPlacedPos;
        var n = getRound(m.magnitude / GameConstant.CarWidth);
        // The slide's end belongs to the attempt it was let go in; a level left meanwhile ignores it.
        var session = Host?.Session;
        if (n <= 0)
        {
            var isMoved = lastPlacedPos != pos;
            var back = GridVector.Distance(pos, lastPlacedPos) / GameConstant.CarResetSpeed;
            feel.Settle(back);
            SlideTo(lastPlacedPos, back, Easing.DefaultTweenEase, () =>
            {
                Host?.OnCarSettled(this, session);

                if (isMoved)
                {
                    MusicController.PlayMusicByName(GameConstant.SoundMove);
                }
            });
            return;
        }

        var k = (direction.y == 0 ? m.x < 0 : m.y > 0) ? -n : n;
        var step = direction.y == 0 ? new GridPoint(k, 0) : new GridPoint(0, k);
        var moved = new List<GridPoint>(holders.Count);
        foreach (var h in holders)
        {
            moved.Add(h + step);
        }

        Host?.UpdateMap(moved, holders);
        SetHolders(moved);
        if (isRedCar && holders.Contains(escapeP))
        {
            Host?.RedCarBoundForExit(this);
        }

        lastPlacedPos = GetPos();
        var seconds = GridVector.Distance(pos, lastPlacedPos) / GameConstant.CarResetSpeed;
        feel.Settle(seconds);
        SlideTo(lastPlacedPos, seconds, Easing.DefaultTweenEase, () =>
        {
            MusicController.PlayMusicByName(GameConstant.SoundMove);
            Host?.OnCarSettled(this, session);
        });
    }

    /// <summary>
    /// Whole cells for a distance in cells: the whole part, plus one when the fraction is above one half.
    /// A fraction within 1e-4 of one half counts as one half, so float noise in a half-cell drag never
    /// decides the outcome.
    /// </summary>
    public static int getRound(float number)
    {
        var whole = (int)MathF.Floor(number);
        return number - whole > 0.5f + 1e-4f ? whole + 1 : whole;
    }

    protected override void Awake()
    {
        var manager = Host ?? GameManager.Instance;
        if (manager is not null)
        {
            touchDownHandler = OnTouchDown;
            manager.OnTouchDown += touchDownHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (touchDownHandler is not null && (Host ?? GameManager.Instance) is { } manager)
        {
            manager.OnTouchDown -= touchDownHandler;
        }
    }

    // A car node with the children every car has: "render" draws the body, "arrow" the hidden hint arrow.
    private static CarBlockDesp Create(string name, Picture? arrow)
    {
        var node = new Node(name);
        var car = new CarBlockDesp
        {
            render = node.CreateChild("render").AddComponent(new SpriteRenderer { SortingOrder = DrawOrder.Car }),
        };
        var arrowNode = node.CreateChild("arrow");
        car.arrowSprite = arrowNode.AddComponent(new SpriteRenderer { Picture = arrow, SortingOrder = DrawOrder.HintArrow });
        arrowNode.SetActive(false);
        node.AddComponent(car);
        car.feel = CarFeel.Attach(car);
        return car;
    }

    private Picture? PictureFor(BlockType kind)
    {
        if (bodyVariants.TryGetValue(kind, out var variants) && variants.Count > 0)
        {
            return variants[(((blockValue - 2) % variants.Count) + variants.Count) % variants.Count];
        }

        return kind switch
        {
            BlockType._1X2 => _1X2,
            BlockType._1X3 => _1X3,
            BlockType._3X1 => _3X1,
            BlockType._2X1 => _2X1,
            _ => null,
        };
    }

    private static bool Standing(float rotation) => MathF.Abs(MathF.Abs(rotation) - 90f) < 0.01f;

    // The board's list is the car's: it already holds the new cells when the board took the move.
    private void SetHolders(List<GridPoint> cells)
    {
        if (!ReferenceEquals(cells, holders) && !cells.SequenceEqual(holders))
        {
            holders.Clear();
            holders.AddRange(cells);
        }
    }

    private GridVector RestingPosition(List<GridPoint> cells)
    {
        if (Frame is { } frame && frame.Rows == mapHeight)
        {
            return (GridVector)frame.RestingPosition(cells);
        }

        var sum = GridVector.zero;
        foreach (var h in cells)
        {
            sum += getPosByHolder(h);
        }

        return ((sum / cells.Count) + offset) * GameConstant.CarWidth;
    }

    private GridVector LocalXY()
    {
        var p = Node.LocalPosition;
        return new GridVector(p.X, p.Y);
    }

    private void CompleteAnimations()
    {
        if (Node.Game is { } game)
        {
            game.Tweens.Complete(Node);
        }
    }

    // Running into a limit knocks the car once; a limit it already stands on needs no slide.
    private void ClampTo(GridVector pos, GridVector limit, GridVector push)
    {
        feel.Bump(direction.y == 0 ? push.x : push.y, limit);
        if (pos == limit)
        {
            return;
        }

        SlideTo(limit, GameConstant.CarClampDuration, Easing.DefaultTweenEase);
    }

    private Tweener<Vector3> SlideTo(GridVector target, float duration, Ease ease, Action? after = null)
    {
        var node = Node;
        var end = target.ToVector3();
        return node.LocalMoveTo(end, duration, ease)
            .OnComplete(() =>
            {
                node.LocalPosition = end;
                after?.Invoke();
            });
    }
}
