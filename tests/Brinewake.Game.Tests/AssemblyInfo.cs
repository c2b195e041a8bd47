// The progression lives in statics, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
