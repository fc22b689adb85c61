// Test classes run side by side (xunit's default): each test's engine and app state is its own frame loop's
// (TestHost), the data folder it holds among it. Classes that must have the machine to themselves say so with their
// own collection.
