/*
 * Passes the command line to the server and exits with its result.
 */
using Quorvale.ScoreServer;

return await ScoreServerApp.RunAsync(args);
