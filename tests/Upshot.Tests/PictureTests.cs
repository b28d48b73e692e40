using System.Numerics;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>
/// The game's drawn pictures (the hammer, the light rays) are plain shapes in the draw list: polygons,
/// rounded rectangles and shaded fills, turned with their elements, that the window draws like any other.
/// </summary>
public class PictureTests
{
    static readonly Viewport FullSize = Viewport.Fit(UpshotGame.LayoutSize, 720, 1280);

    [Fact]
    public void A_polygon_and_its_shading_reach_the_draw_list_and_a_clear_shape_with_a_visible_rim_still_draws()
    {
        using var dir = new TempDir();
        Vector2[] triangle = [new(0f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f)];
        using var host = GameHosts.Custom(dir, scene =>
        {
            var canvas = scene.AddRoot(new Element("Canvas", new Vector2(720, 1280)));
            var polygon = GameHosts.Box(canvas, "Polygon", Vector2.Zero, new Vector2(100, 80), "#010101", ImageShape.Polygon).GetComponent<Image>()!;
            polygon.Points = triangle;
            polygon.RimColor = Color.FromHex("#02030400");
            polygon.Focus = new Vector2(0f, 0.5f);
            var fadeIn = GameHosts.Box(canvas, "FadeIn", Vector2.Zero, new Vector2(10, 10), "#05050500", ImageShape.Circle).GetComponent<Image>()!;
            fadeIn.RimColor = Color.FromHex("#060606");
            var gone = GameHosts.Box(canvas, "Gone", Vector2.Zero, new Vector2(10, 10), "#07070700", ImageShape.Circle).GetComponent<Image>()!;
            gone.RimColor = Color.FromHex("#08080800");
            GameHosts.Box(canvas, "Plain", Vector2.Zero, new Vector2(10, 10), "#090909");
        });
        var commands = new DrawList(new FixedWidthMeasurer()).Build(host, FullSize).ToArray();
        Assert.Equal(new byte[] { 1, 5, 9 }, commands.Select(c => c.Color.R));
        var p = commands[0];
        Assert.Equal(ImageShape.Polygon, p.Shape);
        Assert.Same(triangle, p.Points);
        Assert.True(p.Shaded);
        Assert.Equal(new Rgba(2, 3, 4, 0), p.RimColor);
        Assert.Equal(new Vector2(0f, 0.5f), p.Focus);
        Assert.True(commands[1].Shaded);
        Assert.Equal(new Rgba(6, 6, 6, 255), commands[1].RimColor);
        Assert.False(commands[2].Shaded);
        Assert.Null(commands[2].Points);
    }

    [Fact]
    public void The_hammer_on_the_smash_button_is_four_rounded_parts_tilted_to_strike()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.RunFrames(2);
        var parts = new DrawList(new FixedWidthMeasurer()).Build(host, FullSize).ToArray()
            .Where(c => c.Kind == DrawKind.Shape && MathF.Abs(c.Rotation - 35f) < 0.01f).ToArray();
        // Handle, head, collar and striking face, in that order; the handle darker than the head, the collar
        // a little darker, the face lighter (the head is #F4F4F4).
        Assert.Equal(new byte[] { 176, 244, 207, 255 }, parts.Select(c => c.Color.R));
        Assert.All(parts, c => Assert.Equal(ImageShape.Rounded, c.Shape));
        // A 64-pixel icon: the handle 9 x 43.5 with round ends, the head 41 x 16.6 across it, 23.7 pixels above
        // the handle's middle along the tilted axis (35 degrees clockwise from straight up).
        Assert.Equal((8.96f, 43.52f), (parts[0].Width, parts[0].Height), Near);
        Assert.Equal(parts[0].Width / 2f, parts[0].Radius, 2);
        Assert.Equal((40.96f, 16.64f), (parts[1].Width, parts[1].Height), Near);
        var up = parts[1].Origin - parts[0].Origin;
        float a = 35f * MathF.PI / 180f;
        Assert.True(Vector2.Distance(up, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.37f * 64f) < 0.01f, $"the head sits at {up} from the handle");
    }

    static readonly IEqualityComparer<(float, float)> Near =
        EqualityComparer<(float, float)>.Create((x, y) => MathF.Abs(x.Item1 - y.Item1) < 0.01f && MathF.Abs(x.Item2 - y.Item2) < 0.01f, x => 0);

    [Fact]
    public void The_unlock_box_shows_twelve_beams_fading_to_their_tips_over_a_glow_and_turns_them()
    {
        using var dir = new TempDir();
        dir.Write("PlayerData.json", """{"score":0,"bestScore":0,"diamond":100}""");
        dir.Write("ProgressData.json", """{"LastGainedBlock":256,"LastDeletedBlockIndex":-1,"NumOfGainedBlock":0}""");
        dir.Write("LineData.json", """{"lineData":[{"lineNum":1,"blockValue":256},{"lineNum":1,"blockValue":128},{"lineNum":1,"blockValue":64},{"lineNum":1,"blockValue":32}]}""");
        dir.Write("SupplyData.json", """{"current":32,"next":2}""");
        using var host = GameHosts.Game(dir);
        GameHosts.Play(host, "wait 1\ntap line 1\nwait 4\n"); // the chain makes a 512: a new block
        var list = new DrawList(new FixedWidthMeasurer());
        Rgba rays = new(0xFF, 0xE0, 0x8A, 0x90);

        DrawCommand[] Shaded() => list.Build(host, FullSize).ToArray().Where(c => c.Shaded).ToArray();
        var shaded = Shaded();
        Assert.Equal(13, shaded.Length);
        var beams = shaded[..12];
        foreach (var beam in beams)
        {
            Assert.Equal((ImageShape.Polygon, rays, rays with { A = 0 }), (beam.Shape, beam.Color, beam.RimColor));
            // From the middle, where it is brightest, to two points on the rim, a narrow wedge of the twelfth of a turn.
            Assert.Equal(3, beam.Points!.Length);
            Assert.Equal(Vector2.Zero, beam.Points[0]);
            Assert.Equal(beam.Points[0], beam.Focus);
            Assert.All(beam.Points[1..], q => Assert.Equal(0.5f, q.Length(), 4));
            float spread = MathF.Acos(Vector2.Dot(beam.Points[1], beam.Points[2]) / 0.25f) * 180f / MathF.PI;
            Assert.Equal(30f * 0.42f, spread, 2);
        }
        // Evenly round the circle: each beam a twelfth of a turn from the next.
        var directions = beams.Select(b => MathF.Atan2(b.Points![1].Y + b.Points[2].Y, b.Points[1].X + b.Points[2].X) * 180f / MathF.PI).ToArray();
        for (int i = 1; i < 12; i++) Assert.Equal(30f, ((directions[i - 1] - directions[i]) % 360f + 360f) % 360f, 2);
        var glow = shaded[12];
        Assert.Equal((ImageShape.Circle, rays with { A = 86 }, rays with { A = 0 }), (glow.Shape, glow.Color, glow.RimColor));
        Assert.Equal(0.45f * beams[0].Width, glow.Width, 2);

        // The rays turn together, 60 degrees a second counter-clockwise.
        float before = beams[0].Rotation;
        GameHosts.Play(host, "wait 0.5\n");
        float turned = ((before - Shaded()[0].Rotation) % 360f + 360f) % 360f;
        Assert.Equal(30f, turned, 1);
    }
}
