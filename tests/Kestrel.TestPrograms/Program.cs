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
// audio-plays <stream-above-seconds> <name=path[@pitch][%volume]>...: plays each sound file once through the
// sound device, one after the other with a silent gap between, and prints what the engine reported; with no
// files it only tells whether a sound device opens (exit code 3 when none does).
if (args.Length >= 2 && args[0] == "audio-plays")
    return AudioPlays.Run(float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2..]);

// video-sound <file>: plays a video with its sound through the sound device and prints what the player reported.
if (args.Length == 2 && args[0] == "video-sound")
    return VideoSound.Run(args[1]);

// lua-jit [crowded]: whether LuaJIT compiles machine code in a fresh process (with its reach filled first: crowded).
if (args.Length >= 1 && args[0] == "lua-jit")
    return LuaMachineCode.Run(crowded: args.Length == 2 && args[1] == "crowded");

Console.Error.WriteLine("usage: Kestrel.TestPrograms prefs-writer <file> | audio-plays <stream-above-seconds> <name=path[@pitch][%volume]>... | video-sound <file> | lua-jit [crowded]");
return 2;
