/*
 * Passes the arguments to DevServerCommand and exits with its result.
 */
using Kestrel.DevServer;

return DevServerCommand.Run(args, Console.Out, Console.Error);
