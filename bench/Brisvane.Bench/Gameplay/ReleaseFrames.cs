using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;
using Brisvane.Model;

namespace Brisvane.Bench.Gameplay;

/// <summary>
/// The "release" command: the game's own frame (no drawing) when a dragged car is let go, on the first level
/// of the shipped document as the desktop program opens it: the car with the most room dragged one cell and
/// back over 12 frames, each release a move (settle, history, statistics, the save, analytics, sounds,
/// timers), the save written behind the frame and waited for after it as the window host does. Prints the
/// first release of the process (its code compiled on the spot), then the median and the longest of the
/// others, the save's part of them (the end-of-frame steps the set-up adds), a drag frame's median beside
/// them, and the longest of the 20 frames after each release.
/// </summary>
internal static class ReleaseFrames
{
    public static int Run(string[] args)
    {
        var moves = args is [var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 40;
        if (moves < 2 || ApplicationModel.LoadPackagedDocument() is null)
        {
            Console.Error.WriteLine(moves < 2 ? "release: give at least 2 moves" : "release: the shipped level document is not packaged with this build");
            return 1;
        }

        long saveStarted = 0;
        var saveMs = 0.0;
        var (host, manager) = PlayHost.Start(h =>
        {
            h.WorldToScreen = static (game, world) => game.MainCamera?.WorldToScreen(world);
            h.Game.EndOfFrame += () => saveStarted = Stopwatch.GetTimestamp();
        });
        host.Game.EndOfFrame += () => saveMs = Stopwatch.GetElapsedTime(saveStarted).TotalMilliseconds;
        var preferences = host.Game.Service<Preferences>();
        preferences.WriteBehind = true;
        Brisvane.UI.Screens.HomePage.Instance?.Hide();
        manager.GotoLevel("Easy", 0);
        host.Run(30);

        CarBlockDesp? best = null;
        var room = -1f;
        Vector2 towards = default;
        foreach (var car in manager.allBlocks)
        {
            var limits = manager.getMovableSpace(car);
            var span = Vector2.Distance(limits[0], limits[1]);
            if (span > room)
            {
                room = span;
                best = car;
                var pos = (Vector2)car.GetPos();
                towards = Vector2.Normalize((Vector2)(Vector2.Distance(limits[1], pos) > 0.5f ? limits[1] : limits[0]) - pos);
            }
        }

        var releases = new List<double>();
        var saves = new List<double>();
        var drags = new List<double>();
        var after = new List<double>();
        var step = towards * GameConstant.CarWidth;
        for (var i = 0; i < moves; i++)
        {
            var from = (Vector2)best!.GetPos();
            var to = from + (i % 2 == 0 ? step : -step);
            host.Press(host.ScreenOf(from));
            for (var f = 1; f <= 12; f++)
            {
                host.Pointer.Position = host.ScreenOf(Vector2.Lerp(from, to, f / 12f));
                drags.Add(Frame(host, preferences));
            }

            host.Pointer.Down = false;
            releases.Add(Frame(host, preferences));
            saves.Add(saveMs);
            for (var f = 0; f < 20; f++)
            {
                after.Add(Frame(host, preferences));
            }
        }

        var moved = manager.CurrMoves;
        host.Dispose();
        var rest = releases.Skip(1).Order().ToList();
        var restSaves = saves.Skip(1).Order().ToList();
        drags.Sort();
        Console.WriteLine(
            $"release frames ({moved} moves of {moves}, the file written behind the frame): first {releases[0]:F3} ms (its save {saves[0]:F3} ms); " +
            $"others median {rest[rest.Count / 2]:F3} ms (save {restSaves[restSaves.Count / 2]:F3} ms), longest {rest[^1]:F3} ms (save {restSaves[^1]:F3} ms); " +
            $"drag frames median {drags[drags.Count / 2]:F3} ms; the 20 frames after each release: longest {after.Max():F3} ms");
        return moved == moves ? 0 : 1;
    }

    // One headless frame, timed, then the wait for its save as the window host waits before showing it.
    private static double Frame(Brisvane.Engine.Hosting.HeadlessHost host, Preferences preferences)
    {
        var t = Stopwatch.GetTimestamp();
        host.Run();
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        preferences.WaitForWrite();
        return ms;
    }
}
