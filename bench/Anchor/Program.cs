using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Upshot.Bench;

/// <summary>
/// The yardstick for the game's window: the plainest raylib loop that draws the same picture. It
/// reads the game's board as a list of rounded rectangles and labels (written by
/// `Upshot.Benchmarks board FILE` from the real game scene), clears with the background colour, and
/// draws each rectangle with DrawRectangleRounded and each label with DrawTextEx from one font
/// loaded at the tiles' label size. No multisampling, no vertical sync, no frame cap.
///
///   Anchor --board FILE --font FILE [--frames N] [--size WxH] [--stats]
///   Anchor --console          returns at once: the start of a bare .NET console program
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--console") return 0;
        string? board = null, font = null;
        long frames = long.MaxValue;
        int width = 540, height = 960;
        bool stats = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--board": board = args[++i]; break;
                case "--font": font = args[++i]; break;
                case "--frames": frames = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size":
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--stats": stats = true; break;
                default:
                    Console.Error.WriteLine($"anchor: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        if (board == null || font == null)
        {
            Console.Error.WriteLine("anchor: needs --board FILE and --font FILE");
            return 2;
        }
        var items = Item.ReadAll(board);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Anchor");
        Raylib.SetTargetFPS(0);
        // The font is rasterised once, at the size most labels have: the tiles'.
        float labelSize = items.Where(x => x.Text != null).GroupBy(x => x.Size).OrderByDescending(g => g.Count()).Select(g => g.Key).FirstOrDefault(32f);
        var loaded = Raylib.LoadFontEx(font, (int)MathF.Round(labelSize), null, 0);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);

        // A rectangle that covers the whole window first is the background: a clear draws it.
        var clear = new Color(0, 0, 0, 255);
        int first = 0;
        if (items.Count > 0 && items[0].Text == null && items[0].X <= 0 && items[0].Y <= 0
            && items[0].X + items[0].W >= width && items[0].Y + items[0].H >= height)
        {
            clear = items[0].Color;
            first = 1;
        }

        var frameStats = new FrameStats { CountsPageFaults = stats };
        frameStats.Mark();
        for (long frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            for (int i = first; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Text != null)
                {
                    fixed (byte* p = it.Text)
                        Raylib.DrawTextEx(loaded, (sbyte*)p, new Vector2(it.X, it.Y), it.Size, 0f, it.Color);
                }
                else if (it.Radius > 0f)
                {
                    Raylib.DrawRectangleRounded(new Rectangle(it.X, it.Y, it.W, it.H), 2f * it.Radius / MathF.Min(it.W, it.H), 0, it.Color);
                }
                else
                {
                    Raylib.DrawRectangleRec(new Rectangle(it.X, it.Y, it.W, it.H), it.Color);
                }
            }
            Raylib.EndDrawing();
            frameStats.Mark();
        }
        if (stats) Console.Error.WriteLine(frameStats.Summary("frames drawn").Replace("upshot:", "anchor:"));
        Raylib.UnloadFont(loaded);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>One line of the board file: `R x y w h radius r g b a` or `T x y size r g b a text`.</summary>
    sealed record Item(float X, float Y, float W, float H, float Radius, float Size, Color Color, byte[]? Text)
    {
        public static List<Item> ReadAll(string path)
        {
            var list = new List<Item>();
            foreach (var line in File.ReadLines(path))
            {
                var f = line.StartsWith("T ", StringComparison.Ordinal) ? line.Split(' ', 9) : line.Split(' ');
                float F(int k) => float.Parse(f[k], CultureInfo.InvariantCulture);
                byte B(int k) => byte.Parse(f[k], CultureInfo.InvariantCulture);
                if (f[0] == "R")
                    list.Add(new Item(F(1), F(2), F(3), F(4), F(5), 0f, new Color(B(6), B(7), B(8), B(9)), null));
                else if (f[0] == "T")
                    list.Add(new Item(F(1), F(2), 0f, 0f, 0f, F(3), new Color(B(4), B(5), B(6), B(7)),
                        Encoding.UTF8.GetBytes(f[8] + "\0")));
            }
            return list;
        }
    }
}
