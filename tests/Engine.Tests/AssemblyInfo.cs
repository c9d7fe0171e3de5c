// The engine has a current runtime and a static log: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
