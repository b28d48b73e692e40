using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// The window's icon: four of the game's blocks, drawn by the game's own painter (build/icon/make)
/// into upshot.png, which the app carries inside itself so that every build shows it, wherever it runs from.
/// </summary>
public static unsafe class WindowIcon
{
    /// <summary>The icon's name among the app's resources, and the image's name in a player's archive.</summary>
    public const string FileName = "upshot.png";

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] Png()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException($"the app was built without its icon ({FileName})");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    static Image _image;
    static Thread? _loading;

    /// <summary>
    /// Starts decoding the icon on a thread of its own (the decoder touches no window), so that it is
    /// ready by the time the window has opened; <see cref="Apply"/> waits for it.
    /// </summary>
    public static void BeginLoad()
    {
        if (_loading != null) return;
        _loading = new Thread(() => _image = Load()) { IsBackground = true, Name = "window icon" };
        _loading.Start();
    }

    static Image Load()
    {
        var png = Png();
        fixed (byte* data = png)
        fixed (byte* type = ".png\0"u8)
            return Raylib.LoadImageFromMemory((sbyte*)type, data, png.Length);
    }

    /// <summary>Gives the open window the icon. A system that shows no window icons ignores it.</summary>
    public static void Apply()
    {
        Image image;
        if (_loading != null)
        {
            _loading.Join();
            _loading = null;
            image = _image;
            _image = default;
        }
        else image = Load();
        if (image.Data == null) return;
        // The window keeps a copy of the pixels.
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
