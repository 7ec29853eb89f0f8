// The app keeps class-level state (build settings, the triangulation, the on-screen log),
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
