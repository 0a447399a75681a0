// The app's managers and the runtime are process-wide, like on a phone: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
