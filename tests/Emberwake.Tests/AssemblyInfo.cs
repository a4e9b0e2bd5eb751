// Controllers keep one static instance each; tests that build hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
