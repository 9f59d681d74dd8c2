// raylib holds one window per process (a second one kills it): the window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
