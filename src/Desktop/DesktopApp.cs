using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tolvane.Content.Game;
using Tolvane.Desktop.Rendering;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Input;
using Tolvane.Engine.Prefs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Platform.Desktop;
using Veltrix.Services;

namespace Tolvane.Desktop;

/// <summary>
/// The window and its loop. Order each frame: read the frame time, run the engine frame, whose draw
/// step clears, draws the world, then the overlays, takes the screenshot when due and presents
/// (raylib polls input while presenting). Everything runs on the main thread.
/// </summary>
internal static class DesktopApp
{
    public const string PreferenceFileName = "prefs.json";

    public static int Run(DesktopOptions options)
    {
        InputScript? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            string? scriptError;
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptPath), out scriptError);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                scriptError = e.Message;
            }

            if (script is null)
            {
                Console.Error.WriteLine($"Tolvane: cannot use the script '{CommandLine.Printable(scriptPath)}': {scriptError}");
                return 2;
            }
        }

        string? screenshot = null;
        if (options.ScreenshotPath is { } shotPath)
        {
            screenshot = Path.GetFullPath(shotPath);
            if (ScreenshotFolderProblem(screenshot) is { } problem)
            {
                Console.Error.WriteLine($"Tolvane: cannot write the screenshot '{CommandLine.Printable(screenshot, 200)}': {problem}");
                return 2;
            }
        }

        if (options.GameDataDirectory is { } gameData && !Directory.Exists(gameData))
        {
            Console.Error.WriteLine($"Tolvane: --game-data must name a directory, but '{CommandLine.Printable(gameData, 200)}' is none");
            return 2;
        }

        var log = new EngineLog();
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? ApplicationInfo.DefaultDataDirectory());
        var preferencePath = Path.Combine(dataDirectory, PreferenceFileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tolvane: cannot use the data directory '{CommandLine.Printable(dataDirectory, 200)}': {e.Message}");
            return 1;
        }

        // Before anything in the folder is touched: a second game would rotate the first one's log and
        // drop its temporary save.
        using var folderLock = TakeDataDirectory(dataDirectory, log, out var taken);
        if (!taken)
        {
            Console.Error.WriteLine($"Tolvane: the game is already running with the data directory '{CommandLine.Printable(dataDirectory, 200)}'; close it first, or start this one with another --data-dir");
            return 1;
        }

        // Never written over: it may be the player's own, put there by mistake.
        if (PreferenceStore.DescribeNonFile(preferencePath) is { } what)
        {
            Console.Error.WriteLine($"Tolvane: the save '{CommandLine.Printable(preferencePath, 200)}' is {what}, not a file; move it away and start again");
            return 1;
        }

        // Opened first, so that what the save and the data files report is in it.
        using var logFile = LogFile.Open(dataDirectory, log);
        if (!LoadGameData(options.GameDataDirectory, log))
        {
            return 1;
        }

        Runtime runtime;
        try
        {
            runtime = new Runtime(new RuntimeOptions
            {
                DataDirectory = dataDirectory,
                Seed = options.Seed,
                Log = log,
                Preferences = PreferenceStore.Open(preferencePath, log),
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tolvane: cannot use the data directory '{CommandLine.Printable(dataDirectory, 200)}': {e.Message}");
            return 1;
        }

        runtime.MakeCurrent(processWide: true);

        // The desktop stand-ins of every native plug-in, then the publisher's framework: both must
        // be in place before the first scene's creation handlers run.
        DesktopPlatform.Install(runtime, options.AsksForPrivacy);
        FrameworkStartup.Attach(runtime);
        GameIconArt.Register(runtime.GetSystem<UISystem>().Icons);
        var scenes = SceneCatalog.Register(runtime);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Tolvane");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tolvane: could not open a window (is there an X11 display with OpenGL 3.3?)");
            return 1;
        }

        Raylib.SetExitKey(KeyboardKey.Null);

        // Without a sound device (a CI machine) the game runs silent; the volume is then only kept.
        var audio = false;
        if (SoundDeviceLikely())
        {
            Raylib.InitAudioDevice();
            audio = Raylib.IsAudioDeviceReady();
        }

        var mixer = runtime.GetSystem<AudioMixer>();
        var appliedVolume = -1f;
        // Pacing is ours (FramePacer); raylib must not wait as well.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();

        var exitCode = 0;
        using (var scene = new SceneRenderer())
        using (var fonts = new UIFonts(AppContext.BaseDirectory))
        using (var ui = new UIRenderer(fonts))
        {
            var frame = 0;
            var limit = options.FrameLimit;
            var fpsClock = new Stopwatch();
            var fpsFrames = 0;
            var world = runtime.GetSystem<RenderWorld>();
            var uiSystem = runtime.GetSystem<UISystem>();
            var effects = runtime.GetSystem<EffectsSystem>();
            var animators = runtime.GetSystem<AnimatorSystem>();
            var inputSystem = runtime.GetSystem<InputSystem>();
            var input = new DesktopInput();
            var joystick = runtime.GetSystem<Joystick>();
            var shotTaken = false;
            var shotFailed = false;
            // Where a measured frame's time goes, printed with --fps: the engine's own frame (everything
            // but the drawing), world, overlays, presenting.
            var passClock = new Stopwatch();
            long engineTicks = 0, worldTicks = 0, uiTicks = 0, presentTicks = 0;
            var presenter = new FramePresenter();

            void Draw()
            {
                // A fault in a pass is logged by the engine; the frame is still finished (raylib
                // polls input then, so skipping it would freeze the window).
                var measured = fpsClock.IsRunning;
                passClock.Restart();
                try
                {
                    // Prepared while the last frame's pixels are still being filled, then shown
                    // before anything is drawn over it.
                    scene.Prepare(world, effects, animators);
                    var prepared = passClock.ElapsedTicks;
                    presenter.PresentFinished();
                    var presented = passClock.ElapsedTicks;
                    Raylib.BeginDrawing();
                    scene.Draw();
                    var drawn = passClock.ElapsedTicks;
                    ui.Draw(uiSystem.DrawList.Items);
                    if (measured)
                    {
                        worldTicks += prepared + (drawn - presented);
                        presentTicks += presented - prepared;
                        uiTicks += passClock.ElapsedTicks - drawn;
                    }

                    if (screenshot is not null && frame == limit)
                    {
                        shotTaken = WriteScreenshot(screenshot);
                        shotFailed = !shotTaken;
                    }
                }
                finally
                {
                    presenter.PresentFinished();
                    passClock.Restart();
                    presenter.Finish();
                    if (measured)
                    {
                        presentTicks += passClock.ElapsedTicks;
                    }
                }
            }

            runtime.GetSystem<ScreenSurface>().SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.LoadSceneNow(options.Crowd ? scenes.Crowd : options.Demo ? scenes.Demo : 0);
            if (options.FullPools && !options.Crowd && !options.Demo)
            {
                Content.Game.FullPools.Add(inView: true);
            }

            if (!options.Crowd && !options.Demo)
            {
                // The game scene's ad wrapper has started the SDK.
                DesktopAdDemo.Start(Environment.GetEnvironmentVariable(DesktopAdDemo.VariableName));
            }

            // The time of the last frame, measured here since raylib's is measured in EndDrawing.
            var frameClock = new Stopwatch();
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                var frameTime = frameClock.IsRunning ? (float)frameClock.Elapsed.TotalSeconds : 0f;
                frameClock.Restart();
                frame++;
                // Skip the first frames (shader compilation, first uploads) in the rate.
                if (frame == 11)
                {
                    fpsClock.Start();
                }
                else if (frame > 11)
                {
                    fpsFrames++;
                }

                input.Feed(inputSystem);
                script?.Feed(inputSystem, joystick, new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                if (audio && mixer.Volume != appliedVolume)
                {
                    appliedVolume = mixer.Volume;
                    Raylib.SetMasterVolume(appliedVolume);
                }

                // A replay steps a fixed 1/60 s so it plays the same on a slow machine.
                var frameStart = Stopwatch.GetTimestamp();
                var drawnBefore = worldTicks + uiTicks + presentTicks;
                runtime.Frame(script is null ? frameTime : 1f / 60f, Draw);
                if (fpsClock.IsRunning)
                {
                    engineTicks += Stopwatch.GetTimestamp() - frameStart - (worldTicks + uiTicks + presentTicks - drawnBefore);
                }

                pacer.Wait(options.Uncapped ? 0 : runtime.Clock.TargetFrameRate);
                if (limit is { } last && frame >= last)
                {
                    break;
                }
            }

            presenter.PresentFinished();
            fpsClock.Stop();
            if (options.ReportFps && fpsFrames > 0)
            {
                var fps = fpsFrames / fpsClock.Elapsed.TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {fps:F1} over {fpsFrames} frames, {scene.LastDrawCount} objects drawn"));
                double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / (fpsFrames + 1);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms a frame: engine {Ms(engineTicks):F2}, world {Ms(worldTicks):F2}, overlays {Ms(uiTicks):F2}, present {Ms(presentTicks):F2}, {scene.LastVertexCount} vertices, {scene.LastTriangleCount} triangles"));
            }

            if (screenshot is not null && !shotTaken)
            {
                // A failed write has said why already.
                if (!shotFailed)
                {
                    Console.Error.WriteLine($"Tolvane: the window closed before the screenshot '{CommandLine.Printable(screenshot, 200)}' was written");
                }

                exitCode = 1;
            }
        }

        runtime.Shutdown();
        if (audio)
        {
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>
    /// Whether opening the audio device is worth trying: always off Linux; on Linux only with a sound
    /// card or a sound server, since ALSA otherwise floods stderr before failing.
    /// </summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Directory.Exists("/dev/snd")
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))));
    }

    /// <summary>
    /// Reads and checks the game's data files before anything is built. A bad one is one line on
    /// stderr naming the file, line and entry; its trace goes to the log file only.
    /// </summary>
    /// <summary>The folder's lock; none and <paramref name="taken"/> true when it cannot be made (the game then plays unguarded, with a warning).</summary>
    private static DataDirectoryLock? TakeDataDirectory(string dataDirectory, EngineLog log, out bool taken)
    {
        try
        {
            var held = DataDirectoryLock.TryTake(dataDirectory);
            taken = held is not null;
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot lock the data directory '{dataDirectory}' ({e.Message}); a second game started on it would not be stopped.");
            taken = true;
            return null;
        }
    }

    private static bool LoadGameData(string? directory, EngineLog log)
    {
        GameData.UseDirectory(directory);
        try
        {
            GameData.Load();
            return true;
        }
        catch (InvalidDataException e)
        {
            log.EchoToConsole = false;
            log.Exception(e, "The game's data files do not load");
            log.EchoToConsole = true;
            Console.Error.WriteLine($"Tolvane: {CommandLine.Printable(e.Message, 400)}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tolvane: cannot read the game's data files: {CommandLine.Printable(e.Message, 400)}");
            return false;
        }
    }

    /// <summary>Why a PNG cannot be written at <paramref name="path"/> (its folder made now when missing); null when it can.</summary>
    private static string? ScreenshotFolderProblem(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a directory";
        }

        var directory = Path.GetDirectoryName(path);
        for (var folder = directory; !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
            {
                return $"'{CommandLine.Printable(folder, 200)}' is a file, not a folder";
            }
        }

        try
        {
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads the finished back buffer (before it is presented) and writes it as PNG; a failure is one line on stderr.</summary>
    private static bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (ScreenshotFolderProblem(path) is { } problem)
            {
                Console.Error.WriteLine($"Tolvane: could not write the screenshot '{CommandLine.Printable(path, 200)}': {problem}");
                return false;
            }

            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"Tolvane: could not write the screenshot '{CommandLine.Printable(path, 200)}'");
                return false;
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
