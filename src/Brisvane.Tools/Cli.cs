/*
 * Routes the first argument to the class that carries out that command, handing on the remaining
 * arguments with the caller's reader and writers, and returns that command's result as the exit
 * code. Commands report bad arguments by throwing UsageException, which Run turns into a message,
 * the usage text and exit code 2; other exceptions pass through to the caller. The file readers
 * are shared by the commands: ReadText does the work and tells its failures apart by number, while
 * TryReadFile reduces that to success or failure.
 */
namespace Brisvane.Tools;

/// <summary>The authoring command line: solve, generate, import, validate, puzzles, harness, icon.</summary>
public static class Cli
{
    /// <summary>
    /// Plain text that nothing ties to the switch in Run, so a command or option that is added or
    /// changed has to be edited here as well.
    /// </summary>
    public const string Usage = """
        usage: brisvane-tools COMMAND ...
          solve [FILE|-] [--moves]          solve puzzles, one per line (36-character 6 x 6 form or WxH:EXIT:CELLS);
                                            prints "moves states milliseconds" per puzzle (-1 moves: no solution),
                                            with --moves the solution (letter, U/D/L/R, cells); a summary goes to stderr
          generate --out FILE [--seed N] [--plan FILE] [--jobs N]
                                            write a level-editor export generated from a seed and a chapter plan
          generate --daily --out FILE [--seed N] [--plan FILE] [--jobs N] [--levels DOCUMENT]
                                            write the daily pool, apart from the levels of DOCUMENT (the packaged one)
          daily --date YYYY-MM-DD [--days N]
                                            print "DATE PUZZLE MINIMUM" for N days (1) of the packaged daily pool
          import EXPORT OUTPUT              convert a level-editor export into a level-data document
          validate DOCUMENT                 check a level-data document; names every faulty level, exits 1 on faults
          puzzles DOCUMENT                  print every level of a document in the WxH:EXIT:CELLS form
          harness                           run the solver harness and print its log
          plan [--daily]                    print the built-in chapter plan (or daily plan) as JSON
          icon --out FOLDER [--sheet FILE]  bake the application icon: PNGs of 16 to 512 pixels, icon.ico, icon.icns
                                            and a PNG showing every size side by side
                                            (draws in a hidden window: needs a display, e.g. xvfb-run -a)
          pot [--src DIR] [--levels FILE] [--out FILE]
                                    write the catalogue's template (.pot) from the game's source
          chars --lang CODE [--locale DIR] [--out FILE]
                                    the characters a catalogue shows (the text a CJK font is subset to)
          screens --screen NAME --out FILE [--window WxH]
                                            save a PNG of one screen (home, chapters, levels, reward, finish, box,
                                            replay, stats, custom, menu, daily, daily-finish) reached on a fresh data folder
                                            (opens a window: needs a display)
        """;

    /// <summary>Runs one command; returns the process exit code (0 success, 1 faults found, 2 misuse or unreadable input).</summary>
    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }

        // With a single argument this is an empty array, so a command finds its own options from
        // index 0 and never sees its own name.
        var rest = args[1..];
        try
        {
            // Names are matched exactly, including case. The harness is handed no arguments, so
            // anything typed after it is ignored without a message.
            return args[0] switch
            {
                "solve" => SolveCommand.Run(rest, input, output, error),
                "generate" => GenerateCommand.Run(rest, output, error),
                "import" => ImportCommand.Run(rest, output, error),
                "validate" => ValidateCommand.Run(rest, output, error),
                "puzzles" => PuzzlesCommand.Run(rest, output, error),
                "harness" => HarnessCommand.Run(output, error),
                "plan" => GenerateCommand.PrintPlan(rest, output),
                "daily" => DailyCommand.Run(rest, output, error),
                "icon" => IconCommand.Run(rest, output, error),
                "screens" => ScreensCommand.Run(rest, output, error),
                "pot" => PotCommand.Run(rest, output, error),
                "chars" => CharsCommand.Run(rest, output, error),
                _ => Misuse(error, $"unknown command \"{args[0]}\""),
            };
        }
        catch (UsageException e)
        {
            return Misuse(error, e.Message);
        }
    }

    /// <summary>
    /// Returns the misuse code itself, so that a caller can report and leave in one expression, as
    /// the default arm of the switch does.
    /// </summary>
    internal static int Misuse(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.WriteLine(Usage);
        return 2;
    }

    /// <summary>The largest input file the commands read.</summary>
    public const long MaxInputBytes = 64L * 1024 * 1024;

    /// <summary>Reads a file, turning a missing, unreadable or non-UTF-8 file into a one-line message.</summary>
    internal static bool TryReadFile(string path, TextWriter error, out string text) => ReadText(path, error, out text) == 0;

    /// <summary>
    /// Reads a UTF-8 text file (a leading byte-order mark is dropped). Returns 0 when read, 2 with a message
    /// when the file is missing, unreadable or too large, 1 with a message when it is not valid UTF-8.
    /// </summary>
    internal static int ReadText(string path, TextWriter error, out string text)
    {
        // Set before anything can fail, so callers get an empty string rather than null on the
        // failing paths.
        text = "";
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // A pipe or other unseekable stream has no Length and would throw
            // NotSupportedException, which the catch below does not cover; such input is measured
            // in the read loop instead.
            if (stream.CanSeek && stream.Length > MaxInputBytes)
            {
                error.WriteLine($"error: {path} is {stream.Length} bytes; at most {MaxInputBytes} bytes are read");
                return 2;
            }

            using var memory = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                // Tested before the chunk is stored, so the buffer never holds more than the
                // limit. This covers unseekable input and a file that grows while it is read;
                // exactly 67108864 bytes still pass.
                if (memory.Length + n > MaxInputBytes)
                {
                    error.WriteLine($"error: {path} is longer than {MaxInputBytes} bytes; at most that much is read");
                    return 2;
                }

                memory.Write(buffer, 0, n);
            }

            bytes = memory.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here too, since those exceptions derive from
            // IOException.
            error.WriteLine($"error: cannot read {path}: {e.Message}");
            return 2;
        }

        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        // UTF-16 never needs more chars than UTF-8 has bytes (1 to 3 bytes give one char, 4 bytes
        // give two), so the target cannot run out and any status but Done means malformed or
        // cut-off text.
        var chars = new char[bytes.Length - start];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes.AsSpan(start), chars, out var read, out var written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
        {
            // The count of bytes read stops before the bad sequence, and the position is given
            // from 1 in the whole file: a byte-order mark, two good letters and then a bad byte
            // give 3 + 2 + 1 = 6.
            error.WriteLine($"error: {path} is not valid UTF-8 text (byte {start + read + 1})");
            return 1;
        }

        // Text with multi-byte characters fills only part of the array, hence the cut at the
        // written count.
        text = new string(chars, 0, written);
        return 0;
    }
}

/// <summary>A command line that does not fit the command.</summary>
public sealed class UsageException(string message) : Exception(message);
