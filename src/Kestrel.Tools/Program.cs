/*
 * Passes the process arguments on and returns the exit code.
 */
using Kestrel.Tools;

return KestrelCommand.Run(args);
