// The engine is one process-wide loop; its tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
