using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrel.Engine;
using Raylib = Raylib_cs.Raylib;

namespace Kestrel.Bench.UI;

/// <summary>
/// From nothing to the first drawn frame and closed again: the engine's start (window, graphics, audio,
/// scene state) and one frame, against a raw Raylib-cs window opened, drawn once and closed. Needs a
/// display (run under xvfb-run): dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*WindowStart*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class WindowStartBenchmark
{
    private const int Width = 1280, Height = 720;

    [Benchmark(Baseline = true, Description = "raw Raylib-cs window, one frame")]
    public void RawWindow()
    {
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "window start benchmark");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }

    [Benchmark(Description = "engine start, first frame")]
    public void EngineWindow()
    {
        EngineLoop.Start(new EngineOptions { Width = Width, Height = Height, Title = "window start benchmark", SimulatedFrameSeconds = 1 / 60f });
        EngineLoop.RunFrame();
        EngineLoop.Shutdown();
    }
}
