/*
 * Drives the engine from start-up to shutdown, with one static set of backends and clocks for the
 * whole process. Start resets scene state, picks windowed or headless backends and marks the
 * engine running; RunFrame may be called only after that. Run wraps Start, repeated RunFrame calls
 * and Shutdown, while other callers can step frames themselves. Each frame first advances Time,
 * which the fixed steps then catch up with, and ends by testing the stop conditions and waiting
 * out the rest of the frame.
 */
using System.Diagnostics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Windowing;

namespace Kestrel.Engine;

/// <summary>
/// The frame loop. One frame runs, in this order: window events and input → fixed steps → start
/// hooks due → per-frame hooks → resumed routines → tweens → main-thread dispatch queue → late
/// per-frame hooks → UI layout and mesh rebuild → rendering and the immediate-mode GUI pass →
/// end-of-frame routines → deferred destroys.
/// </summary>
public static class EngineLoop
{
    /// <summary>
    /// Restarted by Start and read for frame lengths, the time limit and throttling; it is separate
    /// from the clock inside Time.
    /// </summary>
    private static readonly Stopwatch s_FrameClock = new();
    private static double s_LastFrameStart;
    private static bool s_WasFocused = true;
    private static bool s_WasMinimized;
    private static long s_FramesRun;

    /// <summary>
    /// Holds a null device before Start and after Shutdown, so readers need no null check.
    /// </summary>
    public static IGraphicsDevice Graphics { get; private set; } = new NullGraphicsDevice();

    public static IPlatformWindow Window { get; private set; } = new HeadlessWindow();

    public static EngineOptions Options { get; private set; } = new() { Headless = true };

    public static bool IsRunning { get; private set; }

    /// <summary>UI layout and mesh rebuild, after the late per-frame hooks.</summary>
    public static event Action? LayoutPass;

    /// <summary>Drawing of cameras and canvases, before the immediate-mode GUI pass.</summary>
    public static event Action? RenderPass;

    /// <summary>Starts the engine: opens the window (or the headless backends) and resets all scene state.</summary>
    public static void Start(EngineOptions options)
    {
        // A second Start closes the running engine first, which releases its window and audio
        // before new ones replace them.
        if (IsRunning) Shutdown();
        Options = options;
        World.Reset();
        Tweening.TweenRunner.Reset();
        AssetBundle.UnloadAll(unloadAllLoadedObjects: true);
        Time.Reset();
        MainThreadDispatcher.Clear();
        // The thread that calls Start becomes the main thread, so frames must be run from that
        // same thread.
        MainThreadDispatcher.BindToCurrentThread();
        ScreenCapture.Clear();
        Cursor.Reset();
        SceneManager.Reset();
        Input.State = new InputState();
        Input.simulateTouchWithMouse = false;
        Application.QuitRequested = false;
        Application.isFocused = true;
        // Focus is assumed at start, so a window that opens unfocused raises a focus change in its
        // first poll.
        s_WasFocused = true;
        s_WasMinimized = false;
        s_FramesRun = 0;

        if (options.Headless)
        {
            Window = new HeadlessWindow { Width = options.Width, Height = options.Height };
            Graphics = new NullGraphicsDevice();
        }
        else
        {
            var window = new RaylibWindow();
            window.Open(options.Width, options.Height, options.Title);
            if (options.IconPath is { } icon && File.Exists(icon)) window.SetIcon(icon);
            Window = window;
            Graphics = new RaylibGraphicsDevice();
        }
        Screen.width = Window.Width;
        Screen.height = Window.Height;
        AudioSystem.Start(options.Audio, options.Headless);
        IsRunning = true;
        // Restarted last, so the time spent opening the window does not count towards the time
        // limit.
        s_FrameClock.Restart();
        s_LastFrameStart = 0;
    }

    /// <summary>Starts the engine, runs frames until the window closes, the game quits or a limit is reached, then shuts down.</summary>
    public static int Run(EngineOptions options, Action? afterStart = null)
    {
        Start(options);
        try
        {
            // Runs before the first frame; an exception here still reaches Shutdown through the
            // finally block.
            afterStart?.Invoke();
            while (RunFrame()) { }
        }
        finally
        {
            Shutdown();
        }
        return 0;
    }

    /// <summary>Runs one frame. Returns false once the loop should stop.</summary>
    public static bool RunFrame()
    {
        if (!IsRunning) throw new InvalidOperationException("The engine is not started.");
        double frameStart = s_FrameClock.Elapsed.TotalSeconds;
        float dt = Options.SimulatedFrameSeconds ?? (float)(frameStart - s_LastFrameStart);
        s_LastFrameStart = frameStart;
        // The first real-time frame counts as 0 seconds, because the span since Start includes
        // set-up work such as afterStart. A simulated frame length applies from the first frame
        // on.
        Time.BeginFrame(s_FramesRun == 0 && Options.SimulatedFrameSeconds is null ? 0f : dt);
        s_FramesRun++;

        PollWindow();
        AudioSystem.Update(Time.unscaledDeltaTime);
        RunFixedSteps();
        World.Behaviours.RunStarts();
        World.Behaviours.Update.Run(static b => b.InvokeUpdate());
        World.Routines.Resume(WaitPhase.Update);
        Tweening.TweenRunner.Step();
        MainThreadDispatcher.RunDue();
        World.Behaviours.LateUpdate.Run(static b => b.InvokeLateUpdate());
        LayoutPass?.Invoke();
        Draw();
        World.Routines.Resume(WaitPhase.EndOfFrame);
        World.RunPendingDestroys();

        // Tested after the frame's work, so the last frame is always completed and a FrameLimit of
        // 0 still runs one frame.
        if (ShouldStop()) return false;
        Throttle(frameStart);
        return true;
    }

    private static void PollWindow()
    {
        Input.State.BeginFrame();
        Window.PollEvents(Input.State);
        Input.State.UpdateMouseTouch(Time.unscaledTime);
        // Kept at 1 or more, so code that divides by the screen size survives a window reporting
        // 0.
        Screen.width = Math.Max(1, Window.Width);
        Screen.height = Math.Max(1, Window.Height);
        bool focused = Window.IsFocused;
        if (focused != s_WasFocused)
        {
            s_WasFocused = focused;
            Application.RaiseFocus(focused);
        }
        bool minimized = Window.IsMinimized;
        if (minimized != s_WasMinimized)
        {
            s_WasMinimized = minimized;
            Application.RaisePause(minimized);
        }
    }

    private static void RunFixedSteps()
    {
        Time.InFixedStep = true;
        try
        {
            // With a 0.02 s step and a first counted frame of 0.05 s, steps end at 0.02 and 0.04;
            // the remaining 0.01 s carries over to the next frame. The 1e-9 margin keeps rounding
            // in the summed times from delaying a step that is due. At time scale 0 game time
            // stands still and no step runs.
            while (Time.fixedTimeAsDouble + Time.fixedDeltaTime <= Time.timeAsDouble + 1e-9)
            {
                Time.AdvanceFixed();
                World.Behaviours.FixedUpdate.Run(static b => b.InvokeFixedUpdate());
                // Physics steps after the fixed hooks, so it sees their changes in the same step,
                // and routines resume with its result.
                PhysicsSimulation.Step(Time.fixedDeltaTime);
                World.Routines.Resume(WaitPhase.FixedUpdate);
            }
        }
        finally
        {
            // Reset even when a step throws; otherwise Time.deltaTime would keep returning the
            // fixed step in per-frame hooks.
            Time.InFixedStep = false;
        }
    }

    private static void Draw()
    {
        Graphics.BeginFrame(Options.ClearColor);
        try
        {
            RenderPass?.Invoke();
        }
        catch (Exception e)
        {
            // A failing render handler skips the handlers after it for this frame, but the GUI
            // pass and EndFrame still run.
            Log.Exception(e);
        }
        GUI.InPass = true;
        try
        {
            World.Behaviours.Gui.Run(static b => b.InvokeGui());
        }
        finally
        {
            GUI.InPass = false;
        }
        // Served after the GUI pass and before EndFrame, while the finished picture still belongs
        // to the open frame.
        ScreenCapture.Serve(Graphics);
        Graphics.EndFrame();
    }

    private static bool ShouldStop()
    {
        if (Application.QuitRequested || Window.CloseRequested) return true;
        if (Options.FrameLimit is { } frames && s_FramesRun >= frames) return true;
        // Measured in real time, even when frames are simulated.
        if (Options.TimeLimitSeconds is { } secs && s_FrameClock.Elapsed.TotalSeconds >= secs) return true;
        return false;
    }

    private static void Throttle(double frameStart)
    {
        if (Options.SimulatedFrameSeconds is not null) return;
        int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        double due = frameStart + 1.0 / fps;
        double wait = due - s_FrameClock.Elapsed.TotalSeconds;
        // Sleep can overrun, so it stops about 1 ms early and the spin below covers the rest. At
        // 60 fps with 5 ms of work, about 11.7 ms remain: roughly 10.7 ms asleep, then spinning.
        // Waits of 2 ms or less only spin.
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (s_FrameClock.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
    }

    /// <summary>Stops the engine: every object is destroyed (destruction hooks run) and the window closes.</summary>
    public static void Shutdown()
    {
        if (!IsRunning) return;
        try
        {
            // Raised before the world is reset, so quit handlers still find their objects.
            Application.RaiseQuit();
            World.Reset();
            Tweening.TweenRunner.Reset();
            AssetBundle.UnloadAll(unloadAllLoadedObjects: true);
            ScreenCapture.Clear();
        }
        finally
        {
            // In the finally block, so an exception from a quit or destruction hook cannot keep
            // the window and audio open.
            IsRunning = false;
            AudioSystem.Shutdown();
            Graphics.Dispose();
            Window.Dispose();
            Graphics = new NullGraphicsDevice();
            Window = new HeadlessWindow();
        }
    }
}
