// The volume settings register themselves in a static field (the last one created wins), so two
// scenes loaded at once on two test threads hand their sound sources to each other's settings and
// change one list from two threads. Scene tests of this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
