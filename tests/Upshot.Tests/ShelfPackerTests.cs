using Upshot.Window;

namespace Upshot.Tests;

/// <summary>The font texture's layout, tried as plain arithmetic: where each size of the font goes.</summary>
public class ShelfPackerTests
{
    public static TheoryData<string, string> Layouts => new()
    {
        // a 100 x 60 texture with a 4-texel corner kept free and 2 texels between neighbours:
        // rectangles asked for (w x h), and where each goes ("-" where it does not fit)
        { "20x10 30x15", "6,0 28,0" },                       // side by side on the first shelf, after the corner
        { "60x10 40x12 50x8", "6,0 0,12 42,12" },             // too wide for the rest of the shelf: a new shelf below the first's tallest
        { "90x20 90x20 90x20", "6,0 0,22 -" },                // full: the third is refused
        { "90x20 90x20 90x20 10x10", "6,0 0,22 - 0,44" },     // a refusal takes nothing: a smaller one still fits
        { "101x5 20x5", "- 6,0" },                            // wider than the texture: refused, nothing taken
        { "100x60", "-" },                                     // no room beside the corner, and a shelf below leaves too few rows
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_go_along_a_shelf_then_onto_a_new_one_until_the_texture_is_full(string asked, string expected)
    {
        var packer = new ShelfPacker(100, 60, corner: 4, gap: 2);
        var placed = asked.Split(' ').Select(Size).Select(s => packer.Place(s.W, s.H) is var (x, y) ? $"{x},{y}" : "-");
        Assert.Equal(expected, string.Join(" ", placed));
    }

    [Theory]
    // sizes to hold, and the texture expected: the narrowest power of two that holds them with the least
    // area, its height the shelves used plus room for one more of the tallest, in steps of 64 rows
    [InlineData("", 256, 320)]                    // nothing yet: 256 rows of room
    [InlineData("200x40", 256, 128)]              // a shelf of 40 (past the corner) and room for 42 more: 82 rows, rounded up
    [InlineData("200x40 200x40", 256, 128)]       // two shelves (82 rows) and 42 more: 124, rounded up; 512 wide would hold both on one, but is larger
    [InlineData("300x40 300x40", 512, 128)]       // too wide for 256: the texture grows to 512
    [InlineData("5000x10", 4096, 4096)]           // nothing holds it: the largest texture
    public void The_texture_to_hold_a_set_of_sizes_is_as_small_as_holds_them(string sizes, int width, int height)
    {
        var list = sizes.Length == 0 ? [] : sizes.Split(' ').Select(Size).ToList();
        Assert.Equal((width, height), ShelfPacker.SizeToHold(list.Select(s => s.W).ToArray(), list.Select(s => s.H).ToArray(), corner: 4, gap: 2));
    }

    [Fact]
    public void Placed_rectangles_never_overlap_each_other_or_the_corner_and_stay_inside()
    {
        var random = new Random(16);
        for (int round = 0; round < 200; round++)
        {
            var packer = new ShelfPacker(random.Next(64, 300), random.Next(64, 300), corner: 4, gap: 2);
            var taken = new List<(int X, int Y, int W, int H)> { (0, 0, 4, 4) };
            for (int i = 0; i < 40; i++)
            {
                int w = random.Next(1, 80), h = random.Next(1, 60);
                if (packer.Place(w, h) is not var (x, y)) continue;
                Assert.InRange(x, 0, packer.Width - w);
                Assert.InRange(y, 0, packer.Height - h);
                foreach (var t in taken)
                    Assert.False(x < t.X + t.W && t.X < x + w && y < t.Y + t.H && t.Y < y + h,
                        $"{w}x{h} at {x},{y} overlaps {t.W}x{t.H} at {t.X},{t.Y}");
                taken.Add((x, y, w, h));
            }
            Assert.True(taken.Count > 1, "something fits in every texture");
        }
    }

    static (int W, int H) Size(string s)
    {
        var parts = s.Split('x');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }
}
