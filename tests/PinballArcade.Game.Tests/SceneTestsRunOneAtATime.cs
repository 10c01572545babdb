// The game's self-registrations (the gift timer, the volume settings, the letterbox camera) are
// process-wide, because the game has one main loop. Scenes of two tests running at once would
// register with each other's, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
