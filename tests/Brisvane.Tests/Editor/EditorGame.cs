using System.Numerics;
using Brisvane.Editor;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Editor;

/// <summary>The real game on its home screen with the editor opened by its button; drags go through the scripted pointer.</summary>
public sealed class EditorGame : IDisposable
{
    public EditorGame(string? document = null, string? dataDir = null)
    {
        Play = new PlayGame(document, dataDir: dataDir, home: true);
        Play.ClickUi(HomePage.Instance!.Node.Find("content/editor")!);
        Assert.True(Page.Node.ActiveInHierarchy);
        Settle();
    }

    public PlayGame Play { get; }

    public EditorPage Page => EditorPage.Instance ?? throw new InvalidOperationException("no editor");

    public BoardState Board => Page.Board.Current;

    public Vector2 ScreenOfCell(int x, int y) => Play.Host.ScreenOf(Page.CellWorldCenter(new GridPoint(x, y)));

    public Vector2 ScreenOfNode(Node node) => Play.Host.ScreenOf(node.GetComponent<RectTransform>()!.WorldCenter);

    /// <summary>Drags palette item <paramref name="tool"/> and drops it with its first cell on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void DragFromPalette(string tool, int x, int y)
    {
        Play.Host.Drag(ScreenOfNode(Page.PaletteItem(tool)), ScreenOfCell(x, y), 6);
        Play.Host.Run();
    }

    /// <summary>Drags the piece under cell (<paramref name="fx"/>, <paramref name="fy"/>) so that cell lands on (<paramref name="tx"/>, <paramref name="ty"/>).</summary>
    public void DragCell(int fx, int fy, int tx, int ty)
    {
        Play.Host.Drag(ScreenOfCell(fx, fy), ScreenOfCell(tx, ty), 6);
        Play.Host.Run();
    }

    /// <summary>Clicks a button of the editor by its path under the screen ("controls/undo").</summary>
    public void Click(string path) => Play.ClickUi(Page.Node.Find(path)!);

    /// <summary>Waits for the worker's verdict on the board as it stands and lets the frame that shows it run.</summary>
    public Verdict Settle()
    {
        for (var i = 0; i < 50 && Page.Verdict.Kind == VerdictKind.Judging; i++)
        {
            Assert.True(Page.Worker.WaitIdle(TimeSpan.FromSeconds(60)), "the verdict did not come within a minute");
            Play.Host.Run();
        }

        return Page.Verdict;
    }

    public void Dispose() => Play.Dispose();
}
