using System.Diagnostics;
using System.Globalization;
using FlipBox.Advertising;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Dev;

/// <summary>
/// <c>--gallery DIR</c>: a scripted tour through the game in a real window (the executable gives it
/// one through <see cref="IGalleryWindow"/>) that saves a picture of
/// every main screen. The tour plays as a player would, with the game's own buttons, swipes and
/// waits, in a fresh data folder, with a fixed seed and fixed frame length, so the set comes out
/// the same on every run. Each picture is taken at 1280x800 into DIR and, from the same moment of
/// play, at 800x600 and 1920x1080 into DIR/800x600 and DIR/1920x1080. The editor and the older
/// scene need a start of their own: each is a new world run in the same window.
/// </summary>
public static class Gallery
{
    public const int MainWidth = 1280, MainHeight = 800;
    public static readonly (int width, int height)[] OtherSizes = { (800, 600), (1920, 1080) };
    public const float FrameLength = 1f / 60f;
    public const int DefaultSeed = 7;

    /// <summary>The picture names in order, without the folder.</summary>
    public static readonly string[] Names =
    {
        "01-home", "02-settings", "03-roll", "04-pass", "05-reward", "06-challenge", "07-loss", "08-skins",
        "09-gift", "10-iq", "11-language-arabic", "12-language-japanese", "13-language-russian", "14-ad",
        "15-editor", "16-legacy",
    };

    public sealed class TourException : Exception
    {
        public TourException(string message) : base(message) { }
    }

    /// <summary>Makes the gallery in <paramref name="options"/>.GalleryDir; 0 when every picture was written.</summary>
    public static int Run(GameAppOptions options, IGalleryWindow window)
    {
        if (string.IsNullOrEmpty(options.GalleryDir)) throw new ArgumentException("no gallery folder given");
        var watch = Stopwatch.StartNew();
        var tour = new Tour(options, window);
        try
        {
            tour.Run();
        }
        catch (TourException e)
        {
            Console.Error.WriteLine("flipbox --gallery: " + e.Message);
            Log.Error("Gallery: " + e.Message);
            return 1;
        }
        finally
        {
            tour.Dispose();
        }
        // The main size first, then each other size, each in picture order.
        tour.Written.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(Path.GetDirectoryName(a), Path.GetDirectoryName(b));
            return c != 0 ? c : string.CompareOrdinal(a, b);
        });
        foreach (var f in tour.Written) Console.WriteLine(f);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gallery: {tour.Written.Count} pictures in {tour.Folder} ({watch.Elapsed.TotalSeconds:0.0} s)"));
        return tour.Failed ? 1 : 0;
    }

    sealed class Tour : IDisposable
    {
        readonly GameAppOptions source;
        readonly string dataDir;
        readonly IGalleryWindow window;
        bool windowShown;
        World world = null!;
        bool handleInterruptions = true;

        public Tour(GameAppOptions options, IGalleryWindow window)
        {
            source = options;
            this.window = window;
            Folder = Path.GetFullPath(options.GalleryDir!);
            dataDir = Path.Combine(Folder, "data");
        }

        public string Folder { get; }
        public List<string> Written { get; } = new();
        public bool Failed { get; private set; }

        static Game Game => Game.instance ?? throw new TourException("the game scene has no controller");
        static PlayerControl Player => PlayerControl.instance ?? throw new TourException("the scene has no block");
        static Ads Ads => ZOVA.instance?.ads ?? throw new TourException("the scene has no ad controller");

        public void Run()
        {
            Directory.CreateDirectory(Folder);
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            Directory.CreateDirectory(dataDir);
            foreach (var (w, h) in OtherSizes) Directory.CreateDirectory(SizeFolder(w, h));

            StartWorld(editor: false, legacy: false);
            MainTour();
            StartWorld(editor: true, legacy: false);
            EditorTour();
            StartWorld(editor: false, legacy: true);
            LegacyTour();
        }

        // ------------------------------------------------------------ worlds and frames

        void StartWorld(bool editor, bool legacy)
        {
            var o = new GameAppOptions
            {
                DataDir = dataDir,
                Seed = source.Seed ?? DefaultSeed,
                LevelFile = source.LevelFile,
                Edition = source.Edition,
                Language = source.Language,
                TimeServer = source.TimeServer ?? "off",
                RemoteConfig = source.RemoteConfig,
                FfmpegPath = source.FfmpegPath,
                EchoLog = source.EchoLog,
                Editor = editor,
                Legacy = legacy,
            };
            o.AdSdkLines.AddRange(source.AdSdkLines);
            world = GameApp.Start(o, window.Platform(GameApp.DataDirectory(dataDir)));
            window.Show(world, MainWidth, MainHeight, FrameLength);
            windowShown = true;
            Resize(MainWidth, MainHeight);
            Drawn();
        }

        /// <summary>One frame of play without drawing (the tour goes quickly between pictures).</summary>
        void Quick()
        {
            world.Ui.Layout(Screen.width, Screen.height);
            world.Tick(FrameLength);
            if (Application.isQuitting) throw new TourException("the game quit during the tour");
        }

        /// <summary>One full frame of the window: input, play and drawing.</summary>
        void Drawn()
        {
            if (!window.DrawFrame()) throw new TourException("the window was closed");
        }

        void Step(bool drawn)
        {
            if (drawn) Drawn(); else Quick();
            if (handleInterruptions) HandleInterruptions();
        }

        void RunFor(float seconds, bool drawn = false)
        {
            int n = (int)MathF.Ceiling(seconds / FrameLength - 1e-4f);
            for (int i = 0; i < n; i++) Step(drawn);
        }

        void WaitFor(Func<bool> condition, float maxSeconds, string what, bool drawn = false)
        {
            int n = (int)MathF.Ceiling(maxSeconds / FrameLength);
            for (int i = 0; i < n; i++)
            {
                if (condition()) return;
                Step(drawn);
            }
            if (!condition()) throw new TourException("timed out waiting for " + what);
        }

        void Click(UiButton? button, string what)
        {
            if (button == null) throw new TourException("there is no " + what);
            world.Ui.Layout(Screen.width, Screen.height);
            if (!world.Ui.Click(button)) throw new TourException("could not press " + what + " (hidden or not interactable)");
            Step(false);
        }

        static bool Shown(SceneObject? o) => o != null && o.activeInHierarchy;
        static bool Shown(UiButton? b) => b != null && b.isActiveAndEnabled && b.interactable;

        /// <summary>
        /// What the game puts in a player's way between the screens the tour is after: a full-window ad
        /// (closed, or continued once it has played) and the rating prompt (later).
        /// </summary>
        void HandleInterruptions()
        {
            var sdk = SoliqAd.instance;
            if (sdk != null && sdk.IsShowingFullWindow)
            {
                if (Shown(sdk.videoContinueBtn)) PressQuietly(sdk.videoContinueBtn);
                else if (sdk.IsInterstitialShowing && Shown(sdk.interstitialCloseBtn)) PressQuietly(sdk.interstitialCloseBtn);
                return;
            }
            var rate = ZOVA.instance?.myReviewTool?.ratePrompt;
            if (rate != null && rate.IsOpen && Shown(rate.laterBtn)) PressQuietly(rate.laterBtn);
        }

        void PressQuietly(UiButton b)
        {
            world.Ui.Layout(Screen.width, Screen.height);
            world.Ui.Click(b);
        }

        // ------------------------------------------------------------ pictures

        string SizeFolder(int w, int h) => Path.Combine(Folder, w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture));

        /// <summary>The picture <paramref name="name"/> at the main size and at the other sizes, from the same moment of play.</summary>
        void Picture(string name)
        {
            if (Array.IndexOf(Names, name) < 0) throw new ArgumentException("unknown picture " + name);
            Drawn();
            Save(Path.Combine(Folder, name + ".png"));
            foreach (var (w, h) in OtherSizes)
            {
                Resize(w, h);
                // A frame of no time, so anything that places itself from the window's size follows it.
                world.Ui.Layout(w, h);
                world.Tick(0f);
                Save(Path.Combine(SizeFolder(w, h), name + ".png"));
            }
            Resize(MainWidth, MainHeight);
        }

        void Save(string path)
        {
            string? error = window.Save(path);
            if (error != null || !File.Exists(path))
            {
                Failed = true;
                Console.Error.WriteLine("flipbox --gallery: " + path + " not written: " + error);
                return;
            }
            Written.Add(path);
        }

        void Resize(int w, int h)
        {
            string? error = window.Resize(w, h);
            if (error != null) throw new TourException(error);
            Screen.width = w;
            Screen.height = h;
        }

        // ------------------------------------------------------------ play

        bool InputOpen() => PlayState.InputOpen(world, Player);

        static bool PanelOfPassShown() => Shown(Game.PassLevelUI) || Shown(Game.ChallengeSuccessUI);

        /// <summary>The first move of a shortest way from where the block stands.</summary>
        static char NextMove()
        {
            var ids = Game.GroundIDs;
            var codes = new string[ids.Length];
            for (int i = 0; i < ids.Length; i++) codes[i] = i == ids.Length - 1 ? ids[i].Trim() : ids[i];
            var solved = LevelSolver.Solve(codes, BoardCells.StateOf(Game, Player));
            if (!solved.Solvable || solved.Path.Length == 0)
                throw new TourException("level " + Game.CurrentloadLevelCount.ToString(CultureInfo.InvariantCulture) + " has no way to the goal from the block");
            return solved.Path[0];
        }

        void Roll(char move)
        {
            world.Swipes.Push(PlayState.ToSwipe(move));
            Step(false);
            Step(false);
        }

        /// <summary>Rolls the block to the goal and waits for the panel of the pass.</summary>
        void FinishLevel()
        {
            int level = Game.CurrentloadLevelCount;
            for (int moves = 0; moves < 200; moves++)
            {
                WaitFor(() => InputOpen() || PanelOfPassShown(), 10f, "the block to come to rest on level " + level.ToString(CultureInfo.InvariantCulture));
                if (PanelOfPassShown()) return;
                Roll(NextMove());
            }
            throw new TourException("level " + level.ToString(CultureInfo.InvariantCulture) + " was not passed");
        }

        /// <summary>From the pass panel of a normal level to the next level, ready for input.</summary>
        void NextLevel()
        {
            WaitFor(() => Shown(Game.NextLevelBtn), 5f, "the next-level button");
            // A look at the reward first: the panel's celebration has started in full by then.
            RunFor(1.2f);
            Click(Game.NextLevelBtn, "the next-level button");
            WaitFor(() => !Shown(Game.PassLevelUI), 5f, "the next level");
        }

        /// <summary>Until the level is ready for a roll with nothing over it: no ad notice, no full-window ad.</summary>
        void WaitForCalm(string what)
        {
            var game = Game;
            WaitFor(() => !Shown(game.showAdsTipsUI) && (SoliqAd.instance == null || !SoliqAd.instance.IsShowingFullWindow) && InputOpen(),
                20f, what);
        }

        void PlayNormalLevelsUntil(int level)
        {
            while (Game.UIShowLevelCount < level)
            {
                WaitFor(InputOpen, 10f, "input on level " + Game.UIShowLevelCount.ToString(CultureInfo.InvariantCulture));
                FinishLevel();
                if (!Shown(Game.PassLevelUI)) throw new TourException("expected the pass panel of a normal level");
                NextLevel();
            }
        }

        // ------------------------------------------------------------ the tours

        void MainTour()
        {
            var game = Game;
            var ads = Ads;
            // The age notice, then the consent dialog: the player agrees.
            WaitFor(() => Shown(ads.RequestPrivacy01UI), 8f, "the consent dialog");
            RunFor(0.5f);
            Click(ads.EnterBtn, "Agree");
            RunFor(1.0f);
            Picture("01-home");

            Click(game.settingBtn, "the settings button");
            RunFor(0.2f);
            WaitFor(() => SoliqAd.instance == null || !SoliqAd.instance.IsShowingFullWindow, 5f, "the interstitial to close");
            RunFor(0.6f);
            Picture("02-settings");

            LanguageTour(game);
            Click(game.closeSettingBtn, "the settings close button");
            RunFor(0.3f);

            // Level 1: the first roll, caught half way over.
            Click(game.playBtn, "play");
            WaitFor(InputOpen, 5f, "input on level 1");
            RunFor(0.3f);
            Roll(NextMove());
            WaitFor(() => Player.isTurning && TurnedDegrees(Player) >= 40, 2f, "the block half way through a roll", drawn: true);
            Picture("03-roll");
            FinishLevel();
            RunFor(1.4f, drawn: true);
            Picture("04-pass");
            NextLevel();

            // Levels 2 to 5, then the first special level: stars to collect.
            PlayNormalLevelsUntil(6);
            WaitForCalm("input on the reward level");
            RunFor(0.8f);
            Picture("05-reward");
            FinishLevel();
            WaitFor(() => Shown(game.OpenGiftBtn), 5f, "the gift box");
            RunFor(0.5f);
            Click(game.OpenGiftBtn, "the gift box");
            WaitFor(() => Shown(game.UseSciBoxBtn), 5f, "the free skin's button");
            RunFor(0.8f, drawn: true);
            Picture("09-gift");
            Click(game.UseSciBoxBtn, "Use it");

            // The skin tip holds the board until the panel has been seen.
            WaitFor(() => Shown(game.SkinBtn), 5f, "the skin button");
            RunFor(0.5f);
            Click(game.SkinBtn, "the skin button");
            WaitFor(() => SoliqAd.instance == null || !SoliqAd.instance.IsShowingFullWindow, 5f, "the interstitial to close");
            RunFor(0.8f);
            Picture("08-skins");

            // A rewarded video for a random skin: the picture while it plays.
            WaitFor(() => Shown(game.VideoUnlockBtn) && ads.HasRewardedAd(), 5f, "the video unlock button");
            handleInterruptions = false;
            Click(game.VideoUnlockBtn, "the video unlock button");
            var sdk = SoliqAd.instance ?? throw new TourException("no ad SDK");
            WaitFor(() => sdk.IsVideoShowing, 5f, "the rewarded video");
            RunFor(1.6f, drawn: true);
            Picture("14-ad");
            WaitFor(() => Shown(sdk.videoContinueBtn), 15f, "the end of the video");
            RunFor(0.4f);
            Click(sdk.videoContinueBtn, "Continue");
            handleInterruptions = true;
            RunFor(3.5f);
            Click(game.QuitSkinBtn, "the skin panel's close button");

            // Levels 7 to 11, then the challenge: its countdown starts with the first roll.
            PlayNormalLevelsUntil(12);
            WaitForCalm("input on the challenge level");
            Roll(NextMove());
            RunFor(2.4f);
            WaitFor(InputOpen, 5f, "the block at rest on the challenge");
            RunFor(0.3f, drawn: true);
            Picture("06-challenge");

            // Standing still until the time is up.
            WaitFor(() => Shown(game.ChallengeLossUI), 25f, "the loss panel");
            RunFor(1.3f, drawn: true);
            Picture("07-loss");
            Click(game.ReplayBtn, "Try again");

            // The challenge again, passed this time: the IQ tasks open up.
            WaitFor(InputOpen, 10f, "input on the replayed challenge");
            FinishLevel();
            WaitFor(() => Shown(game.CloseUnlockIQBtn) || Shown(game.OpenGiftBtn), 5f, "the IQ notice or the gift box");
            if (Shown(game.CloseUnlockIQBtn))
            {
                RunFor(0.5f);
                Click(game.CloseUnlockIQBtn, "Great");
            }
            WaitFor(() => Shown(game.OpenGiftBtn), 5f, "the gift box");
            Click(game.OpenGiftBtn, "the gift box");
            WaitFor(() => Shown(game.NoThanksBtn) || Shown(game.GetStarGiftBtn), 5f, "the gift's buttons");
            Click(Shown(game.NoThanksBtn) ? game.NoThanksBtn : game.GetStarGiftBtn, "the gift's button");
            WaitFor(() => Shown(game.IQBtn) && !Shown(game.ChallengeSuccessUI), 5f, "the IQ button");
            RunFor(0.5f);
            Click(game.IQBtn, "the IQ button");
            WaitFor(() => SoliqAd.instance == null || !SoliqAd.instance.IsShowingFullWindow, 5f, "the interstitial to close");
            RunFor(0.8f);
            Picture("10-iq");
            Click(game.CloseIQUIBtn, "the IQ panel's close button");
            RunFor(0.5f);
        }

        static int TurnedDegrees(PlayerControl p) =>
            Math.Max(Math.Max(p.turnRightAngle, p.turnLeftAngle), Math.Max(p.turnUpAngle, p.turnDownAngle));

        /// <summary>The language panel from the settings: three scripts, chosen with their buttons, then back.</summary>
        void LanguageTour(Game game)
        {
            var setting = game.languageSetting ?? throw new TourException("there is no language panel");
            var before = ZOVA.instance?.myLanguageTool?.settingLanguage ?? MyLanguageTool.Languages.English;
            Click(game.languageBtn, "the language button");
            RunFor(0.4f);
            (UiButton button, string name)[] picks =
            {
                (setting.arabicBtn, "11-language-arabic"),
                (setting.japaneseBtn, "12-language-japanese"),
                (setting.russianBtn, "13-language-russian"),
            };
            foreach (var (button, name) in picks)
            {
                Click(button, name + "'s button");
                RunFor(0.4f);
                Picture(name);
            }
            Click(setting.ButtonOf(before), "the first language's button");
            RunFor(0.2f);
            Click(game.closeLanguageBtn, "the language panel's close button");
            RunFor(0.3f);
        }

        void EditorTour()
        {
            var game = Game;
            WaitFor(() => !Shown(game.ageTipsUI), 5f, "the age notice to pass");
            RunFor(0.3f);
            if (Shown(game.playBtn)) Click(game.playBtn, "play");
            WaitFor(InputOpen, 5f, "input in the editor");
            var root = (game.EditorOpenCloseBtn ?? throw new TourException("the editor has no open button")).transform.Parent!;
            var panel = root.gameObject.GetComponent<EditorPanel>() ?? throw new TourException("the editor has no panel");
            UiButton PadButton(string name) => FindButton(root, name) ?? throw new TourException("the editor has no " + name);
            var left = PadButton("CursorLeft");
            var right = PadButton("CursorRight");
            var up = PadButton("CursorUp");
            var down = PadButton("CursorDown");
            var paint = PadButton("CursorPaint");

            void CursorTo(int row, int col)
            {
                for (int guard = 0; guard < 20; guard++)
                {
                    int r = panel.cursor / LevelSolver.Columns + 1, c = panel.cursor % LevelSolver.Columns + 1;
                    if (r == row && c == col) return;
                    Click(r < row ? down : r > row ? up : c < col ? right : left, "the cursor pad");
                }
                throw new TourException("the editor's cursor did not reach the tile");
            }

            // A layout painted with the panel's brush: a full floor, a few gaps cut into it (floor, start
            // and goal go by, the fourth press is the gap), then the start and the goal.
            Click(game.SetGroundBtn, "Fill floor");
            (int row, int col)[] gaps = { (1, 1), (1, 2), (2, 1), (4, 3), (4, 4), (5, 4), (9, 5), (9, 6), (8, 6), (6, 1), (7, 1) };
            foreach (var (row, col) in gaps)
            {
                CursorTo(row, col);
                for (int i = 0; i < 3; i++) Click(paint, "Paint");
            }
            Click(game.SetPlayerPosBtn, "Place start");
            CursorTo(8, 2);
            Click(paint, "Paint");
            Click(game.SetPassLevelTriggerBtn, "Place goal");
            CursorTo(2, 5);
            Click(paint, "Paint");
            CursorTo(5, 3);
            RunFor(0.6f, drawn: true);
            Picture("15-editor");
        }

        static UiButton? FindButton(Transform root, string name)
        {
            if (root.gameObject.name == name) return root.gameObject.GetComponent<UiButton>();
            for (int i = 0; i < root.childCount; i++)
            {
                var b = FindButton(root.GetChild(i), name);
                if (b != null) return b;
            }
            return null;
        }

        void LegacyTour()
        {
            RunFor(1.0f);
            var player = PlayerControl.instance ?? throw new TourException("the older scene has no block");
            WaitFor(() => PlayState.BlockAtRest(player), 5f, "the block in the older scene");
            RunFor(1.0f, drawn: true);
            Picture("16-legacy");
        }

        public void Dispose()
        {
            if (!windowShown) return;
            windowShown = false;
            try { window.Dispose(); } catch (Exception e) { Log.Warning("Gallery: window not closed cleanly: " + e.Message); }
        }
    }
}
