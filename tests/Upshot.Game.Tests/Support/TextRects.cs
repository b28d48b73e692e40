using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>
/// Where the texts of a scene are drawn, as the window draws them: each shown label's text box from the
/// element tree (its element's world box and scale, the text's width from the advances of the game's
/// bold sans font, shrunk to its box where the label shrinks to fit, placed by its alignment).
/// </summary>
public static class TextRects
{
    public readonly record struct TextBox(string What, Label Label, Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(TextBox o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
        public override string ToString() => $"{What} \"{Label.Text}\" ({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
    }

    /// <summary>The advance of a character in ems: the bold sans the window finds first, rounded up a little.</summary>
    static float Advance(char c) => c switch
    {
        >= '0' and <= '9' => 0.70f,
        '+' or '\u00D7' => 0.84f,
        ' ' => 0.35f,
        'i' or 'l' or 'I' or 'j' => 0.35f,
        'M' or 'W' or 'm' or 'w' => 1.0f,
        >= 'A' and <= 'Z' => 0.78f,
        _ => 0.72f,
    };

    public static float UnitWidth(string text)
    {
        float w = 0f;
        foreach (char c in text) w += Advance(c);
        return w;
    }

    /// <summary>The text box of a shown, visible label, or null.</summary>
    public static TextBox? Of(Label label, string what)
    {
        var e = label.Element;
        if (!e.ActiveInHierarchy || e.IsDestroyed || label.Text.Length == 0 || label.Color.A <= 0.02f) return null;
        var scale = e.LossyScale;
        if (scale.X <= 0f || scale.Y <= 0f) return null;
        var centre = e.WorldCenter;
        var box = e.Size * scale;
        float size = label.FontSize * scale.Y;
        float width = size * UnitWidth(label.Text);
        if (label.ShrinkToFit && width > box.X)
        {
            size *= box.X / width;
            width = box.X;
        }
        float left = label.Align switch
        {
            TextAlign.Left => centre.X - box.X / 2f,
            TextAlign.Right => centre.X + box.X / 2f - width,
            _ => centre.X - width / 2f,
        };
        return new TextBox(what, label, new Vector2(left, centre.Y - size / 2f), new Vector2(left + width, centre.Y + size / 2f));
    }

    /// <summary>The merge feedback's texts showing: each "+N" (not the dark copy under it) and the chain caption.</summary>
    public static List<TextBox> Feedback(Host host)
    {
        var list = new List<TextBox>();
        var layer = host.ActiveScene?.Find("Feedback");
        if (layer == null) return list;
        foreach (var holder in layer.Children)
        {
            if (holder.Name == "MergePoints" && holder.Find("Text")?.GetComponent<Label>() is { } points && Of(points, "points") is { } p) list.Add(p);
            if (holder.Name == "ChainCaption" && holder.GetComponent<Label>() is { } chain && Of(chain, "chain caption") is { } c) list.Add(c);
        }
        return list;
    }

    /// <summary>Every other text showing in the scene: the blocks' labels, the score, the captions and buttons.</summary>
    public static List<TextBox> Others(Host host)
    {
        var list = new List<TextBox>();
        var feedback = host.ActiveScene?.Find("Feedback");
        foreach (var root in host.ActiveScene!.Roots) Walk(root, feedback, list);
        return list;
    }

    static void Walk(Element e, Element? skip, List<TextBox> into)
    {
        if (e == skip || !e.ActiveInHierarchy) return;
        if (e.GetComponent<Label>() is { } label && Of(label, e.GetComponent<BlockContent>() != null || e.Name == "Number" ? "block label" : e.Name) is { } box) into.Add(box);
        foreach (var child in e.Children) Walk(child, skip, into);
    }

    /// <summary>Each overlap of a feedback text with another one or with any other text, as a complaint.</summary>
    public static List<string> FeedbackOverlaps(Host host)
    {
        var errors = new List<string>();
        var feedback = Feedback(host);
        var others = Others(host);
        for (int i = 0; i < feedback.Count; i++)
        {
            for (int j = i + 1; j < feedback.Count; j++)
                if (feedback[i].Overlaps(feedback[j])) errors.Add($"{feedback[i]} overlaps {feedback[j]}");
            foreach (var o in others)
                if (feedback[i].Overlaps(o)) errors.Add($"{feedback[i]} overlaps {o}");
        }
        return errors;
    }
}
