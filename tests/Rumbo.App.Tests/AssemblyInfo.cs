// Most tests run the built game as a child process of its own and share nothing in this one, so they run in
// parallel; the window tests and those that set this process's environment stay serial in collections of their own.
