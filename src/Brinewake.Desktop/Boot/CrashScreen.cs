using System.Numerics;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>
/// After a fault, a player who started the game from a desktop sees no terminal: the window says
/// what happened and where the report is until it is closed or a key is pressed.
/// </summary>
internal static class CrashScreen
{
    public static void Show(string message)
    {
        try
        {
            if (!Raylib.IsWindowReady()) return;
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message + "\n\nPress any key or close the window.", Math.Max(20, (Raylib.GetScreenWidth() - 80) / 11));
            while (!Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(8, 24, 40, 255));
                // The built-in font: the fault may have come from the text drawing itself.
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawTextEx(Raylib.GetFontDefault(), lines[i], new Vector2(40, 40 + i * 30), 20, 2, Color.RayWhite);
                Raylib.EndDrawing();
            }
        }
        catch (Exception)
        {
            // The window is past drawing: the terminal and the report have the message.
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = ""; }
                line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        return lines;
    }
}
