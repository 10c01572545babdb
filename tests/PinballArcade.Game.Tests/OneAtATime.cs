// Aether.Physics2D keeps scratch state in static fields (the contact's temporary edge, the
// chain's edge, the time-of-impact separation function), so two worlds stepped at once on two
// test threads disturb each other's contacts and a seeded game stops replaying. The game steps
// one world on one thread; the tests of this assembly run one at a time for the same reason.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
