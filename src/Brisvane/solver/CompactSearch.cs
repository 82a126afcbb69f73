using System.Buffers;
using System.Runtime.CompilerServices;

namespace Klotski;

/// <summary>
/// The default search of <see cref="KlotskiSolver"/>: the same states in the same order as the
/// copy-per-successor search, with every state kept as the cells of its blocks in flat borrowed arrays.
/// </summary>
internal sealed class CompactSearch(KlotskiSolver solver)
{
    // The same search as SolveByCopies, successor for successor, with every state kept as the cells of
    // its blocks in flat arrays instead of a grid and block list of its own. A block's cell is its index
    // in the bordered grid, so moving by (dx, dy) adds dx + dy * stride.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<SolveStep>? Run()
    {
        var initial = solver.states[0];
        var n = initial.blocks.Count;
        var stride = solver.width + 2;
        var gridCells = (solver.height + 2) * stride;
        var shapes = new GridPoint[n];
        var steps = new int[n][];
        var fronts = new int[n][];
        var offsets = new GridPoint[n][];
        for (var bi = 0; bi < n; bi++)
        {
            var block = initial.blocks[bi];
            shapes[bi] = block.shape;
            offsets[bi] = block.directions?.ToArray() ?? [];
            steps[bi] = offsets[bi].Select(d => d.x + d.y * stride).ToArray();
            fronts[bi] = offsets[bi].Select(d => d.x > 0 ? block.shape.x - 1 : d.y > 0 ? (block.shape.y - 1) * stride : 0).ToArray();
        }

        // Whether every slide of a block from where it was just moved ends where one slide from the parent
        // ended: true when its directions lie on one axis and no slide on this board can reach the cap.
        var revisits = new bool[n];
        for (var bi = 0; bi < n; bi++)
        {
            revisits[bi] = Math.Max(solver.width, solver.height) <= KlotskiSolver.MaxSlide
                && (offsets[bi].All(d => d.y == 0) || offsets[bi].All(d => d.x == 0));
        }

        var footprint = new int[n][];
        for (var bi = 0; bi < n; bi++)
        {
            var s = shapes[bi];
            footprint[bi] = Enumerable.Range(0, s.x * s.y).Select(c => c % s.x + c / s.x * stride).ToArray();
        }

        var hashAt = new int[n * gridCells];
        var keyAt = new ulong[n * gridCells * solver.keyWords];
        for (var bi = 0; bi < n; bi++)
        {
            for (var y = 0; y + shapes[bi].y <= solver.height; y++)
            {
                for (var x = 0; x + shapes[bi].x <= solver.width; x++)
                {
                    var at = bi * gridCells + (y + 1) * stride + x + 1;
                    for (var i = 0; i < shapes[bi].x; i++)
                    {
                        for (var j = 0; j < shapes[bi].y; j++)
                        {
                            hashAt[at] ^= solver.zobristHash[y + j, x + i, solver.blockTypes[bi]] ^ solver.zobristHash[y + j, x + i, 0];
                            var cell = (y + j) * solver.width + x + i;
                            keyAt[at * solver.keyWords + cell / solver.cellsPerWord] |= (ulong)solver.blockKeys[bi] << (cell % solver.cellsPerWord * solver.bitsPerCell);
                        }
                    }
                }
            }
        }

        var grid = new int[gridCells];
        for (var r = 0; r < solver.height + 2; r++)
        {
            for (var c = 0; c < stride; c++)
            {
                grid[r * stride + c] = r == 0 || c == 0 || r == solver.height + 1 || c == stride - 1 ? GameState.BOARD_CELL_BORDER : GameState.BOARD_CELL_EMPTY;
            }
        }

        var capacity = 1024;
        var positions = Rent<int>(capacity * n);
        var parents = Rent<int>(capacity);
        var moves = Rent<int>(capacity);
        var hashes = Rent<int>(capacity);
        try
        {
            for (var bi = 0; bi < n; bi++)
            {
                positions[bi] = (initial.blocks[bi].position.y + 1) * stride + initial.blocks[bi].position.x + 1;
            }

            parents[0] = -1;
            hashes[0] = initial.hash;
            var count = 1;
            var ep = solver.problem.escapePoint;
            var escapeCell = ep.x >= 0 && ep.y >= 0 && ep.x < solver.width && ep.y < solver.height ? (ep.y + 1) * stride + ep.x + 1 : -1;
            var escapeIndex = n - 1;
            var key = solver.scratch.AsSpan();

            for (var node = 0; node < count; node++)
            {
                solver.statesExamined++;
                var own = node * n;
                if (positions[own + escapeIndex] == escapeCell)
                {
                    solver.log.Debug("find a solution");
                    return solver.outputMoveRecords(solver.Materialize(node, parents, moves, hashes));
                }

                Paint(grid, positions, own, footprint, paint: true);
                var mine = solver.placements.AsSpan(node * solver.keyWords, solver.keyWords);

                // Any slide of the block just moved ends on a placement one slide away from the parent, and
                // all of those were reached when the parent was examined.
                var justMoved = node == 0 ? -1 : moves[node] >> 16;
                if (justMoved >= 0 && !revisits[justMoved])
                {
                    justMoved = -1;
                }

                for (var bi = 0; bi < n; bi++)
                {
                    if (bi == justMoved)
                    {
                        continue;
                    }

                    var from = positions[own + bi];
                    var blockSteps = steps[bi];
                    for (var di = 0; di < blockSteps.Length; di++)
                    {
                        var step = blockSteps[di];
                        var front = from + fronts[bi][di];
                        for (var k = 1; k <= KlotskiSolver.MaxSlide; k++)
                        {
                            // Every cell short of the front passed at k - 1, so only the front cell is new.
                            front += step;
                            var v = grid[front];
                            if (v != GameState.BOARD_CELL_EMPTY && v != bi + 1)
                            {
                                break;
                            }

                            var to = from + step * k;
                            var hash = hashes[node] ^ hashAt[bi * gridCells + from] ^ hashAt[bi * gridCells + to];
                            var a = (bi * gridCells + from) * solver.keyWords;
                            var b = (bi * gridCells + to) * solver.keyWords;
                            for (var w = 0; w < solver.keyWords; w++)
                            {
                                key[w] = mine[w] ^ keyAt[a + w] ^ keyAt[b + w];
                            }

                            if (!solver.visited.TryAdd(hash, key))
                            {
                                continue;
                            }

                            if (count == capacity)
                            {
                                capacity *= 2;
                                Grow(ref positions, capacity * n, count * n);
                                Grow(ref parents, capacity, count);
                                Grow(ref moves, capacity, count);
                                Grow(ref hashes, capacity, count);
                            }

                            Array.Copy(positions, own, positions, count * n, n);
                            positions[count * n + bi] = to;
                            parents[count] = node;
                            moves[count] = PackMove(bi, offsets[bi][di].x * k, offsets[bi][di].y * k);
                            hashes[count] = hash;
                            solver.KeepScratch();
                            mine = solver.placements.AsSpan(node * solver.keyWords, solver.keyWords);
                            count++;
                        }
                    }
                }

                Paint(grid, positions, own, footprint, paint: false);
            }

            return null;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(positions);
            ArrayPool<int>.Shared.Return(parents);
            ArrayPool<int>.Shared.Return(moves);
            ArrayPool<int>.Shared.Return(hashes);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Paint(int[] grid, int[] positions, int own, int[][] footprint, bool paint)
    {
        for (var bi = 0; bi < footprint.Length; bi++)
        {
            var cell = positions[own + bi];
            var value = paint ? bi + 1 : GameState.BOARD_CELL_EMPTY;
            foreach (var offset in footprint[bi])
            {
                grid[cell + offset] = value;
            }
        }
    }

    internal static T[] Rent<T>(int length) => ArrayPool<T>.Shared.Rent(length);

    // Moves the first `keep` elements into a borrowed array of at least `length` and gives the old one back.
    internal static void Grow<T>(ref T[] array, int length, int keep)
    {
        var grown = ArrayPool<T>.Shared.Rent(length);
        Array.Copy(array, grown, keep);
        ArrayPool<T>.Shared.Return(array);
        array = grown;
    }

    internal static int PackMove(int block, int dx, int dy) => (block << 16) | ((dx + 128) << 8) | (dy + 128);
}
