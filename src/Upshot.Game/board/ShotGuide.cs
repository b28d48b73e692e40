using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Shows where a tap at the pointer would shoot: the line under the pointer lightens faintly, and a ghost
/// outline stands in the slot the shot would fill (the seventh block of a full line that takes it). Only
/// while a shot would be taken there; with no pointer, nothing shows.
/// </summary>
public sealed class ShotGuide : Behaviour
{
    /// <summary>One guide per line, a child of the line under its blocks, each with its ghost outline as its only child.</summary>
    public List<Element> Guides = new();

    [RuntimeState] int _shown = -1;
    [RuntimeState] int _slot = -1;

    /// <summary>The line whose guide shows, or -1.</summary>
    public int ShownLine => _shown;

    protected override bool WantsUpdate => true;

    protected override void Update()
    {
        int line = LinesContainer.Instance.ShotLineUnderPointer();
        int slot = line < 0 ? -1 : Math.Min(LinesContainer.Instance.lines[line].blocks.Count, LinesContainer.Capacity - 1);
        if (line == _shown && slot == _slot) return;
        if (_shown >= 0) Guides[_shown].SetActive(false);
        _shown = line;
        _slot = slot;
        if (line < 0) return;
        var guide = Guides[line];
        var owner = LinesContainer.Instance.lines[line];
        var ghost = guide.Children[0];
        ghost.LocalPosition = new Vector2(0f, owner.SlotTop(slot, Layout.BlockHeight) - Layout.BlockHeight / 2f);
        guide.SetActive(true);
    }
}
