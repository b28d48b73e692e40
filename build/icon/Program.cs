using System.Numerics;
using Raylib_cs;
using Upshot;
using Upshot.Engine;
using Color = Upshot.Engine.Color;
using Upshot.Game;
using Upshot.Window;

// The icon is four of the game's blocks (2, 4, 8 and 16, in their own colours and numbers) on the
// board's colour, laid out as a small scene and drawn by the same draw list and painter as the game,
// into an image with a clear background.
// The scene is laid out on 256 units and drawn at the size asked (256 pixels unless told), so every
// size of the desktop's icon theme is the same picture drawn afresh, not one image scaled.
if (args.Length is not (1 or 2) || (args.Length == 2 && !(int.TryParse(args[1], out var asked) && asked is >= 16 and <= 1024)))
{
    Console.Error.WriteLine("usage: IconMaker FILE.png [PIXELS, 16 to 1024]");
    return 2;
}
const int Side = 256;
int pixels = args.Length == 2 ? int.Parse(args[1]) : Side;
var data = Directory.CreateTempSubdirectory("upshot-icon");
try
{
    using var host = new Host(new HostOptions { DataDirectory = data.FullName, LayoutSize = new Vector2(Side, Side) });
    host.RegisterScene("Icon", BuildIcon);
    host.LoadSceneNow("Icon");
    host.Step();

    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
    Raylib.InitWindow(pixels, pixels, UpshotGame.Title);
    if (!Raylib.IsWindowReady())
    {
        Console.Error.WriteLine("IconMaker: cannot open a window (run it under xvfb-run where there is no display)");
        return 1;
    }
    var font = new FontAtlas(SystemFont.Find());
    var view = Viewport.Fit(host.LayoutSize, pixels, pixels);
    font.FitScale(view.Scale);
    var commands = new DrawList(font).Build(host, view).ToArray();
    var painter = new Painter(font);
    var target = Raylib.LoadRenderTexture(pixels, pixels);
    Rlgl.DisableBackfaceCulling();
    // A frame drawn to the window first lets the font upload what the labels need.
    Raylib.BeginDrawing();
    Raylib.EndDrawing();
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    painter.Paint(commands);
    Raylib.EndTextureMode();
    var image = Raylib.LoadImageFromTexture(target.Texture);
    // Render textures are stored bottom row first.
    Raylib.ImageFlipVertical(ref image);
    bool saved = Raylib.ExportImage(image, args[0]);
    Raylib.UnloadImage(image);
    Raylib.UnloadRenderTexture(target);
    // The font's textures belong to the window's context: they go before it.
    font.Dispose();
    Raylib.CloseWindow();
    if (!saved)
    {
        Console.Error.WriteLine($"IconMaker: cannot write {args[0]}");
        return 1;
    }
    return 0;
}
finally
{
    data.Delete(recursive: true);
}

static void BuildIcon(Scene scene)
{
    var root = scene.AddRoot(new Element("Icon", new Vector2(Side, Side)));
    var board = root.Add(new Element("Board", new Vector2(Side - 8, Side - 8)));
    var boardFace = board.AddBehaviour<Upshot.Engine.Image>();
    boardFace.Shape = ImageShape.Rounded;
    boardFace.Roundness = 0.22f;
    boardFace.Color = Color.FromHex("#1B2233");

    var design = Palette.Create();
    // The blocks keep the game's proportions: a rounded face a little smaller than its slot, a white
    // or dark number by the face's lightness.
    const float slot = 112f, gap = 8f;
    int[] numbers = [2, 4, 8, 16];
    for (int i = 0; i < numbers.Length; i++)
    {
        var data = design.Datas.First(d => d.Number == numbers[i]);
        float x = (i % 2 == 0 ? -1 : 1) * (slot + gap) / 2f;
        float y = (i < 2 ? 1 : -1) * (slot + gap) / 2f;
        var block = board.Add(new Element($"Block{numbers[i]}", new Vector2(slot, slot)) { LocalPosition = new Vector2(x, y) });
        var face = block.AddBehaviour<Upshot.Engine.Image>();
        face.Shape = ImageShape.Rounded;
        face.Roundness = 0.18f;
        face.Color = data.Color;
        var number = block.Add(new Element("Number", new Vector2(slot - 12f, slot - 12f))).AddBehaviour<Label>();
        number.Text = data.Abbreviation;
        number.FontSize = 64f;
        number.Color = data.TextColor;
    }
}
