namespace Upshot.Window;

/// <summary>
/// Places rectangles in a texture shelf by shelf: along the current shelf from left to right, and on a
/// new shelf below the tallest one so far when the next does not fit beside them. A square in the top
/// left corner is kept free from the start (the white block the shapes are drawn from). Plain
/// arithmetic, so the layout can be tried out before anything is uploaded.
/// </summary>
public sealed class ShelfPacker
{
    readonly int _gap;
    int _x, _y, _shelf;

    /// <param name="corner">The side of the square kept free in the top left corner (0: none).</param>
    /// <param name="gap">Texels left clear between neighbours, so that filtering never bleeds one into another.</param>
    public ShelfPacker(int width, int height, int corner, int gap)
    {
        Width = width;
        Height = height;
        _gap = gap;
        _x = corner > 0 ? corner + gap : 0;
        _shelf = corner;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The rows in use so far: down to the bottom of the current shelf.</summary>
    public int UsedHeight => _y + _shelf;

    /// <summary>Takes the place of a rectangle of this size and says where it is; null (and nothing taken) when it does not fit.</summary>
    public (int X, int Y)? Place(int w, int h)
    {
        if (w > Width) return null;
        int x = _x, y = _y;
        if (x + w > Width)
        {
            y += _shelf + _gap;
            x = 0;
        }
        if (y + h > Height) return null;
        if (y != _y) _shelf = 0;
        _x = x + w + _gap;
        _y = y;
        _shelf = Math.Max(_shelf, h);
        return (x, y);
    }

    /// <summary>
    /// The smallest texture whose shelves hold all the rectangles (<paramref name="widths"/> by
    /// <paramref name="heights"/>) in order: a power-of-two width from 256 to 4096, and a height of just
    /// the shelves needed with room for one more of the tallest (256 rows when there is none yet), in
    /// steps of 64 rows. 4096 square when nothing smaller holds them. Plain loops over plain numbers: the
    /// window's first frame asks this, and the query library's code over tuples would be compiled for it.
    /// </summary>
    public static (int Width, int Height) SizeToHold(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int corner, int gap)
    {
        if (widths.Length != heights.Length) throw new ArgumentException("a width and a height for every rectangle");
        (int, int) best = (0, 0);
        long bestArea = long.MaxValue;
        int tallest = 0;
        foreach (int h in heights) tallest = Math.Max(tallest, h);
        for (int width = 256; width <= 4096; width *= 2)
        {
            var trial = new ShelfPacker(width, int.MaxValue / 2, corner, gap);
            bool all = true;
            for (int i = 0; i < widths.Length; i++) all &= trial.Place(widths[i], heights[i]) != null;
            if (!all) continue;
            int room = widths.Length == 0 ? 256 : tallest + gap;
            int height = (trial.UsedHeight + room + 63) / 64 * 64;
            if ((long)width * height < bestArea)
            {
                bestArea = (long)width * height;
                best = (width, height);
            }
        }
        return best.Item1 > 0 ? best : (4096, 4096);
    }
}
