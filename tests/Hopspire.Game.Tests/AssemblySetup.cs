// The injector's maps and the tower builder's captured height are process-wide by design; tests that load the
// level scene reset them, so this assembly's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
