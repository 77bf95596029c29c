using System.Globalization;
using FlipBox.Advertising;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Legacy;
using FlipBox.Progression;

namespace FlipBox.Dev;

/// <summary>Something that plays the game from outside, one frame at a time (replays, autoplay).</summary>
public interface IPlayDriver
{
    /// <summary>Called after each frame; false ends the run.</summary>
    bool Tick(World world);
}

/// <summary>Shared checks of the drivers: when the block can take the next swipe.</summary>
public static class PlayState
{
    public static bool BlockAtRest(PlayerControl p) =>
        !p.isTurning && !p.isPlayerDie && p.firstTurn && !p.IsRoutineRunning("MovingUp");

    public static bool InputOpen(World world, PlayerControl p) =>
        MyData.CanTouch && BlockAtRest(p) && world.Swipes.Pending == 0 && !p.HasHeldRoll;

    public static SwipeDirection ToSwipe(char move) => char.ToUpperInvariant(move) switch
    {
        'R' => SwipeDirection.Right,
        'L' => SwipeDirection.Left,
        'U' => SwipeDirection.Up,
        'D' => SwipeDirection.Down,
        _ => SwipeDirection.None,
    };

    /// <summary>
    /// The controller whose board the block rolls on, and the block: the main game's controller, or
    /// in the legacy scene the block's own level host (which holds the legacy level's tile codes).
    /// </summary>
    public static bool TryGetBoard(out Game game, out PlayerControl player)
    {
        player = PlayerControl.instance!;
        game = Game.instance ?? player?.game!;
        return game != null && player != null && !player.gameObject.isDestroyed;
    }

    /// <summary>Presses the play button when the home screen shows.</summary>
    public static bool PressPlayIfHome(World world, Game game)
    {
        if (game.homeUI == null || !game.homeUI.activeInHierarchy) return false;
        return game.playBtn != null && world.Ui.Click(game.playBtn);
    }
}

/// <summary>
/// Replays a list of moves: play is pressed first, then each swipe is given when the block is at
/// rest and input is open. A fall restarts the level and the list goes on. The run ends when the
/// list is used up and nothing moves any more, or when a pass has raised its event.
/// </summary>
public sealed class MoveReplayer : IPlayDriver
{
    readonly string moves;
    readonly int waitFrames;
    int waited;
    int next;
    int settleFrames;
    PlayerControl? watched;
    bool passed;

    /// <param name="waitFrames">frames the open board is left untouched before the first move</param>
    public MoveReplayer(string moves, int waitFrames = 0)
    {
        this.waitFrames = waitFrames;
        var clean = new System.Text.StringBuilder();
        foreach (var ch in moves)
        {
            if (char.IsWhiteSpace(ch) || ch == ',') continue;
            if (PlayState.ToSwipe(ch) == SwipeDirection.None) throw new ArgumentException($"unknown move '{ch}' (use R, L, U, D)");
            clean.Append(char.ToUpperInvariant(ch));
        }
        this.moves = clean.ToString();
    }

    public int Given => next;

    public bool Tick(World world)
    {
        if (!PlayState.TryGetBoard(out var game, out var player)) return true;
        if (PlayState.PressPlayIfHome(world, game)) return true;
        if (watched != player)
        {
            watched = player;
            player.PassLevelEvent += () => passed = true;
        }
        if (passed) return false;
        if (!PlayState.InputOpen(world, player))
        {
            settleFrames = 0;
            return true;
        }
        if (waited < waitFrames)
        {
            waited++;
            return true;
        }
        if (next < moves.Length)
        {
            world.Swipes.Push(PlayState.ToSwipe(moves[next++]));
            settleFrames = 0;
            return true;
        }
        // List used up: wait a few frames of stillness to be sure nothing moves any more.
        return ++settleFrames < 10;
    }
}

/// <summary>
/// The solver plays level after level: at rest it solves the board from the block's pose and gives
/// the first move of a shortest path; panels are passed with their buttons as a player would.
/// With a <see cref="SoakPlay"/> it also does what a restless player does now and then (see there).
/// </summary>
public sealed class AutoPlayer : IPlayDriver
{
    string plan = "";
    int planIndex;
    BlockState planFrom;
    string[]? planIds;
    string[]? loadedIds;
    string[] codes = Array.Empty<string>();
    LevelSolver.Layout layout = LevelSolver.Layout.From(Array.Empty<string>());
    readonly SoakPlay? soak;
    int reportedPlayTimes = int.MinValue;
    int reportedWrites = -1;

    public AutoPlayer() { }

    /// <summary>An autoplayer that also falls, skips, unlocks and declines now and then, as <paramref name="soak"/> decides.</summary>
    public AutoPlayer(SoakPlay soak) => this.soak = soak;

    public SoakPlay? Soak => soak;
    /// <summary>Level loads seen (every load of a level line: passes, falls, skips, replays, gifts).</summary>
    public int LevelsStarted { get; private set; }
    public int MovesGiven { get; private set; }
    /// <summary>Stop after this many level loads (0 = never).</summary>
    public int MaxLevels { get; set; }

    public bool Tick(World world)
    {
        if (!PlayState.TryGetBoard(out var game, out var player)) return true;
        ReportSavedProgress(game);
        // Every load of a level line gives the controller a fresh code array.
        if (!ReferenceEquals(game.GroundIDs, loadedIds))
        {
            loadedIds = game.GroundIDs;
            LevelsStarted++;
            soak?.OnLevelLoaded(game);
            if (MaxLevels > 0 && LevelsStarted > MaxLevels) return false;
        }
        if (PlayState.PressPlayIfHome(world, game)) return true;
        if (soak != null)
        {
            if (soak.Act(world, game, player)) return true;
        }
        else if (PanelButtons.PressAny(world, game) || PanelButtons.PressLegacy(world)) return true;
        if (!PlayState.InputOpen(world, player)) return true;

        var state = BoardCells.StateOf(game, player);
        if (!ReferenceEquals(planIds, game.GroundIDs) || state != planFrom || planIndex >= plan.Length)
        {
            planIds = game.GroundIDs;
            codes = Normalized(game.GroundIDs);
            layout = LevelSolver.Layout.From(codes);
            var solved = LevelSolver.Solve(codes, state);
            plan = solved.Solvable ? solved.Path : "";
            planIndex = 0;
        }
        if (soak != null)
        {
            switch (soak.Choose(world, game, player, codes, state, plan.Length > planIndex))
            {
                case SoakPlay.Choice.Wait:
                    return true;
                case SoakPlay.Choice.Fall:
                    Give(world, soak.FallMove, state);
                    return true;
            }
        }
        if (planIndex >= plan.Length) return true;
        Give(world, plan[planIndex++], state);
        return true;
    }

    void Give(World world, char move, BlockState state)
    {
        layout.Step(state, move, out planFrom);
        world.Swipes.Push(PlayState.ToSwipe(move));
        MovesGiven++;
    }

    /// <summary>
    /// One log line each time a new play count has reached the disk ("Autoplay: playTimes N saved"):
    /// the block's pass handling saves it within the frame, and every save writes the whole store.
    /// Watchers of a run (the crash test) read it to know what must survive a kill.
    /// </summary>
    void ReportSavedProgress(Game game)
    {
        int v = game.playTimes;
        if (v == reportedPlayTimes) return;
        var store = PlayerPrefs.Store;
        int writes = store.WriteCount;
        if (reportedPlayTimes == int.MinValue)
        {
            // The count the run started with came from the file.
            reportedPlayTimes = v;
            reportedWrites = writes;
            return;
        }
        if (writes == reportedWrites || store.GetInt(SavedKeys.PlayTimes.Name, int.MinValue) != v) return;
        reportedPlayTimes = v;
        reportedWrites = writes;
        Log.Info("Autoplay: playTimes " + v.ToString(CultureInfo.InvariantCulture) + " saved");
    }

    static string[] Normalized(string[] ids)
    {
        var c = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++) c[i] = i == ids.Length - 1 ? ids[i].Trim() : ids[i];
        return c;
    }
}

/// <summary>Lets a driver refuse some of the panel buttons autoplay would press.</summary>
public interface IButtonFilter
{
    bool Allows(Game game, UiButton button);
}

/// <summary>
/// What autoplay may press on the game's panels, per game: kept lists, so a frame of autoplay
/// allocates nothing.
/// </summary>
public sealed class AutoPlayPanels
{
    readonly Game game;

    public AutoPlayPanels(Game game) => this.game = game;

    public Game Game => game;

    UiButton?[]? autoButtons, autoButtonsNoVideo, autoButtonsAfterSkip, autoAdButtons, autoConsentButtons, autoDialogButtons;
    UiButton?[]? autoSkinClose, autoIQClose, autoSkinOpen, autoIQOpen, autoRateButtons;
    static readonly UiButton?[] autoWait = Array.Empty<UiButton?>();

    /// <summary>
    /// The buttons autoplay may press now, in the order a player would: the open dialog or ad first;
    /// nothing while a payout or the loss panel's first second is pending; a due skin or IQ tip is
    /// opened and closed; video buttons only when
    /// no video was asked for in the last 3 s (a failed show leaves its button up).
    /// </summary>
    public UiButton?[] Now()
    {
        var g = game;
        var ads = ZOVA.instance?.ads;
        if (ads != null)
        {
            if (ads.IsFullWindowAdShowing)
            {
                var sdk = SoliqAd.instance;
                return autoAdButtons ??= new UiButton?[] { sdk?.videoContinueBtn, sdk?.interstitialCloseBtn };
            }
            if (ads.RequestPrivacy01UI != null && ads.RequestPrivacy01UI.activeInHierarchy)
                return autoConsentButtons ??= new UiButton?[] { ads.EnterBtn };
            if ((ads.QuitGameUI != null && ads.QuitGameUI.activeInHierarchy) || (ads.QuitPanelAgeCheckUI != null && ads.QuitPanelAgeCheckUI.activeInHierarchy))
                return autoDialogButtons ??= new UiButton?[] { ads.noBtn, ads.recheckAgeCheckBtn };
        }
        var rate = ZOVA.instance?.myReviewTool?.ratePrompt;
        if (rate != null && rate.IsOpen) return autoRateButtons ??= new UiButton?[] { rate.laterBtn };
        if (g.IsRoutineRunning("IECheckRewards") || g.IsRoutineRunning("ShowChallengeLossUI")) return autoWait;
        // The skin and IQ tips hold the board until their panel has been opened and closed again.
        if (g.SkinUI != null && g.SkinUI.activeInHierarchy) return autoSkinClose ??= new UiButton?[] { g.QuitSkinBtn };
        if (g.IQUI != null && g.IQUI.activeInHierarchy) return autoIQClose ??= new UiButton?[] { g.CloseIQUIBtn };
        if (g.SkinTipsUI != null && g.SkinTipsUI.activeInHierarchy) return autoSkinOpen ??= new UiButton?[] { g.SkinBtn };
        if (g.IQTipsUI != null && g.IQTipsUI.activeInHierarchy) return autoIQOpen ??= new UiButton?[] { g.IQBtn };
        if (ads != null && Time.timeAsDouble - ads.LastRewardedRequestTime < 3)
            return autoButtonsNoVideo ??= new UiButton?[] { g.NextLevelBtn, g.UseSciBoxBtn, g.CloseUnlockIQBtn, g.OpenGiftBtn, g.NoThanksBtn, g.GetStarGiftBtn, g.ReplayBtn };
        if (g.challengeClock.SkippedBehindLossPanel)
            return autoButtonsAfterSkip ??= new UiButton?[] { g.ReplayBtn, g.NextLevelBtn };
        return autoButtons ??= new UiButton?[]
        {
            g.NextLevelBtn, g.UseSciBoxBtn, g.CloseUnlockIQBtn, g.OpenGiftBtn, g.VideoGetGiftBtn, g.NoThanksBtn, g.GetStarGiftBtn,
            g.VideoSkipBtn, g.ReplayBtn, g.HomeUISkipBtn,
        };
    }
}

/// <summary>The buttons a player presses to get from one level to the next.</summary>
public static class PanelButtons
{
    public static bool PressAny(World world, Game game) => PressAny(world, game, null);

    /// <summary>The legacy controller's way on: the rate dialog's close button, then the pass screen's next button.</summary>
    public static bool PressLegacy(World world)
    {
        var control = GameControl.instance;
        if (control == null || control.gameObject.isDestroyed) return false;
        return Press(world, control.CloseRateBtn) || Press(world, control.NextLevelBtn);
    }

    static bool Press(World world, UiButton? b)
    {
        if (b == null || !b.isActiveAndEnabled || !b.interactable) return false;
        world.Ui.Click(b);
        return true;
    }

    static AutoPlayPanels? panels;

    /// <summary>The buttons autoplay may press now on <paramref name="game"/>'s panels.</summary>
    public static UiButton?[] Now(Game game)
    {
        if (panels == null || panels.Game != game) panels = new AutoPlayPanels(game);
        return panels.Now();
    }

    /// <summary>Presses the first button of <see cref="Now"/> that can be pressed and that the filter allows.</summary>
    public static bool PressAny(World world, Game game, IButtonFilter? filter)
    {
        foreach (var b in Now(game))
        {
            if (b != null && b.isActiveAndEnabled && b.interactable && (filter == null || filter.Allows(game, b)))
            {
                world.Ui.Click(b);
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// What a soak run did, counted by its driver from what it pressed and from what the block and the
/// ad layer reported: passes from the block's pass event, paid videos from the ad controller's event,
/// stars from the panels' texts and the board's stars, unlocks from the buttons and the skin panel.
/// The start values are the saved keys when the driver first looked.
/// </summary>
public sealed class SoakTally
{
    public int StartPlayTimes, StartShownLevel = 1, StartStars;
    public string StartSkin = "Default";
    public readonly HashSet<Game.TypesID> StartOwned = new();

    public int LevelLoads, Passes, Skips, Falls, RewardFalls, ChallengeLosses, Replays;
    public int GiftsOpened, GiftsDeclined, StarGifts, SkinPanelVisits, Unlocks;
    public int VideoButtons, VideosPaid, VideosClosedEarly;
    public int PassRewardStars, BoardStars, GiftStars;
    /// <summary>Stars gained when the balance was last saved (with each level-pass reward and each star taken on the board).</summary>
    public int StarsAtLastSave;
    /// <summary>The level counter as last saved (at a pass or a paid skip).</summary>
    public int ShownLevelAtLastSave = 1;
    public readonly HashSet<Game.TypesID> UnlockedSkins = new();
    public Game.TypesID? LastSkinGranted;

    public int StarsGained => PassRewardStars + BoardStars + GiftStars;
    /// <summary>The level counter the game should hold: passes and skips move it on, and so does a fall on a reward level.</summary>
    public int ExpectedShownLevel => StartShownLevel + Passes + Skips + RewardFalls;

    internal void Begin(PreferenceStore store)
    {
        StartPlayTimes = SavedKeys.PlayTimes.Get(store);
        StartShownLevel = SavedKeys.UIShowLevelCount.Get(store);
        ShownLevelAtLastSave = StartShownLevel;
        StartStars = SavedKeys.StarCount.Get(store);
        StartSkin = SavedKeys.CurrentPlayerTypeID.Get(store);
        foreach (var skin in Skins.All)
            if (!skin.Starter && SavedKeys.SkinOwned(skin).Get(store) > 0) StartOwned.Add(skin.Id);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"loads {LevelLoads}, passes {Passes}, skips {Skips}, falls {Falls} ({RewardFalls} on reward levels), challenge losses {ChallengeLosses}, replays {Replays}, " +
        $"gifts opened {GiftsOpened} (declined {GiftsDeclined}, star gifts {StarGifts}), skin panel visits {SkinPanelVisits}, unlocks {Unlocks} ({UnlockedSkins.Count} skins), " +
        $"video buttons {VideoButtons}, videos paid {VideosPaid}, closed early {VideosClosedEarly}, stars {StarsGained} (pass {PassRewardStars}, board {BoardStars}, gifts {GiftStars})");
}

/// <summary>
/// The restless player of a soak run, on top of the autoplayer's solving: now and then it rolls off
/// the board on purpose, lets a challenge run out, waits for the skip offer and takes it, opens the
/// skin panel and unlocks a skin by video, declines a gift, takes the video skip or the replay after
/// a lost challenge, or closes a video before its end. Every decision comes from its own generator,
/// seeded, so a run on the same seed repeats. It keeps a <see cref="SoakTally"/> of what happened.
/// </summary>
public sealed class SoakPlay : IButtonFilter
{
    public enum Choice { Solve, Wait, Fall }

    enum Intent { Solve, Fall, Skip, LoseChallenge }
    enum SkinStep { None, Open, Watching, Closing }

    public float FallChance = 0.12f;
    public float LoseChallengeChance = 0.5f;
    public float SkipChance = 0.08f;
    public float SkinUnlockChance = 0.15f;
    public float DeclineGiftChance = 0.25f;
    public float VideoSkipChance = 0.5f;
    public float CloseVideoChance = 0.08f;
    /// <summary>
    /// An interstitial video that plays to the end pays out like a rewarded one, under the purpose of
    /// the last rewarded request (a skip, more often than not, which would skip the special level it
    /// comes before); most of them are closed early so that special levels get played.
    /// </summary>
    public float CloseInterstitialVideoChance = 0.7f;
    /// <summary>Longest wait for the skip offer before the level is played after all.</summary>
    public float SkipWaitSeconds = 45f;

    readonly Random rng;
    readonly Action onPaid, onPass;
    readonly Action<UiButton> onClick;
    readonly Dictionary<SceneObject, float> starRest = new();
    readonly List<(SceneObject star, float restY, float lastY)> flying = new();
    readonly List<SceneObject> goneStars = new();
    bool[] ownedBefore = new bool[Skins.Count];

    Ads? watchedAds;
    PlayerControl? watchedPlayer;
    World? watchedWorld;
    bool begun;

    Intent intent;
    double intentSince;
    int movesBeforeFall;
    bool challengeRolled;
    bool wantsSkinUnlock;
    SkinStep skinStep;
    double skinSince;
    bool skinPaid;
    bool rouletteWatch;
    double rouletteSince;
    bool lossShown, lossDecided, takeVideoSkip;
    bool giftOfferSeen, declineThisGift;
    bool videoShowing, closeThisVideo;
    double videoAskedAt = double.NegativeInfinity;
    Game.TypesID? offeredGift, giftDue;
    double giftSince;
    bool fallOnReward;
    double fallSeen = -1;
    /// <summary>Length of the block's fall; its end reloads the level.</summary>
    const double FallSeconds = 2.0;

    public SoakPlay(int seed)
    {
        rng = new Random(seed);
        onPaid = OnPaid;
        onPass = OnPass;
        onClick = OnClick;
    }

    public SoakTally Tally { get; } = new();

    /// <summary>The move that rolls off the board, when <see cref="Choose"/> answered <see cref="Choice.Fall"/>.</summary>
    public char FallMove { get; private set; }

    /// <summary>Nothing of its own under way: no panel sequence, video, payout or flying star.</summary>
    public bool Quiet(Game game) =>
        skinStep == SkinStep.None && !rouletteWatch && !giftDue.HasValue && !videoShowing && flying.Count == 0 && fallSeen < 0 && !game.IsRoutineRunning("IECheckRewards");

    // ------------------------------------------------------------ decisions

    internal void OnLevelLoaded(Game game)
    {
        Tally.LevelLoads++;
        ForgetGoneStars();
        if (fallSeen >= 0)
        {
            // The end of a fall reloads the level; any other load during it places the block anew,
            // which ends the fall where it is: it never reaches its end, and forfeits nothing.
            if (Time.timeAsDouble >= fallSeen + FallSeconds - 0.5 / 60 && fallOnReward) Tally.RewardFalls++;
            fallSeen = -1;
        }
        intentSince = Time.timeAsDouble;
        challengeRolled = false;
        intent = Intent.Solve;
        bool challenge = game.isSpecialLevel && game.specialLevelIsReward == 0;
        if (rng.NextDouble() < FallChance)
        {
            intent = Intent.Fall;
            movesBeforeFall = rng.Next(0, 3);
        }
        else if (challenge && rng.NextDouble() < LoseChallengeChance) intent = Intent.LoseChallenge;
        else if (game.UIShowLevelCount > 3 && rng.NextDouble() < SkipChance) intent = Intent.Skip;
        wantsSkinUnlock = rng.NextDouble() < SkinUnlockChance;
    }

    /// <summary>Only looks: follows the run's events without pressing or moving anything.</summary>
    internal void Watch(World world, Game game, PlayerControl player)
    {
        Wire(world, player);
        Observe(game, player);
    }

    /// <summary>The frame's panel work; true when it used the frame.</summary>
    internal bool Act(World world, Game game, PlayerControl player)
    {
        Wire(world, player);
        Observe(game, player);
        var ads = ZOVA.instance?.ads;
        var sdk = SoliqAd.instance;
        if (sdk != null && sdk.IsVideoShowing)
        {
            if (!videoShowing)
            {
                // A video nobody asked for just now is an interstitial one.
                videoShowing = true;
                bool asked = Time.timeAsDouble - videoAskedAt < 1.0;
                closeThisVideo = rng.NextDouble() < (asked ? CloseVideoChance : CloseInterstitialVideoChance);
            }
            if (closeThisVideo && sdk.videoCloseBtn != null && world.Ui.Click(sdk.videoCloseBtn))
            {
                closeThisVideo = false;
                return true;
            }
        }
        else videoShowing = false;
        // An ad or a dialog on top is dealt with first: nothing under it can be reached.
        if ((ads != null && ads.IsFullWindowAdShowing) || DialogOpen(ads))
        {
            PanelButtons.PressAny(world, game, this);
            return true;
        }
        if (skinStep != SkinStep.None) return SkinFlow(world, game, ads);
        return PanelButtons.PressAny(world, game, this);
    }

    /// <summary>At rest with input open: what to do instead of the next solving move, if anything.</summary>
    internal Choice Choose(World world, Game game, PlayerControl player, string[] codes, BlockState state, bool hasPlan)
    {
        double now = Time.timeAsDouble;
        if (wantsSkinUnlock && !rouletteWatch && AnySkinLocked(game) && game.SkinBtn != null && !game.IsRoutineRunning("IECheckRewards"))
        {
            wantsSkinUnlock = false;
            if (world.Ui.Click(game.SkinBtn))
            {
                Tally.SkinPanelVisits++;
                skinStep = SkinStep.Open;
                skinSince = now;
                return Choice.Wait;
            }
        }
        switch (intent)
        {
            case Intent.Fall:
                if (movesBeforeFall > 0 && hasPlan)
                {
                    movesBeforeFall--;
                    return Choice.Solve;
                }
                int first = rng.Next(0, 4);
                for (int k = 0; k < 4; k++)
                {
                    char m = LevelSolver.MoveLetters[(first + k) % 4];
                    // The solver knows the board, not the tutorial levels: there the game ignores
                    // every swipe but the scripted one, and a fall counted for it would never come.
                    if (!player.TakesSwipe(PlayState.ToSwipe(m))) continue;
                    if (LevelSolver.Step(codes, state, m, out _) != MoveOutcome.Fell) continue;
                    FallMove = m;
                    Tally.Falls++;
                    intent = Intent.Solve;
                    return Choice.Fall;
                }
                return Choice.Solve;
            case Intent.LoseChallenge:
                // One roll starts the countdown; then the block stands still until the time is up.
                if (!challengeRolled && hasPlan)
                {
                    challengeRolled = true;
                    return Choice.Solve;
                }
                if (now - intentSince > 40) intent = Intent.Solve;
                return Choice.Wait;
            case Intent.Skip:
                if (now - intentSince > SkipWaitSeconds)
                {
                    intent = Intent.Solve;
                    return Choice.Solve;
                }
                return Choice.Wait;
        }
        return Choice.Solve;
    }

    /// <summary>The skip offer only when a skip is wanted; a video gift and the video skip as decided once per offer.</summary>
    public bool Allows(Game game, UiButton button)
    {
        if (button == game.HomeUISkipBtn) return intent == Intent.Skip;
        if (button == game.VideoGetGiftBtn)
        {
            if (!giftOfferSeen)
            {
                giftOfferSeen = true;
                declineThisGift = rng.NextDouble() < DeclineGiftChance;
            }
            return !declineThisGift;
        }
        if (button == game.VideoSkipBtn)
        {
            if (!lossDecided)
            {
                lossDecided = true;
                takeVideoSkip = rng.NextDouble() < VideoSkipChance;
            }
            return takeVideoSkip;
        }
        return true;
    }

    static bool DialogOpen(Ads? ads)
    {
        var rate = ZOVA.instance?.myReviewTool?.ratePrompt;
        if (rate != null && rate.IsOpen) return true;
        if (ads == null) return false;
        return (ads.RequestPrivacy01UI != null && ads.RequestPrivacy01UI.activeInHierarchy)
            || (ads.QuitGameUI != null && ads.QuitGameUI.activeInHierarchy)
            || (ads.QuitPanelAgeCheckUI != null && ads.QuitPanelAgeCheckUI.activeInHierarchy);
    }

    static bool AnySkinLocked(Game game)
    {
        if (game.SkinBtn == null || !game.SkinBtn.isActiveAndEnabled) return false;
        var markers = game.Page1BoxTypes;
        for (int i = 0; i < markers.Length; i++)
            if (markers[i] != null && game.OwnershipFlag(markers[i].typeID) == 0) return true;
        return false;
    }

    // ------------------------------------------------------------ the skin panel

    bool SkinFlow(World world, Game game, Ads? ads)
    {
        double now = Time.timeAsDouble;
        bool open = game.SkinUI != null && game.SkinUI.activeInHierarchy;
        switch (skinStep)
        {
            case SkinStep.Open:
                if (!open)
                {
                    if (now - skinSince > 3) skinStep = SkinStep.None;
                    return true;
                }
                var unlock = game.VideoUnlockBtn;
                if (unlock != null && unlock.isActiveAndEnabled && unlock.interactable && ads != null && ads.HasRewardedAd()
                    && !game.IsRoutineRunning("IECheckRewards") && now - ads.LastRewardedRequestTime >= 3)
                {
                    skinPaid = false;
                    world.Ui.Click(unlock);
                    skinStep = SkinStep.Watching;
                    skinSince = now;
                    return true;
                }
                skinStep = SkinStep.Closing;
                return true;
            case SkinStep.Watching:
                // Paid: the roulette runs and grants; unpaid (closed early): nothing comes.
                bool settled = skinPaid ? !rouletteWatch : now - skinSince > 4 && !game.IsRoutineRunning("IECheckRewards");
                if (settled || now - skinSince > 20) skinStep = SkinStep.Closing;
                return true;
            default:
                if (open && game.QuitSkinBtn != null) world.Ui.Click(game.QuitSkinBtn);
                skinStep = SkinStep.None;
                return true;
        }
    }

    // ------------------------------------------------------------ what the run reports

    void Wire(World world, PlayerControl player)
    {
        if (!begun)
        {
            begun = true;
            Tally.Begin(PlayerPrefs.Store);
        }
        var ads = ZOVA.instance?.ads;
        if (ads != watchedAds)
        {
            if (watchedAds != null) watchedAds.OnRewardedVideoClosedEvent -= onPaid;
            watchedAds = ads;
            if (ads != null) ads.OnRewardedVideoClosedEvent += onPaid;
        }
        if (player != watchedPlayer)
        {
            if (watchedPlayer != null) watchedPlayer.PassLevelEvent -= onPass;
            watchedPlayer = player;
            player.PassLevelEvent += onPass;
        }
        if (world != watchedWorld)
        {
            if (watchedWorld != null) watchedWorld.Ui.Clicked -= onClick;
            watchedWorld = world;
            world.Ui.Clicked += onClick;
        }
    }

    /// <summary>Stops listening to the game (the end of a run).</summary>
    public void Detach()
    {
        if (watchedAds != null) watchedAds.OnRewardedVideoClosedEvent -= onPaid;
        if (watchedPlayer != null) watchedPlayer.PassLevelEvent -= onPass;
        if (watchedWorld != null) watchedWorld.Ui.Clicked -= onClick;
        watchedAds = null;
        watchedPlayer = null;
        watchedWorld = null;
    }

    void Observe(Game game, PlayerControl player)
    {
        // A fall on a reward level forfeits it: when the fall has run its 2 s the counter moves on and
        // the level reloads. The fall is followed by its clock from the frame its flag is first seen;
        // its end is settled by the next level load (see OnLevelLoaded).
        double now = Time.timeAsDouble;
        if (fallSeen < 0 && player.isPlayerDie) fallSeen = now;
        if (fallSeen >= 0 && now < fallSeen + FallSeconds - 0.5 / 60) fallOnReward = game.isSpecialLevel && game.specialLevelIsReward == 1;
        bool loss = game.ChallengeLossUI != null && game.ChallengeLossUI.activeInHierarchy;
        if (loss && !lossShown) Tally.ChallengeLosses++;
        if (!loss) lossDecided = false;
        lossShown = loss;
        if (game.VideoGetGiftBtn == null || !game.VideoGetGiftBtn.gameObject.activeInHierarchy) giftOfferSeen = false;

        if (giftDue.HasValue && now - giftSince > 1.05 && !game.IsRoutineRunning("IECheckRewards"))
        {
            Grant(giftDue.Value);
            giftDue = null;
        }

        if (rouletteWatch && now - rouletteSince > 1.2
            && !game.IsRoutineRunning("IECheckRewards") && !game.IsRoutineRunning("RandomGetBox"))
        {
            rouletteWatch = false;
            var markers = game.Page1BoxTypes;
            for (int i = 0; i < markers.Length && i < ownedBefore.Length; i++)
                if (markers[i] != null && !ownedBefore[i] && markers[i].hasGetType) Grant(markers[i].typeID);
        }

        // A board star the block touched flies 15 up in half a second; the last step of its flight
        // puts it at the top, adds it to the balance and takes it away. A level load takes the stars
        // of a reward level away before the frame's flights move (loads come from buttons and
        // routines), so one taken in flight is gone where it was a frame before, and never arrives.
        for (int i = flying.Count - 1; i >= 0; i--)
        {
            var f = flying[i];
            float y = f.star.transform.position.Y;
            if (!f.star.isDestroyed)
            {
                flying[i] = (f.star, f.restY, y);
                continue;
            }
            if (y != f.lastY && MathF.Abs(y - (f.restY + 15f)) < 0.01f)
            {
                Tally.BoardStars++;
                // A board star is saved the moment it is taken.
                Tally.StarsAtLastSave = Tally.StarsGained;
            }
            flying.RemoveAt(i);
        }
        var root = game.StarsRoot;
        if (root == null) return;
        for (int i = 0; i < root.childCount; i++)
        {
            var t = root.GetChild(i);
            var o = t.gameObject;
            if (o.isDestroyed) continue;
            if (!starRest.TryGetValue(o, out float rest))
            {
                starRest[o] = t.position.Y;
                continue;
            }
            if (rest != float.MaxValue && t.position.Y > rest + 1f)
            {
                starRest[o] = float.MaxValue;
                flying.Add((o, rest, t.position.Y));
            }
        }
    }

    /// <summary>Forgets the stars that are gone (at a level load; stars of a reload of the same reward level stay).</summary>
    void ForgetGoneStars()
    {
        goneStars.Clear();
        foreach (var o in starRest.Keys)
            if (o.isDestroyed) goneStars.Add(o);
        for (int i = 0; i < goneStars.Count; i++) starRest.Remove(goneStars[i]);
    }

    void OnPass()
    {
        Tally.Passes++;
        Tally.ShownLevelAtLastSave = Tally.ExpectedShownLevel;
    }

    void OnPaid()
    {
        Tally.VideosPaid++;
        var game = Game.instance;
        switch (GameData.CurrentRwdPlacement)
        {
            case GameData.AdPlacement.Skip:
                Tally.Skips++;
                Tally.ShownLevelAtLastSave = Tally.ExpectedShownLevel;
                break;
            case GameData.AdPlacement.Unlock:
                if (game == null) break;
                // A second payout while a roulette is watched keeps the first picture of the markers.
                var markers = game.Page1BoxTypes;
                if (!rouletteWatch)
                {
                    if (ownedBefore.Length < markers.Length) ownedBefore = new bool[markers.Length];
                    for (int i = 0; i < markers.Length; i++) ownedBefore[i] = markers[i] != null && markers[i].hasGetType;
                }
                rouletteWatch = true;
                rouletteSince = Time.timeAsDouble;
                if (skinStep == SkinStep.Watching) skinPaid = true;
                break;
            case GameData.AdPlacement.GetGift:
                // Granted when the game checks the payout, a second later: the skin last put on offer.
                if (offeredGift.HasValue)
                {
                    giftDue = offeredGift;
                    giftSince = Time.timeAsDouble;
                }
                break;
        }
    }

    void OnClick(UiButton b)
    {
        var game = Game.instance;
        if (game == null) return;
        if (b == game.NextLevelBtn)
        {
            Tally.PassRewardStars += Number(game.RewardCountText);
            Tally.StarsAtLastSave = Tally.StarsGained;
        }
        else if (b == game.GetStarGiftBtn)
        {
            Tally.StarGifts++;
            Tally.GiftStars += Number(game.GiftGetStarCountText);
        }
        else if (b == game.UseSciBoxBtn) Grant(Game.TypesID.SciBox);
        else if (b == game.OpenGiftBtn)
        {
            Tally.GiftsOpened++;
            // The skin gift now on offer (a free SciBox or a star gift leaves the offer as it was).
            foreach (var gift in game.playerTypeGifts)
                if (gift != null && gift.gameObject.activeInHierarchy) offeredGift = gift.typeID;
        }
        else if (b == game.NoThanksBtn) Tally.GiftsDeclined++;
        else if (b == game.ReplayBtn) Tally.Replays++;
        else if (b == game.VideoGetGiftBtn)
        {
            Tally.VideoButtons++;
            videoAskedAt = Time.timeAsDouble;
        }
        else if (b == game.HomeUISkipBtn || b == game.VideoSkipBtn || b == game.VideoUnlockBtn)
        {
            Tally.VideoButtons++;
            videoAskedAt = Time.timeAsDouble;
        }
        else if (SoliqAd.instance != null && b == SoliqAd.instance.videoCloseBtn) Tally.VideosClosedEarly++;
    }

    void Grant(Game.TypesID type)
    {
        Tally.Unlocks++;
        Tally.UnlockedSkins.Add(type);
        Tally.LastSkinGranted = type;
    }

    static int Number(UiText? t) =>
        t != null && int.TryParse(t.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
