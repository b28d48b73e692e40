// The game keeps process-wide state (registered instances, the power-up mode, the gap flag) exactly
// as a single running game does, so the scenes under test run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
