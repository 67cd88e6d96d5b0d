using Kestrel;
using Kestrel.App;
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

return GameApplication.Run(arguments);
