using System.Text.Json;
using Quenmar.HyperCasual;
using Tolvane.Content.Game;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>
/// The real game scene with its ads: the SDK started by the scene's wrapper, the desktop ad
/// stand-in answering, remote values from the data directory's remote_config.json. A save can
/// put the player on map 0's zone 1 (the base's first zone behind him, the tutorial done), where
/// the ad rules are at work. The player is played through <see cref="PlayDriver"/>.
/// </summary>
internal sealed class AdPlay
{
    /// <summary>
    /// Where a cache-pad test keeps its save (map 0, zone 1 open, nothing carried, the free boost
    /// taps unused); emptied when that test starts. Copy it before starting the window on it (<c>--data-dir</c>).
    /// </summary>
    public static readonly string SaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-zone1-save");

    private AdPlay(GameHost game)
    {
        Game = game;
        Driver = new PlayDriver(game);
    }

    public GameHost Game { get; }

    public PlayDriver Driver { get; }

    public DesktopPlatform Platform => Game.Platform;

    public DesktopAdOverlay? Overlay => Platform.Mediation.Overlay;

    public static UIRewarded Panel => UIManager.Instance!.RewardedUI!;

    public static SDKWrapper Wrapper => SDKWrapper.Instance!;

    /// <summary>
    /// Starts the game scene on a fresh save. On <paramref name="zoneLevel"/> 1 the save has zone
    /// 1 open, the level opened before and every tutorial step done. <paramref name="remote"/> is
    /// the remote configuration (key to text); <paramref name="beforeLoad"/> changes the save
    /// further. Steps until the SDK's ads are up and loaded.
    /// </summary>
    public static AdPlay Start(int zoneLevel = 1, IReadOnlyDictionary<string, string>? remote = null, Action? beforeLoad = null, float rewardedSeconds = 3f, string? dataDirectory = null, bool savesToDisk = false)
    {
        var game = new GameHost(dataDirectory, savesToDisk);
        Directory.CreateDirectory(game.DataDirectory);
        if (remote is not null)
        {
            File.WriteAllText(Path.Combine(game.DataDirectory, DesktopRemoteConfig.FileName), JsonSerializer.Serialize(remote));
        }

        game.Platform.Mediation.RewardedSeconds = rewardedSeconds;
        game.Platform.Mediation.InterstitialSeconds = 1f;
        if (zoneLevel > 0)
        {
            Zone1Save();
        }

        beforeLoad?.Invoke();

        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        var play = new AdPlay(game);
        play.WaitForAds();
        return play;
    }

    /// <summary>The ads of a scene <paramref name="game"/> has loaded (a test scene with the ad objects).</summary>
    public static AdPlay On(GameHost game) => new(game);

    /// <summary>Writes map 0 with zone 1 open into the current runtime's store.</summary>
    public static void Zone1Save()
    {
        Preferences.SetInt("levelFirstTimeOpeningKey1", 0);
        DataManager.ZoneLevel = 1;
        Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + "Zone1Opener", 0);
        Preferences.SetString(TutorialManager.tutorialDataKey, "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,true,true]}");
        TutorialController.isRebuildTutoCompleted = true;
        TutorialController.isTimberFacTuto = true;
        TutorialController.isTimberInputThrow = true;
        TutorialController.isTimberGather = true;
        TutorialController.isSecondZombie = true;
        WallControl.isCollapseTutoCompleted = true;
    }

    /// <summary>Steps until the SDK's ads are up and a rewarded video and an interstitial are loaded.</summary>
    public void WaitForAds() =>
        Assert.True(WaitFor(() => Ostrun.InitializationComplete && SDKWrapper.Instance is { IsInitializationComplete: true }
            && Ostrun.IsRewardedReady(UIRewarded.SpeedPlacement) && Ostrun.IsInterstitialReady(AdManager.TimerInterstitialPlacement), 3000), "the ads never came up");

    /// <summary>
    /// Steps until <paramref name="done"/>, at most <paramref name="frames"/> frames, giving each
    /// frame a millisecond: parts of the SDK's start (the consent answer) come back from other
    /// threads, and a small test scene's frames are far quicker than that.
    /// </summary>
    public bool WaitFor(Func<bool> done, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            Game.Host.Step();
            Thread.Sleep(1);
        }

        return done();
    }

    /// <summary>Steps until a fullscreen ad of <paramref name="kind"/> shows; false after <paramref name="seconds"/> of real time.</summary>
    public bool WaitForAd(DesktopAdKind kind = DesktopAdKind.Rewarded, float seconds = 2f) =>
        Game.Host.StepUntil(() => Overlay is { IsShowingFullscreen: true } overlay && overlay.ShownKind == kind, (int)(seconds * 60f));

    /// <summary>Lets <paramref name="seconds"/> of play pass in coarse frames of 0.2 s, for long waits where nothing is looked at in between.</summary>
    public void Idle(float seconds)
    {
        var frame = Game.Host.FrameSeconds;
        Game.Host.FrameSeconds = 0.2f;
        try
        {
            Game.Host.StepSeconds(seconds);
        }
        finally
        {
            Game.Host.FrameSeconds = frame;
        }
    }

    /// <summary>Taps <paramref name="button"/> as a player would.</summary>
    public void Tap(Button? button, string what)
    {
        Assert.NotNull(button);
        Driver.Tap(button, what);
    }

    /// <summary>Watches the rewarded video on screen to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        Assert.True(Game.Host.StepUntil(() => Overlay is { IsShowingFullscreen: true, CloseButton: not null }, 60 * 30), "the video never offered its close button");
        Tap(Overlay!.CloseButton, "ad close");
    }

    /// <summary>How the player leaves the rewarded video on screen.</summary>
    public void Answer(string how)
    {
        switch (how)
        {
            case "watch":
                WatchToTheEnd();
                break;
            case "skip":
                Tap(Overlay!.SkipButton, "ad skip");
                break;
            case "fail":
                Tap(Overlay!.FailButton, "ad fail");
                break;
            case "no answer":
                Tap(Overlay!.NoAnswerButton, "ad no answer");
                Game.Host.StepSeconds(FullscreenAdMechanism.OutcomeTimeoutSeconds - 1f);
                Assert.Equal(0f, Time.TimeScale);
                Game.Host.StepSeconds(2f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, "watch, skip, fail or no answer");
        }

        // The mediation SDK decides a rewarded outcome 0.5 s after the video closes.
        Game.Host.StepSeconds(0.6f);
    }

    /// <summary>The game runs: time at its normal speed and the sound on.</summary>
    public static void AssertRunning()
    {
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }
}
