// Allocation tests count the bytes their own thread allocates, and the engine keeps shared scratch
// buffers; a test on another thread growing one mid-measurement shows up here as a false
// allocation. The whole suite takes about a second, so it runs one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
