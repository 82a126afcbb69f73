using System.Numerics;
using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// A small window with one message and an OK button, for a program that stops before its game starts
/// (another copy already runs with the same data folder). It closes on OK, Enter, Space, Escape or the
/// window's close button; with <c>frames</c> it closes by itself after that many frames, saving a
/// screenshot when asked. Nothing else is drawn or written. The text is drawn in the game's font, so a
/// message in any language of the game shows (the CJK forms as asked).
/// </summary>
public static class MessageWindow
{
    private const int Width = 560;
    private const int Margin = 24;
    private const int FontSize = 20;
    private const int LineGap = 6;

    /// <summary>
    /// Shows <paramref name="message"/> under the window title <paramref name="title"/> until the player
    /// closes it with the button labelled <paramref name="ok"/>. <paramref name="cjkFace"/> names the CJK
    /// forms of Chinese and Japanese characters ("SC", "JP"). Returns false without a window when no
    /// display can be had.
    /// </summary>
    public static bool Show(string title, string message, int? frames = null, string? screenshotPath = null, string ok = "OK", string? cjkFace = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(ok);
        if (DisplayCheck.Problem(out var connection) is not null)
        {
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, 200, title);
        connection.Dispose();
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        GameFont? font = null;
        try
        {
            font = GameFont.Load();
            font.UseCjkFace(cjkFace);
            var lines = Wrap(font, message, Width - (2 * Margin));
            var textHeight = (lines.Count * (FontSize + LineGap)) - LineGap;
            var height = Margin + textHeight + Margin + 44 + Margin;
            Raylib.SetWindowSize(Width, height);
            var monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - Width) / 2), (int)at.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetTargetFPS(0);
            var button = new Rectangle((Width - 120) / 2f, height - Margin - 44, 120, 44);
            for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.PollInputEvents();
                var mouse = Raylib.GetMousePosition();
                var over = Raylib.CheckCollisionPointRec(mouse, button);
                if ((over && Raylib.IsMouseButtonReleased(MouseButton.Left)) ||
                    Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space))
                {
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(32, 36, 44, 255));
                Raylib.DrawRectangleRounded(button, 0.3f, 8, over ? new Color(90, 150, 230, 255) : new Color(64, 120, 200, 255));
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                for (var i = 0; i < lines.Count; i++)
                {
                    DrawLine(font, lines[i], Margin, Margin + (i * (FontSize + LineGap)), new Color(240, 240, 240, 255));
                }

                var okWidth = TextWidth(font, ok);
                DrawLine(font, ok, button.X + ((button.Width - okWidth) / 2), button.Y + ((button.Height - FontSize) / 2), Color.White);
                Raylib.EndBlendMode();
                Rlgl.DrawRenderBatchActive();
                var last = frames is { } n && frame >= n;
                if (last && screenshotPath is not null && !Screenshots.SaveScreen(screenshotPath))
                {
                    Log.Error($"no screenshot of the message could be saved to {screenshotPath}");
                }

                Raylib.SwapScreenBuffer();
                if (last)
                {
                    break;
                }

                Thread.Sleep(33);
            }
        }
        finally
        {
            font?.Dispose();
            Raylib.CloseWindow();
        }

        return true;
    }

    private static float TextWidth(GameFont font, string text) => font.LineWidth(text) * FontSize / GameFont.BaseSize;

    // One line with its top left corner at (x, y), in white premultiplied by the colour given (opaque).
    private static void DrawLine(GameFont font, string line, float x, float y, Color color)
    {
        var scale = (float)FontSize / GameFont.BaseSize;
        font.EmitLine(line, new Matrix3x2(scale, 0f, 0f, scale, x, y), color);
    }

    // Breaks the text into lines no wider than width pixels, at spaces where it can; a text without
    // spaces (Chinese, Japanese) or a word wider than the line is cut between characters.
    private static List<string> Wrap(GameFont font, string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(w => Pieces(font, w, width)))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && TextWidth(font, candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    // A word wider than the line (a long folder path, a sentence without spaces) is cut into pieces
    // that fit, never inside a surrogate pair.
    private static IEnumerable<string> Pieces(GameFont font, string word, int width)
    {
        while (TextWidth(font, word) > width && word.Length > 1)
        {
            var cut = word.Length - 1;
            while (cut > 1 && (TextWidth(font, word[..cut]) > width || char.IsLowSurrogate(word[cut])))
            {
                cut--;
            }

            yield return word[..cut];
            word = word[cut..];
        }

        yield return word;
    }
}
