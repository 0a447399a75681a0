// Every app in the suite has its own runtime (per execution flow) and its own managers, so test classes can run side
// by side (`dotnet test -- xUnit.ParallelizeTestCollections=true`). By default they run one at a time: several
// tests hold real-time limits (a decode time limit, an encoding that must finish while a note shows, a loopback
// answer against the clock) that lose their race when fifteen classes share the machine and its thread pool.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = true)]
