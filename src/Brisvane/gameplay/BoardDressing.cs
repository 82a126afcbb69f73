using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>What stands around the cars: the exit markers at the board's edge and the bollards on its walls.</summary>
public sealed class BoardDressing
{
    private readonly GameManager m;

    public BoardDressing(GameManager manager) => m = manager;

    /// <summary>Stands a bollard on every wall cell of the level, at the scale of the cars.</summary>
    public void PlaceBollards(LevelDesp level)
    {
        foreach (var cell in LevelBoard.FindWalls(level.data, level.blockCount))
        {
            var node = m.moveZone.CreateChild("bollard");
            var p = (new GridVector(cell.x, m.height - 1 - cell.y) + m.offset) * m.carWidth;
            node.LocalPosition = new Vector3(p.x, p.y, 0f);
            node.LocalScale = new Vector3(m._scale, m._scale, 1f);
            node.AddComponent(new SpriteRenderer { Picture = m.bollardPicture, SortingOrder = DrawOrder.Bollard });
            m.bollards.Add(node);
        }
    }

    internal void ClearBollards()
    {
        foreach (var node in m.bollards)
        {
            node.Destroy();
        }

        m.bollards.Clear();
    }

    /// <summary>
    /// Adds the level's walls to a problem built from the live cars, as immovable single cells, so a
    /// solution never runs a car through a bollard. Every problem built from <see cref="GameManager.allBlocks"/> needs it.
    /// </summary>
    public KlotskiProblem AddWallBlocks(KlotskiProblem problem)
    {
        problem.blocks.AddRange(LevelBoard.WallBlocks(m.map, m.currLv.blockCount));
        return problem;
    }

    /// <summary>Places and shows the exit marker(s) of the 1-based exit cell; a corner cell shows two.</summary>
    public void setEscapPoint(int num, GridVector exit, GridPoint boardSize)
    {
        m.escape_left.SetActive(false);
        m.escape_right.SetActive(false);
        m.escape_up.SetActive(false);
        m.escape_down.SetActive(false);

        var p = new GridVector(exit.x - 1, boardSize.y - exit.y);
        var side = p.x == 0 ? m.escape_left : p.x == boardSize.x - 1 ? m.escape_right : null;
        if (side is not null)
        {
            side.LocalScale = new System.Numerics.Vector3(1f, m._scale, 0f);
            side.LocalPosition = new System.Numerics.Vector3(side.LocalPosition.X, (p.y + m.offset.y) * m.carWidth, 0f);
            side.SetActive(true);
        }

        var end = p.y == boardSize.y - 1 ? m.escape_up : p.y == 0 ? m.escape_down : null;
        if (end is null)
        {
            return;
        }

        end.LocalScale = new System.Numerics.Vector3(m._scale, 1f, 0f);
        end.LocalPosition = new System.Numerics.Vector3((p.x + m.offset.x) * m.carWidth, end.LocalPosition.Y, 0f);
        end.SetActive(true);
    }
}
