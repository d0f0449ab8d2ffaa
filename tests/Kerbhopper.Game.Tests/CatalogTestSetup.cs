// The engine keeps static state (preference store, random source, log); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
