using System.Globalization;
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Input;
using Tolvane.Game.Tests.Playthrough;

namespace Tolvane.Game.Tests;

/// <summary>
/// A window replay of docs/scripts fed headless the way the window's <c>--script</c> feeds it: a
/// 540 x 960 screen, 1/60 s a frame, the game scene on a copy of a save. Lines "frames dx dy" hold
/// the stick; "tap x y" taps the screen at fractions of its width and height in three frames (the
/// stick let go, the press, the release).
/// </summary>
internal static class WindowReplay
{
    /// <summary>Copies <paramref name="saveDirectory"/>'s store, starts the game scene on it and replays <paramref name="script"/> up to <paramref name="frame"/>.</summary>
    /// <param name="realMillisecondsPerFrame">Real time given to each frame, for parts of the SDK's start that answer from other threads.</param>
    public static GameHost Run(string saveDirectory, string script, int frame, int realMillisecondsPerFrame = 0)
    {
        var copy = Path.Combine(Path.GetTempPath(), "tolvane-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        File.Copy(Path.Combine(saveDirectory, "prefs.json"), Path.Combine(copy, "prefs.json"));
        var game = new GameHost(copy, savesToDisk: true);
        var input = game.Runtime.GetSystem<InputSystem>();
        var screen = new Vector2(540f, 960f);
        input.InjectScreenSize((int)screen.X, (int)screen.Y);
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        var joystick = game.Runtime.GetSystem<Joystick>();
        var held = false;
        var done = 0;
        foreach (var (frames, stick, tap) in Parse(File.ReadAllText(Path.Combine(FirstFightReplayTests.RepositoryRoot(), "docs", "scripts", script))).Append((frame, Vector2.Zero, null)))
        {
            for (var i = 0; i < frames && done < frame; i++, done++)
            {
                if (tap is { } at)
                {
                    held = FirstFightReplayTests.Feed(input, joystick, Vector2.Zero, held);
                    if (i == 1)
                    {
                        input.InjectPointerDown(at * screen);
                    }
                    else if (i == 2)
                    {
                        input.InjectPointerUp(at * screen);
                    }
                }
                else
                {
                    held = FirstFightReplayTests.Feed(input, joystick, stick, held);
                }

                game.Host.Step();
                if (realMillisecondsPerFrame > 0)
                {
                    Thread.Sleep(realMillisecondsPerFrame);
                }
            }
        }

        return game;
    }

    private static IEnumerable<(int Frames, Vector2 Stick, Vector2? Tap)> Parse(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts is ["tap", var x, var y])
            {
                yield return (3, Vector2.Zero, new Vector2(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture)));
            }
            else
            {
                foreach (var (frames, stick) in FirstFightReplayTests.Parse(raw))
                {
                    yield return (frames, stick, null);
                }
            }
        }
    }
}
