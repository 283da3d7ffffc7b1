/*
 * Passes the command line to GameMain.Start, whose result becomes the process's exit code.
 */
using Mirel.App;

return GameMain.Start(args);
