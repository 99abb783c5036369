// A local analytics collector for makers: run it, point the game at it with RUMBO_Analytics__EventsUrl, and
// watch the events arrive; they are kept in a SQLite file (or a PostgreSQL database) that --summary reads back.
return Rumbo.Collector.CollectorCommandLine.RunProcess(args);
