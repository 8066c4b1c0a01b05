// The engine layer is static (one process, one game): test classes must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
