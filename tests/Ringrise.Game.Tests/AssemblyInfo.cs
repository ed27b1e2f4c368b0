// Game components keep class-level run state (and outlines a process-wide set of meshes): tests run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
