using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// A small window with a few lines of plain words and an OK button, for what stops a game before it starts (its
/// data folder is in use by another game): someone who started it from a desktop icon never sees stderr. It
/// closes on OK, a key, the window's close button, or by itself after a while.
/// </summary>
public static class NoticeWindow
{
    const int Width = 480, Height = 220;
    const double CloseAfterSeconds = 20;

    public static void Show(string title, IReadOnlyList<string> lines)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            Raylib.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady()) return;
            Raylib.SetTargetFPS(30);
            var font = new FontSet();
            var open = Stopwatch.StartNew();
            var ok = new Rectangle(Width / 2f - 60f, Height - 62f, 120f, 44f);
            while (!Raylib.WindowShouldClose() && open.Elapsed.TotalSeconds < CloseAfterSeconds)
            {
                var mouse = Raylib.GetMousePosition();
                bool overOk = Raylib.CheckCollisionPointRec(mouse, ok);
                if (Raylib.GetKeyPressed() != 0 || (overOk && Raylib.IsMouseButtonReleased(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(24, 34, 58, 255));
                float y = 22f;
                foreach (var line in lines)
                {
                    float size = line == lines[0] ? 22f : 17f;
                    var m = font.Measure(line, size);
                    font.Draw(line, new Vector2(MathF.Max(12f, (Width - m.X) / 2f), y), size, RColor.White);
                    y += m.Y + 8f;
                }
                Raylib.DrawRectangleRounded(ok, 0.4f, 8, overOk ? new RColor(80, 200, 110, 255) : new RColor(60, 176, 90, 255));
                var okSize = font.Measure("OK", 24f);
                font.Draw("OK", new Vector2(ok.X + (ok.Width - okSize.X) / 2f, ok.Y + (ok.Height - okSize.Y) / 2f), 24f, RColor.White);
                Raylib.EndDrawing();
            }
            font.Unload();
            Raylib.CloseWindow();
        }
        // No display, no window library: stderr has said it already.
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException) { }
    }
}
