/*
 * Flattens a solver problem into lists of integers and writes them as JSON. FromProblem copies the
 * numbers into new lists, so later changes to the problem do not reach the record. ToString reads
 * the public, mutable fields when called, so its text shows whatever they hold at that moment,
 * with the integer lists going through WriteList.
 */
using System.Text;
using System.Text.Json;

namespace SolveData;

/// <summary>The text form of a solver problem. Directions are written as their components, x then y, one after the other.</summary>
public sealed class SolveInputStructure
{
    public string? name;
    public List<Block> blocks = [];
    public List<int> boardSize = [];
    public List<int> escapePoint = [];

    /// <summary>The record of <paramref name="problem"/>, its blocks in list order.</summary>
    public static SolveInputStructure FromProblem(Klotski.KlotskiProblem problem, string? name = null)
    {
        var result = new SolveInputStructure { name = name };
        result.boardSize.AddRange([problem.boardSize.x, problem.boardSize.y]);
        result.escapePoint.AddRange([problem.escapePoint.x, problem.escapePoint.y]);
        foreach (var b in problem.blocks)
        {
            // Directions (1, 0) and (0, -1) become 1, 0, 0, -1, so the count is even; null
            // directions give an empty list, the same as a block with none.
            var directions = new List<int>();
            foreach (var d in b.directions ?? [])
            {
                directions.AddRange([d.x, d.y]);
            }

            result.blocks.Add(new Block([b.shape.x, b.shape.y], [b.position.x, b.position.y], directions));
        }

        return result;
    }

    /// <summary>Compact JSON with one key per field, named as the field.</summary>
    public override string ToString()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, flushing it into the
        // stream, before the bytes are read below.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            // A null name keeps its key and is written as JSON null.
            writer.WriteString("name", name);
            writer.WriteStartArray("blocks");
            foreach (var block in blocks)
            {
                writer.WriteStartObject();
                WriteList(writer, "shape", block.shape);
                WriteList(writer, "position", block.position);
                WriteList(writer, "directions", block.directions);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            WriteList(writer, "boardSize", boardSize);
            WriteList(writer, "escapePoint", escapePoint);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// An empty list still writes its key, with an empty array.
    /// </summary>
    private static void WriteList(Utf8JsonWriter writer, string key, List<int> values)
    {
        writer.WriteStartArray(key);
        foreach (var v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }
}

/// <summary>The text form of one block.</summary>
public sealed class Block(List<int> shape, List<int> position, List<int> directions)
{
    /// <summary>
    /// Keeps the caller's list itself, not a copy.
    /// </summary>
    public List<int> shape = shape;
    public List<int> position = position;
    public List<int> directions = directions;
}
