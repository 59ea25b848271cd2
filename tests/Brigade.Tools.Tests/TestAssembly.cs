// The engine keeps class-wide state (time, log, managers); tests of one assembly run one after another
// and each fixture resets what it touches.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
