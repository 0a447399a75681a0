// Every app in the suite has its own runtime (per execution flow) and its own managers, so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
