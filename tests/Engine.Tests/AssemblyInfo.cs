// Test classes run side by side (xunit's default): each test makes its own frame loop (TestHost), which holds the
// engine state it touches, its log lines too; what is the process's on purpose is listed in ProcessWide.
