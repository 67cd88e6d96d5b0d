using Kestrel.Engine;

// prefs-writer <file>: writes settings as fast as it can, forever, until it is killed.
if (args.Length == 2 && args[0] == "prefs-writer")
{
    Prefs.FilePath = args[1];
    var padding = new string('x', 64 * 1024); // a large file makes a kill mid-write likely
    for (int i = 0; ; i++)
    {
        Prefs.SetString("padding", padding);
        Prefs.SetInt("counter", i);
        Prefs.SetString("mirror", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (i == 0) Console.Out.WriteLine("started");
    }
}
Console.Error.WriteLine("usage: Kestrel.TestPrograms prefs-writer <file>");
return 2;
