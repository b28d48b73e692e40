using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Switches vertical sync off and holds the frame rate at <see cref="Target"/>, re-applied every
/// frame, so that a change of the target (by the scene or by anything else) takes effect on the next one.
/// </summary>
public sealed class TargetFramerate : Behaviour
{
    public int Target = 60;

    protected override bool WantsUpdate => true;

    protected override void Start() => Host.FrameRate.VSyncCount = 0;

    protected override void Update()
    {
        if (Host.FrameRate.TargetFrameRate != Target) Host.FrameRate.TargetFrameRate = Target;
    }
}
