using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Window;

/// <summary>Saves what has been drawn so far this frame as a PNG file.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>
    /// Call after drawing and before the frame is shown: the pending batch is flushed so the image
    /// holds the whole frame. The file is written whole or not at all, at exactly the path given.
    /// </summary>
    public static void SavePng(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new IOException("the window could not be read");
            int size = 0;
            byte* data;
            // Encoded in memory rather than by raylib's file export, which picks the format from the
            // extension and would not write a PNG to a name that does not end in .png.
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) throw new IOException("the image could not be encoded as PNG");
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        DataFiles.WriteAllBytes(path, png);
    }
}
