// The one switch for serial runs. The game keeps a few statics across scenes (the loading hand-off,
// the chosen car), as the game itself needs; two runs side by side would share them, so the game's
// tests run one at a time. Courses are not among them: each run reads its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
