// The game keeps static state (the hub, the controller, the preference store, game time), so the
// game's tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
