// Level-wide behaviours keep a static instance, as the game's wiring needs: tests of one level at a
// time, never two worlds at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
