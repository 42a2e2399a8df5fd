// Each test runs a server and two games; one at a time keeps them from starving each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
