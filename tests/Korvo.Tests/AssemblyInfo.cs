// The engine has a current runtime and the libraries keep static registries: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
