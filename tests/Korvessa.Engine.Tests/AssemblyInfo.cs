// Engine singletons (the log, the profile store) are shared by every test in the assembly.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
