// Both Lua runtimes load into this one process; the second lives in a link-map namespace of its own whose C
// library does not expect two threads at once, so the Lua tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
