// Engine-backed tests share static state (the current engine, singletons): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
