using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game's drawn pictures, made of plain shapes: the hammer of the smash power-up, the light rays
/// behind a new block and the gear of the settings. Each is built into an element of its own, so that it turns, scales and
/// fades with that element like any other control.
/// </summary>
static class Pictures
{
    /// <summary>How many beams the rays have, evenly round the circle.</summary>
    const int Beams = 12;

    /// <summary>Each beam's width at its tip as a share of the angle between beams.</summary>
    const float BeamShare = 0.42f;

    /// <summary>The glow's width as a share of the rays' reach across.</summary>
    const float GlowShare = 0.45f;

    /// <summary>
    /// A hammer filling the square <paramref name="icon"/>: a rounded head with a collar on a pill-shaped
    /// handle, tilted as if about to strike (the head leans to the right). The handle is a shade darker
    /// than the head, and a lighter cap marks the striking face.
    /// </summary>
    public static void Hammer(Element icon, Color color)
    {
        float s = MathF.Min(icon.Size.X, icon.Size.Y);
        // Turned clockwise on the screen: a negative turn, as turns count counter-clockwise.
        var tilt = icon.Add(new Element("Tilt", new Vector2(s, s)) { LocalRotation = -35f });
        Part(tilt, "Handle", new Vector2(0f, -0.13f), new Vector2(0.14f, 0.68f), 0.07f, Shade(color, 0.72f));
        Part(tilt, "Head", new Vector2(0f, 0.24f), new Vector2(0.64f, 0.26f), 0.06f, color);
        Part(tilt, "Collar", new Vector2(0f, 0.24f), new Vector2(0.18f, 0.31f), 0.04f, Shade(color, 0.85f));
        Part(tilt, "Face", new Vector2(0.27f, 0.24f), new Vector2(0.08f, 0.29f), 0.03f, Shade(color, 1.15f));
    }

    /// <summary>A rounded part of the hammer; position, size and corner radius are shares of the hammer's side.</summary>
    static void Part(Element tilt, string name, Vector2 position, Vector2 size, float radius, Color color)
    {
        float s = tilt.Size.X;
        Controls.Shape(tilt, name, position * s, size * s, color, ImageShape.Rounded, radius / MathF.Min(size.X, size.Y));
    }

    /// <summary>
    /// Light rays round the middle of a square: beams that fade out towards their tips, over a soft glow
    /// that is brightest in the middle and gone at its rim. The element returned turns them all.
    /// </summary>
    public static Element Rays(Element parent, string name, Vector2 position, float side, Color color)
    {
        var rays = parent.Add(new Element(name, new Vector2(side, side)) { LocalPosition = position });
        var clear = color.WithAlpha(0f);
        float halfWidth = MathF.PI / Beams * BeamShare;
        for (int i = 0; i < Beams; i++)
        {
            // Angles run clockwise on the screen from the right, so the beams sit as they always have.
            float a = i * (MathF.Tau / Beams);
            var beam = Controls.Shape(rays, "Beam", Vector2.Zero, new Vector2(side, side), color, ImageShape.Polygon);
            beam.Points = [Vector2.Zero, OnRim(a - halfWidth), OnRim(a + halfWidth)];
            beam.RimColor = clear;
            beam.Focus = Vector2.Zero; // the beam's root, in the middle
        }
        var (r, g, b, alpha) = color.ToBytes();
        var glow = Controls.Shape(rays, "Glow", Vector2.Zero, new Vector2(side * GlowShare, side * GlowShare),
            Color.FromBytes(r, g, b, (byte)(alpha * 0.6f)), ImageShape.Circle);
        glow.RimColor = clear;
        return rays;
    }

    /// <summary>
    /// A gear of diameter <paramref name="side"/> in the middle of <paramref name="parent"/>: eight teeth
    /// round a wheel with a hole the colour of what lies under it.
    /// </summary>
    public static void Gear(Element parent, float side, Color color, Color hole)
    {
        var gear = parent.Add(new Element("Gear", new Vector2(side, side)));
        for (int i = 0; i < 4; i++)
        {
            // Each bar across the wheel makes two teeth opposite each other.
            var tooth = Controls.Shape(gear, "Teeth", Vector2.Zero, new Vector2(side, side * 0.2f), color, ImageShape.Rounded, 0.3f);
            tooth.Element.LocalRotation = i * 45f;
        }
        Controls.Shape(gear, "Wheel", Vector2.Zero, new Vector2(side * 0.76f, side * 0.76f), color, ImageShape.Circle);
        Controls.Shape(gear, "Hole", Vector2.Zero, new Vector2(side * 0.34f, side * 0.34f), hole, ImageShape.Circle);
    }

    /// <summary>The point on the rays' rim at screen angle <paramref name="a"/>, as a share of the square from its middle, y up.</summary>
    static Vector2 OnRim(float a) => new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 0.5f;

    /// <summary>A colour made lighter or darker by <paramref name="factor"/> in each channel, its alpha kept.</summary>
    static Color Shade(Color c, float factor)
    {
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
        var (r, g, b, a) = c.ToBytes();
        return Color.FromBytes(C(r * factor), C(g * factor), C(b * factor), a);
    }
}
