using System.Diagnostics;
using Kestrel.Engine;

/// <summary>
/// Plays a video file with its sound through an audio source on the real sound device, and prints
/// "device raylib" and one line "video frames=... ended=..." when it has played.
/// </summary>
internal static class VideoSound
{
    public static int Run(string file)
    {
        EngineLoop.Start(new EngineOptions { Headless = true, Audio = AudioMode.Device, SimulatedFrameSeconds = 1 / 240f });
        try
        {
            if (AudioSystem.Device is not RaylibAudioDevice device)
            {
                Console.WriteLine("no-device " + AudioSystem.Device.Name);
                return 3;
            }
            Console.WriteLine("device " + device.Name);
            var go = new GameObject("screen");
            var speaker = go.AddComponent<AudioSource>();
            speaker.playOnAwake = false;
            var player = go.AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.audioOutputMode = VideoAudioOutputMode.AudioSource;
            player.SetTargetAudioSource(0, speaker);
            player.url = file;
            bool ended = false;
            player.loopPointReached += _ => ended = true;
            player.Play();
            var clock = Stopwatch.StartNew();
            while (!ended && clock.Elapsed.TotalSeconds < 20)
            {
                EngineLoop.RunFrame();
                Thread.Sleep(1);
            }
            // The device plays out what it was given.
            for (int i = 0; i < 40; i++) { EngineLoop.RunFrame(); Thread.Sleep(5); }
            Console.WriteLine($"video frames={player.frame + 1} ended={ended}");
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
