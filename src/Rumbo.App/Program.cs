/*
 * Hands the command line to AppCommandLine and returns its exit code.
 */
using Rumbo.App.Hosting;

return new AppCommandLine().Run(args, GameApp.Run);
