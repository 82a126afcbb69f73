/*
 * Turns the text of a PO catalogue into a lookup from message key to translated forms, and copies
 * that lookup into a GetText.NET catalogue. Parse walks the lines once, gathering keywords and
 * their continuation strings into a current Entry, which the local function Finish checks, stores
 * and replaces at each entry boundary. Only after the last line does it read the header entry,
 * because the plural count found there decides whether a plural entry is accepted. Faults in the
 * text surface from Parse as FormatException, so Load works on messages already checked.
 */
using System.Globalization;
using System.Text;
using GetText;
using GetText.Loaders;
using GetText.Plural;

namespace Brisvane.Localization;

/// <summary>
/// A gettext PO catalogue read into memory: its messages (English id, translations by plural form) and
/// its Plural-Forms rule. Fuzzy and obsolete entries and empty translations are left out, so an entry
/// that is not finished reads as English. <see cref="Load"/> fills a GetText.NET <see cref="Catalog"/>.
/// </summary>
public sealed class PoCatalogue : ILoader
{
    /// <summary>
    /// Keyed by the message id, or by context, Catalog.CONTEXTGLUE and id when the entry has a
    /// msgctxt. A value holds one text for a plain message and PluralCount texts for a plural one.
    /// </summary>
    private readonly Dictionary<string, string[]> messages = new(StringComparer.Ordinal);

    private PoCatalogue()
    {
    }

    /// <summary>The message ids with their translations (one per plural form for a plural message).</summary>
    public IReadOnlyDictionary<string, string[]> Messages => messages;

    /// <summary>The Plural-Forms header, e.g. "nplurals=2; plural=(n != 1);"; "" when the file has none.</summary>
    public string PluralForms { get; private set; } = "";

    /// <summary>The Language header ("de", "zh_Hans"); "" when the file has none.</summary>
    public string LanguageHeader { get; private set; } = "";

    /// <summary>Number of plural forms the rule names (1 without a rule... read as 2, the English rule).</summary>
    public int PluralCount { get; private set; } = 2;

    /// <summary>
    /// Reads a PO text. Throws <see cref="FormatException"/> naming the line of the first fault: text
    /// outside an entry, a broken quoted string, an entry without msgid, a plural entry whose forms do not
    /// match the Plural-Forms count, or a Plural-Forms rule GetText.NET cannot read.
    /// </summary>
    public static PoCatalogue Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var po = new PoCatalogue();
        var entries = new List<Entry>();
        var current = new Entry();
        // The keyword last read, so that a following line of bare quoted text is added to the
        // right part of the entry; null between entries.
        string? field = null;
        var lineNumber = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0)
            {
                // A blank line closes the entry. Several in a row do no harm, since Finish stores
                // nothing when there is no content.
                Finish();
                continue;
            }

            if (line.StartsWith("#~", StringComparison.Ordinal))
            {
                // Only the mark is kept; the text after it is not read. An entry made of nothing
                // but such lines has no content, so Finish drops it.
                current.Obsolete = true;
                continue;
            }

            if (line.StartsWith("#,", StringComparison.Ordinal))
            {
                // A flag line belongs to the entry below it, so when no blank line came between,
                // the entry above is closed first and does not receive the flag.
                if (current.HasContent)
                {
                    Finish();
                }

                // "#, fuzzy, csharp-format" splits into "fuzzy" and "csharp-format" once trimmed,
                // and the first sets the flag.
                current.Fuzzy |= line[2..].Split(',').Any(f => f.Trim() == "fuzzy");
                continue;
            }

            if (line.StartsWith('#'))
            {
                if (current.HasContent)
                {
                    Finish();
                }

                continue;
            }

            if (line.StartsWith('"'))
            {
                if (field is null)
                {
                    throw Fault(lineNumber, "a quoted text outside an entry");
                }

                current.Append(field, Unquote(line, lineNumber));
                continue;
            }

            var space = line.IndexOf(' ');
            // The line is trimmed, so the case met here is -1: a word standing alone without a
            // value.
            if (space <= 0)
            {
                throw Fault(lineNumber, $"'{Shorten(line)}' is not a PO line");
            }

            var keyword = line[..space];
            var value = Unquote(line[(space + 1)..].Trim(), lineNumber);
            if (keyword is "msgctxt" || (keyword is "msgid" && current.HasId))
            {
                // A new msgctxt or a second msgid begins another entry even without a blank line.
                // Asking for HasId keeps a "#, fuzzy" flag, which counts as content, together with
                // the msgctxt below it.
                if (current.HasContent && current.HasId)
                {
                    Finish();
                }
            }

            // The index sits between the 7 characters of "msgstr[" and the closing bracket:
            // "msgstr[10]" is 10 long, so 2 characters are parsed. NumberStyles.None admits digits
            // only, which refuses "msgstr[-1]" and "msgstr[]" here and lets Entry parse the index
            // again without a check.
            if (keyword is not ("msgctxt" or "msgid" or "msgid_plural" or "msgstr")
                && !(keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']')
                    && int.TryParse(keyword.AsSpan(7, keyword.Length - 8), NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                throw Fault(lineNumber, $"unknown keyword '{Shorten(keyword)}'");
            }

            if (keyword != "msgctxt" && keyword != "msgid" && !current.HasId)
            {
                throw Fault(lineNumber, $"{keyword} before its msgid");
            }

            field = keyword;
            // Stays at the first keyword's line, so a fault found later points to where the entry
            // begins.
            current.Line = current.Line == 0 ? lineNumber : current.Line;
            current.Start(field, value);
        }

        // Closes the last entry when the text does not end in a line break.
        Finish();

        // The header is looked up before the flags are tested, so one marked fuzzy still supplies
        // its values.
        var header = entries.FirstOrDefault(e => e.Id.Length == 0 && e.Context is null);
        if (header is not null)
        {
            foreach (var h in header.Single.Split('\n'))
            {
                // Cuts at the first colon only, so "Plural-Forms: nplurals=2; plural=n==1 ? 0 :
                // 1;" keeps the rule's own colon in the value.
                var colon = h.IndexOf(':');
                if (colon <= 0)
                {
                    continue;
                }

                var name = h[..colon].Trim();
                var value = h[(colon + 1)..].Trim();
                if (name.Equals("Plural-Forms", StringComparison.OrdinalIgnoreCase))
                {
                    po.PluralForms = value;
                }
                else if (name.Equals("Language", StringComparison.OrdinalIgnoreCase))
                {
                    po.LanguageHeader = value;
                }
            }
        }

        if (po.PluralForms.Length > 0)
        {
            po.PluralCount = CheckPluralRule(po.PluralForms);
        }

        foreach (var e in entries)
        {
            if (e == header || e.Obsolete || e.Fuzzy)
            {
                continue;
            }

            // The context is part of the key, so the same English text can have a different
            // translation in each context.
            var key = e.Context is null ? e.Id : e.Context + Catalog.CONTEXTGLUE + e.Id;
            string[] forms;
            if (e.Plural is null)
            {
                forms = [e.Single];
            }
            else
            {
                // The count alone is not enough: with two forms expected, the indexes 0 and 2 give
                // the right count but leave 1 missing, which the second test catches.
                if (e.Forms.Count != po.PluralCount || Enumerable.Range(0, e.Forms.Count).Any(i => !e.Forms.ContainsKey(i)))
                {
                    throw Fault(e.Line, $"the plural entry \"{Shorten(e.Id)}\" has {e.Forms.Count} forms, its Plural-Forms {po.PluralCount}");
                }

                forms = [.. Enumerable.Range(0, e.Forms.Count).Select(i => e.Forms[i])];
            }

            // One empty form drops the whole message, so a plural with form 0 translated and form
            // 1 empty is not stored half done.
            if (forms.Any(f => f.Length == 0))
            {
                continue;
            }

            // Assigned rather than added: a repeated key does not throw, and the later entry wins.
            po.messages[key] = forms;
        }

        return po;

        // Closes the current entry: checks it, stores it if it has content, and starts a fresh one
        // with no field open. It shares current, field, entries and lineNumber with the loop
        // above.
        void Finish()
        {
            if (current.HasContent)
            {
                if (!current.HasId && !current.Obsolete)
                {
                    // Line is still 0 when a fuzzy flag is all the entry has; the line where it
                    // was closed is named then.
                    throw Fault(current.Line == 0 ? lineNumber : current.Line, "an entry without msgid");
                }

                // An empty msgstr passes, because HasStr records the keyword and not its text.
                // Such an entry is left out later as untranslated.
                if (!current.Obsolete && !current.HasStr)
                {
                    throw Fault(current.Line, $"the entry \"{Shorten(current.Id)}\" has no msgstr");
                }

                entries.Add(current);
            }

            // Done even when nothing was stored, so the obsolete mark of a block of "#~" lines
            // does not carry over to the next entry.
            current = new Entry();
            field = null;
        }
    }

    /// <summary>Fills <paramref name="catalog"/> with these messages and this plural rule.</summary>
    public void Load(Catalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var (id, forms) in messages)
        {
            // Replaces a translation the catalogue already holds under this key and leaves its
            // other keys alone.
            catalog.Translations[id] = forms;
        }

        // Without a rule of its own, this leaves the catalogue's plural rule as it is.
        if (PluralForms.Length > 0)
        {
            catalog.PluralRule = new AstPluralRuleGenerator(PluralForms).CreateRule(catalog.CultureInfo);
        }
    }

    /// <summary>The number of forms of a Plural-Forms rule, after checking it gives a form in range for 0 to 199.</summary>
    private static int CheckPluralRule(string pluralForms)
    {
        IPluralRule rule;
        try
        {
            rule = new AstPluralRuleGenerator(pluralForms).CreateRule(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            // The rule parser's exceptions are turned into the type Parse uses for other faults,
            // so a caller has one type to handle for bad text.
            throw new FormatException($"its Plural-Forms '{Shorten(pluralForms)}' cannot be read");
        }

        // With "nplurals=2; plural=n;" the counts 0 and 1 give forms 0 and 1, but 2 gives form 2
        // and throws. Unchecked, such a rule would pick a form the entries do not have.
        for (var n = 0; n < 200; n++)
        {
            var form = rule.Evaluate(n);
            if (form < 0 || form >= rule.NumPlurals)
            {
                throw new FormatException($"its plural rule gives form {form} for {n}, beyond nplurals={rule.NumPlurals}");
            }
        }

        return rule.NumPlurals;
    }

    private static FormatException Fault(int line, string what) => new($"line {line}: {what}");

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Takes off the outer quotes and decodes the escapes; the line number serves only the fault
    /// messages.
    /// </summary>
    private static string Unquote(string quoted, int line)
    {
        // The length test keeps a lone quote from passing as both the opening and the closing one.
        if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
        {
            throw Fault(line, "a text that is not in double quotes");
        }

        var sb = new StringBuilder(quoted.Length);
        for (var i = 1; i < quoted.Length - 1; i++)
        {
            var c = quoted[i];
            if (c == '"')
            {
                throw Fault(line, "a double quote inside a text that is not escaped");
            }

            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            // In "abc\" the backslash claims the closing quote as its escaped character, so the
            // text has no end.
            if (++i >= quoted.Length - 1)
            {
                throw Fault(line, "a text ending in a backslash");
            }

            // The two characters of an escape become one. An unknown escape is a fault and is not
            // passed through.
            sb.Append(quoted[i] switch
            {
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                '"' => '"',
                '\\' => '\\',
                _ => throw Fault(line, $"the unknown escape \\{quoted[i]}"),
            });
        }

        return sb.ToString();
    }

    /// <summary>
    /// Gathers one entry while its lines are read: Start takes the text on a keyword's line, Append
    /// the quoted lines after it. The keyword itself selects the builder, and Parse has checked it
    /// before either is called.
    /// </summary>
    private sealed class Entry
    {
        private readonly StringBuilder id = new();
        private readonly StringBuilder single = new();
        /// <summary>
        /// Null means no msgctxt was read. That differs from an empty context, which still adds the
        /// glue to the key.
        /// </summary>
        private StringBuilder? context;
        private StringBuilder? plural;
        private readonly Dictionary<int, StringBuilder> forms = [];

        public int Line { get; set; }

        public bool Fuzzy { get; set; }

        public bool Obsolete { get; set; }

        public bool HasId { get; private set; }

        public bool HasStr { get; private set; }

        /// <summary>
        /// A fuzzy flag counts before any keyword is read, so a flag with no msgid after it is
        /// reported as a fault and not silently dropped.
        /// </summary>
        public bool HasContent => HasId || context is not null || Fuzzy;

        public string Id => id.ToString();

        public string? Context => context?.ToString();

        public string? Plural => plural?.ToString();

        public string Single => single.ToString();

        /// <summary>
        /// Built anew at each read, so a dictionary taken earlier does not show text appended
        /// later.
        /// </summary>
        public IReadOnlyDictionary<int, string> Forms => forms.ToDictionary(p => p.Key, p => p.Value.ToString());

        public void Start(string field, string value)
        {
            switch (field)
            {
                case "msgctxt":
                    context = new StringBuilder(value);
                    break;
                case "msgid":
                    HasId = true;
                    id.Append(value);
                    break;
                case "msgid_plural":
                    plural = new StringBuilder(value);
                    break;
                case "msgstr":
                    HasStr = true;
                    single.Append(value);
                    break;
                default:
                    HasStr = true;
                    forms[int.Parse(field.AsSpan(7, field.Length - 8), CultureInfo.InvariantCulture)] = new StringBuilder(value);
                    break;
            }
        }

        public void Append(string field, string value)
        {
            switch (field)
            {
                case "msgctxt":
                    // Not null here: Parse appends only to the field it last started on this same
                    // entry, and Finish clears that field when the entry changes.
                    context!.Append(value);
                    break;
                case "msgid":
                    id.Append(value);
                    break;
                case "msgid_plural":
                    plural!.Append(value);
                    break;
                case "msgstr":
                    single.Append(value);
                    break;
                default:
                    forms[int.Parse(field.AsSpan(7, field.Length - 8), CultureInfo.InvariantCulture)].Append(value);
                    break;
            }
        }
    }
}
