using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Takes the last shot back for 50 diamonds: the shot block flies back into the current place and is
/// current again, and the block that had become current is the next one again.
/// </summary>
public sealed class RevertManager : Manager<RevertManager>
{
    public const float FlightDuration = 0.5f;
    public const float NextScale = 0.5f;

    public Element Canvas = null!;

    /// <summary>What one revert needs for its steps, taken when it starts.</summary>
    sealed record Taking(Block Last, Block Current, Block Next, string CurrentNumber, Color CurrentColor, Color CurrentTextColor)
    {
        public Tween? Shrink;
    }

    Taking? _taking;

    /// <summary>True from the press until the next block has grown back.</summary>
    public bool IsReverting => _taking != null;

    public void Revert()
    {
        var last = SpawnManager.Instance.lastBlock;
        var current = BlockCreator.Current?.GetComponent<Block>();
        var next = BlockCreator.Next?.GetComponent<Block>();
        if (_taking != null || last == null || current == null || next == null || !LinesContainer.Instance.HoldsBlock(last)
            || !UIButtonController.Instance.AllowRevert || SpawnManager.IsBoardSettling())
        {
            // Nothing to take back (the gates keep the button closed then): nothing is charged.
            UIButtonController.Instance.ClickOver();
            return;
        }
        UIButtonController.Instance.AllowRevert = false;
        UIManager.Instance.UpdateDiamond(-UIManager.RevertCost);
        var face = current.content;
        var taking = new Taking(last, current, next, face.number.Text, face.sprite.Color, face.number.Color);
        _taking = taking;
        // What was paid for is saved with the charge, in this frame: the board without the shot block, and
        // the supply it comes back to (the shot block current, the current one next). A quit during the
        // flight comes back to the shot taken back.
        last.LeaveBoard();
        CheckBlock.Instance.SaveLineData();
        BlockCreator.Instance.SaveSupply(last.Label, current.Label);
        taking.Shrink = current.Element.ScaleTo(0f, FlightDuration);
        var e = last.Element;
        e.KillTweens(); // a gap move under way would pull it back towards its line
        e.SetParent(Canvas, worldPositionStays: true);
        // Centred like the current block it becomes, without a jump where it stands.
        var centre = e.WorldCenter;
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.Position = centre;
        e.MoveTo(current.Element.Position, FlightDuration).OnComplete(() => Land(taking)).OnKill(() => CutOff(taking));
    }

    void Land(Taking t)
    {
        if (_taking != t || SceneIsEnding) return;
        var to = t.Current.content;
        var from = t.Last.content;
        // The whole face comes along, the label's colour too, so no face shows an unreadable pairing.
        to.number.Text = from.number.Text;
        to.sprite.Color = from.sprite.Color;
        to.number.Color = from.number.Color;
        t.Current.Element.LocalScale = Vector2.One;
        // The shot block was the lowest of its line: nothing moves up, so the board is saved once it is gone.
        t.Last.DestroyAndSaveBoard();
        var next = t.Next;
        next.Element.LocalScale = Vector2.Zero;
        next.content.number.Text = t.CurrentNumber;
        next.content.sprite.Color = t.CurrentColor;
        next.content.number.Color = t.CurrentTextColor;
        // The supply is as it was before the shot again; a player who leaves now finds it so.
        BlockCreator.Instance.SaveSupply();
        next.Element.ScaleTo(NextScale, FlightDuration).OnComplete(() => Done(t)).OnKill(() => Done(t));
    }

    /// <summary>
    /// The flight was stopped. With the shot block still on the board, it is taken back at once, as it was
    /// paid for and saved. With the board cleared under it (a new game), the current block shows its own
    /// face again at full size, the supply is kept as it shows, and play goes on.
    /// </summary>
    void CutOff(Taking t)
    {
        if (_taking != t || SceneIsEnding) return;
        t.Shrink?.Kill();
        if (!t.Last.IsDestroyed && LinesContainer.Instance.HoldsBlock(t.Last) && !t.Current.IsDestroyed && !t.Next.IsDestroyed)
        {
            Land(t);
            return;
        }
        if (!t.Current.IsDestroyed) t.Current.Element.LocalScale = Vector2.One;
        if (BlockCreator.Current is { IsDestroyed: false } && BlockCreator.Next is { IsDestroyed: false }) BlockCreator.Instance.SaveSupply();
        Done(t);
    }

    void Done(Taking t)
    {
        if (_taking != t || SceneIsEnding) return;
        _taking = null;
        UIButtonController.Instance.ClickOver();
    }
}
