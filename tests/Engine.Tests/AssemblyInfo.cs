// Each test makes its own frame loop (TestHost), which holds the engine state it touches (its log lines too). The
// classes still run one at a time: what stays process-wide (loopback ports a test expects nobody to listen on,
// native font handles and the lines their workers log) made classes running side by side fail now and then.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
