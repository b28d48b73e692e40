using Upshot.Engine;

namespace Upshot.Window;

/// <summary>Draws a frame's draw list between raylib's BeginDrawing and EndDrawing.</summary>
public interface IFramePainter
{
    void Paint(ReadOnlySpan<DrawCommand> commands);
}
