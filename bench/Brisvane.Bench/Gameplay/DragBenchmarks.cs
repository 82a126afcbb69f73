using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;
using Brisvane.Model;

namespace Brisvane.Bench.Gameplay;

/// <summary>
/// One frame of dragging a car on the largest level: the play controller's <c>checkInput</c> alone, and
/// the whole headless frame around it, with what each allocates once the drag is under way. The level is
/// the largest of the shipped document when it is packaged, otherwise a built-in 7 x 7 board.
/// </summary>
[MemoryDiagnoser]
public class DragBenchmarks
{
    private static readonly string[] Board =
    [
        "2 2 0 3 0 0 4",
        "0 5 0 3 0 0 4",
        "0 5 0 0 0 0 0",
        "0 1 1 0 6 0 0",
        "7 0 0 0 6 8 8",
        "7 9 9 9 6 0 0",
        "0 0 10 10 0 11 11",
    ];

    private HeadlessHost host = null!;
    private GameManager manager = null!;
    private Vector2 near;
    private Vector2 far;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        if (ApplicationModel.LoadPackagedDocument() is null)
        {
            ApplicationModel.LevelDocumentSource = BuiltInDocument;
        }

        (host, manager) = PlayHost.Start(static h => h.WorldToScreen = static (game, world) => game.MainCamera?.WorldToScreen(world));

        Brisvane.UI.Screens.HomePage.Instance?.Hide();
        var (group, index) = Largest();
        manager.GotoLevel(group, index);
        host.Run();

        // The car with the most room to slide, grabbed in its middle and dragged within its free space.
        CarBlockDesp? best = null;
        var room = -1f;
        foreach (var car in manager.allBlocks)
        {
            var limits = manager.getMovableSpace(car);
            var span = Vector2.Distance(limits[0], limits[1]);
            if (span > room)
            {
                room = span;
                best = car;
            }
        }

        var pos = (Vector2)best!.GetPos();
        var limits2 = manager.getMovableSpace(best);
        var towards = Vector2.Normalize(Vector2.Distance(limits2[1], pos) > 0f ? (Vector2)limits2[1] - pos : (Vector2)limits2[0] - pos);
        near = host.ScreenOf(pos);
        far = host.ScreenOf(pos + (towards * 0.4f * GameConstant.CarWidth));
        host.Press(near);
        for (var i = 0; i < 120; i++)
        {
            host.Pointer.Position = (i & 1) == 0 ? far : near;
            host.Run();
        }

        if (manager.selectedCar != best || !manager.touchDown)
        {
            throw new InvalidOperationException("the benchmark's press grabbed no car");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Pointer.Down = false;
        host.Run();
        host.Dispose();
    }

    /// <summary>The controller's input step for one drag frame: sample the pointer, move the car.</summary>
    [Benchmark]
    public void CheckInputDragFrame()
    {
        host.Pointer.Position = (frame++ & 1) == 0 ? far : near;
        host.Game.Pointer.Sample();
        manager.checkInput();
    }

    /// <summary>A whole headless frame (clock, pointer, updates, routines, tweens, end of frame) while dragging.</summary>
    [Benchmark]
    public void WholeDragFrame()
    {
        host.Pointer.Position = (frame++ & 1) == 0 ? far : near;
        host.Run();
    }

    /// <summary>Bytes allocated per drag frame over <paramref name="frames"/> frames of <see cref="CheckInputDragFrame"/>.</summary>
    public double MeasureAllocatedBytesPerDragFrame(int frames)
    {
        CheckInputDragFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            CheckInputDragFrame();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static (string Group, int Index) Largest()
    {
        var best = ("", 0);
        var size = -1;
        foreach (var (name, levels) in ApplicationModel.Groups)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                var s = (levels[i].width * levels[i].height * 100) + levels[i].blockCount;
                if (s > size)
                {
                    size = s;
                    best = (name, i);
                }
            }
        }

        return best;
    }

    private static string BuiltInDocument()
    {
        var rows = Board.Select(r => r.Split(' ').Select(int.Parse).ToArray()).ToArray();
        var data = new int[7, 7];
        for (var r = 0; r < 7; r++)
        {
            for (var c = 0; c < 7; c++)
            {
                data[r, c] = rows[r][c];
            }
        }

        var level = new LevelDesp { x = 7, y = 4, width = 7, height = 7, lvid = 1, data = data, minSteps = 10, blockCount = 11 };
        var groups = new List<LevelGroup> { new("Exercise", [level]) };
        for (var i = 1; i < ApplicationModel.MinimumGroupCount; i++)
        {
            groups.Add(new LevelGroup("Group " + i, [level]));
        }

        return LevelDataDocument.Write(groups);
    }
}
