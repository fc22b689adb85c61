// Each test makes its own frame loop (TestHost), which holds all the engine state it touches (its log lines too):
// the classes run side by side.
