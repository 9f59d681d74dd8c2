// Engine-backed tests share static state (the current engine, singletons), and raylib holds one
// window per process: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
