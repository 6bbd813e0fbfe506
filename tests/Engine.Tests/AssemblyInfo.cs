// The engine keeps one current runtime per process, as the game expects; tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
