using Kestrel;
using Kestrel.App;
using System.Runtime.InteropServices;
using Kestrel.Engine;

AppArguments arguments;
try
{
    arguments = AppArguments.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// An interrupt or a termination request ends the run as closing the window does: the game hears of it and cleans up.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitGracefully);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitGracefully);
return GameApplication.Run(arguments);

static void QuitGracefully(PosixSignalContext context)
{
    context.Cancel = true;
    Application.Quit();
}
