// Test classes run in parallel: each test makes its own runtime, current only on the thread of
// execution that made or last stepped it. Tests that share a process resource (the console) sit in a
// collection that runs alone.
