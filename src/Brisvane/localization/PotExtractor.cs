/*
 * Finds the translatable texts in C# source by scanning characters and patterns, without a
 * compiler, and writes them as a PO template. Extract first gathers the string constants of the
 * source files, then blanks the comments of each file, lets CallsOf cut the known calls into
 * arguments, and turns those into texts through Resolve or Literal. Its local Add merges repeated
 * texts and keeps the order in which they were found. Template writes the resulting messages, with
 * Quote doing the escaping. The scan reads a blanked copy and the original by the same index, so
 * blanking must not change the length of the text.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brisvane.Localization;

/// <summary>
/// Reads the texts of the catalogue out of the game's source: the English texts of <c>Tr.T</c>,
/// <c>Tr.F</c>, <c>Tr.N</c> (singular and plural), <c>Tr.Mark</c> and <c>Tr.BindT</c> calls, the texts
/// given to the screen kit's labels and buttons (<c>ScreenKit.Label</c>, <c>MakeButton</c>,
/// <c>MakeIconButton</c>), which translate what they are given, and the chapter names of the level data.
/// A call given a constant instead of a literal is read through the constant's declaration. Writes the
/// template (.pot) the catalogues are made from.
/// </summary>
public static partial class PotExtractor
{
    /// <summary>
    /// The number is the zero-based position of the text among the call's arguments. Tr.N is read
    /// separately in Extract because it carries two texts.
    /// </summary>
    private static readonly (string Call, int Argument)[] Calls =
    [
        ("Tr.T", 0), ("Tr.F", 0), ("Tr.Mark", 0), ("Tr.BindT", 1),
        ("ScreenKit.Label", 2), ("ScreenKit.MakeButton", 2), ("ScreenKit.MakeIconButton", 2),
    ];

    /// <summary>A text of the template: its id, its plural id (null for none), and where it is used.</summary>
    public sealed record Message(string Id, string? Plural, IReadOnlyList<string> Places);

    /// <summary>
    /// The messages of the game's source folder <paramref name="sourceRoot"/> (src/Brisvane) and the chapter
    /// names of <paramref name="levelData"/> (its top-level member names), ordered by their first place.
    /// </summary>
    public static IReadOnlyList<Message> Extract(string sourceRoot, string? levelData)
    {
        // Build output under obj and bin is left out. The ordinal sort and the relative paths with
        // forward slashes keep the template's order and places from varying with the file system's
        // listing or the root folder's location.
        var files = Directory.GetFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => (Path: Path.GetRelativePath(sourceRoot, f).Replace('\\', '/'), Text: File.ReadAllText(f)))
            .ToList();
        // Gathered from the whole list before any call is read, so a constant declared in a later
        // file can still be resolved.
        var constants = Constants(files);
        var found = new Dictionary<string, (string? Plural, List<string> Places)>(StringComparer.Ordinal);
        // Keeps the ids in the order they were first found, since a Dictionary does not promise
        // one.
        var order = new List<string>();

        void Add(string id, string? plural, string place)
        {
            // A text such as "{0}/{1}" has no letters and so nothing to translate; an empty id
            // would collide with the template's header entry.
            if (id.Length == 0 || !id.Any(char.IsLetter))
            {
                return;
            }

            if (!found.TryGetValue(id, out var entry))
            {
                entry = (plural, []);
                found[id] = entry;
                order.Add(id);
            }

            // The tuple is a copy, but its list is the one held in found, so adding to it is
            // enough. Two calls with the same text on one line give a single place.
            if (!entry.Places.Contains(place))
            {
                entry.Places.Add(place);
            }
        }

        foreach (var (path, text) in files)
        {
            var clean = BlankComments(text);
            // Within a file, messages are found call name by call name in the order of Calls, with
            // Tr.N last, and not from top to bottom.
            foreach (var (call, argument) in Calls)
            {
                foreach (var (args, line) in CallsOf(clean, text, call))
                {
                    if (argument < args.Count && Resolve(args[argument], path, constants) is { } values)
                    {
                        // A constant's name can match several declarations, and each value becomes
                        // a message.
                        foreach (var v in values)
                        {
                            Add(v, null, path + ":" + line);
                        }
                    }
                }
            }

            foreach (var (args, line) in CallsOf(clean, text, "Tr.N"))
            {
                // Both texts must be literals here: Tr.N does not go through Resolve, so a call
                // given a constant adds nothing.
                if (args.Count >= 2 && Literal(args[0]) is { } one && Literal(args[1]) is { } many)
                {
                    Add(one, many, path + ":" + line);
                }
            }
        }

        // A null path or an absent file simply yields no chapter names. A file that is there must
        // hold a JSON object, or EnumerateObject throws.
        if (levelData is not null && File.Exists(levelData))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(levelData));
            foreach (var chapter in doc.RootElement.EnumerateObject())
            {
                Add(chapter.Name, null, "chapter name");
            }
        }

        return [.. order.Select(id => new Message(id, found[id].Plural, found[id].Places))];
    }

    /// <summary>The template of <paramref name="messages"/> in PO format.</summary>
    public static string Template(IEnumerable<Message> messages)
    {
        var sb = new StringBuilder();
        // The entry with the empty id is the header, which PoCatalogue looks for when it reads the
        // plural rule. Its two forms match the msgstr[0] and msgstr[1] written for plural messages
        // below.
        sb.Append("msgid \"\"\nmsgstr \"\"\n")
            .Append("\"Project-Id-Version: Brisvane\\n\"\n")
            .Append("\"MIME-Version: 1.0\\n\"\n")
            .Append("\"Content-Type: text/plain; charset=UTF-8\\n\"\n")
            .Append("\"Content-Transfer-Encoding: 8bit\\n\"\n")
            .Append("\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n");
        foreach (var m in messages)
        {
            sb.Append('\n');
            // At most three places are written, however many the message has.
            foreach (var place in m.Places.Take(3))
            {
                sb.Append("#: ").Append(place).Append('\n');
            }

            // An opening brace is taken as the sign of a format text: "Level {0}" gets the flag,
            // "Level" does not.
            if (m.Id.Contains('{', StringComparison.Ordinal))
            {
                sb.Append("#, csharp-format\n");
            }

            sb.Append("msgid ").Append(Quote(m.Id)).Append('\n');
            if (m.Plural is null)
            {
                sb.Append("msgstr \"\"\n");
            }
            else
            {
                sb.Append("msgid_plural ").Append(Quote(m.Plural)).Append('\n')
                    .Append("msgstr[0] \"\"\nmsgstr[1] \"\"\n");
            }
        }

        return sb.ToString();
    }

    /// <summary>A PO quoted string; a text with line breaks is split after each "\n".</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Backslashes go first; done later, the step would double the backslashes that the other
        // replacements put in.
        static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
            .Replace("\t", "\\t", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        // A text without a line break, or whose only one is its last character, stays on one line.
        if (!text.Contains('\n', StringComparison.Ordinal) || text.IndexOf('\n', StringComparison.Ordinal) == text.Length - 1)
        {
            return "\"" + Escape(text) + "\"";
        }

        var parts = text.Split('\n');
        // Starts with an empty quoted string on the keyword's line, the rest following as
        // continuation lines: "a", line break, "b" is written as "", then "a\n", then "b".
        var sb = new StringBuilder("\"\"");
        for (var i = 0; i < parts.Length; i++)
        {
            // Split removed the line breaks, so each piece but the last gets its own back.
            var piece = i < parts.Length - 1 ? parts[i] + "\n" : parts[i];
            // The last piece is empty when the text ends in a line break and would only add an
            // empty string.
            if (piece.Length > 0)
            {
                sb.Append("\n\"").Append(Escape(piece)).Append('"');
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Gives the texts an argument stands for: a literal's own value, or the values of the constant
    /// it names. Null means the argument is neither, and Extract then passes over the call.
    /// </summary>
    private static IReadOnlyList<string>? Resolve(string argument, string path, Dictionary<string, List<(string Path, string Class, string Value)>> constants)
    {
        if (Literal(argument) is { } literal)
        {
            return [literal];
        }

        var name = argument.Trim();
        // Lets through plain or dotted names only, so concatenations, calls and interpolated
        // strings end here.
        if (!IdentifierPattern().IsMatch(name))
        {
            return null;
        }

        var parts = name.Split('.');
        if (!constants.TryGetValue(parts[^1], out var candidates))
        {
            return null;
        }

        // In "Brisvane.Menu.Title" the constant is "Title" and its owner "Menu"; what stands
        // before the owner is not compared. Classes of the same name in different namespaces
        // therefore give their values together.
        if (parts.Length > 1)
        {
            var owner = parts[^2];
            var owned = candidates.Where(c => c.Class == owner).ToList();
            return owned.Count > 0 ? [.. owned.Select(c => c.Value)] : null;
        }

        // A name without an owner is looked up only among the constants declared in the same file.
        var local = candidates.Where(c => c.Path == path).ToList();
        return local.Count > 0 ? [.. local.Select(c => c.Value)] : null;
    }

    private static Dictionary<string, List<(string Path, string Class, string Value)>> Constants(List<(string Path, string Text)> files)
    {
        var result = new Dictionary<string, List<(string, string, string)>>(StringComparer.Ordinal);
        foreach (var (path, text) in files)
        {
            var classes = ClassPattern().Matches(text).Select(m => (m.Index, m.Groups[1].Value)).ToList();
            foreach (Match m in ConstantPattern().Matches(text))
            {
                // The owner is the nearest class, record or struct declared above the constant,
                // judged by position and not by braces. With none above, the default tuple has a
                // null name and "" is used.
                var owner = classes.LastOrDefault(c => c.Index < m.Index).Value ?? "";
                if (Literal(m.Groups[2].Value) is { } value)
                {
                    if (!result.TryGetValue(m.Groups[1].Value, out var list))
                    {
                        list = [];
                        result[m.Groups[1].Value] = list;
                    }

                    list.Add((path, owner, value));
                }
            }
        }

        return result;
    }

    // Whether the call at "at" is written with the catalogue's namespace: "Localization.Tr.T(",
    // "Brisvane.Localization.Tr.T(".
    private static bool Qualified(string clean, int at)
    {
        // The long prefix is needed as well: in "Brisvane.Localization.Tr.T(" the short one
        // matches too, but the dot before it makes the test below refuse it.
        foreach (var prefix in new[] { "Brisvane.Localization.", "Localization." })
        {
            var from = at - prefix.Length;
            // The character before the prefix must not continue a name, so
            // "Other.Localization.Tr.T(" is refused.
            if (from >= 0 && string.CompareOrdinal(clean, from, prefix, 0, prefix.Length) == 0
                && (from == 0 || !(char.IsLetterOrDigit(clean[from - 1]) || clean[from - 1] is '_' or '.')))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The arguments of every call of <paramref name="call"/> in <paramref name="clean"/>, split at top-level commas, with the call's line.</summary>
    private static IEnumerable<(List<string> Args, int Line)> CallsOf(string clean, string original, string call)
    {
        var at = 0;
        while ((at = clean.IndexOf(call + "(", at, StringComparison.Ordinal)) >= 0)
        {
            // The character before the call tells a longer name apart: "MyTr.T(" has a "y" there
            // and is passed over.
            var before = at > 0 ? clean[at - 1] : ' ';
            var qualified = Qualified(clean, at);
            var start = at + call.Length + 1;
            // Moves on before the test below, or its continue would find the same call forever. It
            // moves only past the opening parenthesis, so a call nested in the arguments, as in
            // Tr.F(Tr.Mark("x")), is found in its turn.
            at = start;
            if ((char.IsLetterOrDigit(before) || before == '_' || before == '.') && !qualified)
            {
                continue;
            }

            var args = new List<string>();
            var depth = 0;
            var piece = new StringBuilder();
            for (var i = start; i < clean.Length; i++)
            {
                var c = clean[i];
                if (c == '"')
                {
                    // A string is taken whole, so commas and brackets inside it neither split
                    // arguments nor change the depth.
                    var end = StringEnd(clean, i);
                    piece.Append(original, i, end - i + 1);
                    i = end;
                    continue;
                }

                // Brackets and braces count like parentheses: ("a, b", F(1, 2)) gives two
                // arguments, as the comma between 1 and 2 is at depth 1.
                if (c is '(' or '[' or '{')
                {
                    depth++;
                }
                else if (c is ')' or ']' or '}')
                {
                    if (depth == 0)
                    {
                        // The parenthesis that closes the call has no opening one in the count, so
                        // it ends the last argument. A call without arguments gives one empty
                        // piece.
                        args.Add(piece.ToString());
                        break;
                    }

                    depth--;
                }
                else if (c == ',' && depth == 0)
                {
                    args.Add(piece.ToString());
                    piece.Clear();
                    continue;
                }

                piece.Append(c);
            }

            // Line breaks before the arguments, plus one, give the line of the call's opening
            // parenthesis.
            yield return (args, original.AsSpan(0, start).Count('\n') + 1);
        }
    }

    /// <summary>The value of a regular C# string literal (a single one, not concatenated), else null.</summary>
    private static string? Literal(string argument)
    {
        var s = argument.Trim();
        // The string must end at the last character, which refuses "a" + "b": its first string
        // ends sooner. Verbatim and interpolated strings do not begin with a quote and are refused
        // too.
        if (s.Length < 2 || s[0] != '"' || StringEnd(s, 0) != s.Length - 1)
        {
            return null;
        }

        var sb = new StringBuilder();
        for (var i = 1; i < s.Length - 1; i++)
        {
            if (s[i] != '\\')
            {
                sb.Append(s[i]);
                continue;
            }

            var e = s[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    sb.Append((char)Convert.ToInt32(s.Substring(i + 1, 4), 16));
                    i += 4;
                    break;
                // For \" and \\ the character after the backslash is the value itself.
                default: sb.Append(e); break;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Gives the index of the quote that closes the string opened at open, stepping over escaped
    /// characters. Without a closing quote it gives the last index, so the callers' scans stop at
    /// the end of the text.
    /// </summary>
    private static int StringEnd(string text, int open)
    {
        for (var i = open + 1; i < text.Length; i++)
        {
            if (text[i] == '\\')
            {
                i++;
            }
            else if (text[i] == '"')
            {
                return i;
            }
        }

        return text.Length - 1;
    }

    /// <summary>The text with comments blanked (string literals kept), so a call named in a comment is not read.</summary>
    private static string BlankComments(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '"')
            {
                // Jumping over the string keeps the "//" of an address inside it from being taken
                // for a comment.
                i = StringEnd(text, i);
            }
            else if (chars[i] == '\'')
            {
                // A character literal, such as '"' or '\'', is skipped whole.
                i += i + 1 < chars.Length && chars[i + 1] == '\\' ? 3 : 2;
            }
            else if (chars[i] == '/' && i + 1 < chars.Length && chars[i + 1] == '/')
            {
                // Stops at the line break and leaves it in place, since CallsOf counts lines by
                // offset.
                while (i < chars.Length && chars[i] != '\n')
                {
                    chars[i++] = ' ';
                }
            }
            else if (chars[i] == '/' && i + 1 < chars.Length && chars[i + 1] == '*')
            {
                while (i + 1 < chars.Length && !(chars[i] == '*' && chars[i + 1] == '/'))
                {
                    // Line breaks inside a block comment are kept, so the blanked text has the
                    // same lines as the original.
                    if (chars[i] != '\n')
                    {
                        chars[i] = ' ';
                    }

                    i++;
                }
            }
        }

        return new string(chars);
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex IdentifierPattern();

    /// <summary>
    /// Group 1 is the name and group 2 the literal with its quotes, as Literal expects it. The
    /// semicolon must follow the literal, so a constant joined from several strings is not matched.
    /// </summary>
    [GeneratedRegex(@"\bconst\s+string\s+([A-Za-z_][A-Za-z0-9_]*)\s*=\s*(""(?:[^""\\\n]|\\.)*"")\s*;")]
    private static partial Regex ConstantPattern();

    [GeneratedRegex(@"\b(?:class|record|struct)\s+([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex ClassPattern();
}
