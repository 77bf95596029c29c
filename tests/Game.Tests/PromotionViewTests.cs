/*
 * Drives the cross-promotion icon and video views against a catalogue served by a local server.
 * Ready publishes the files, starts the game and pumps it until the downloads are cached; the
 * tests then call the views' show and hide methods, advance game time and check widgets, opened
 * addresses and log lines. A fake decoder factory stands in for video, except in the last two
 * tests, which use the ffmpeg factory. Which item is shown depends on the first-show lists in
 * run.Ads, which the views use up as they go, so the order of calls within a test matters.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Tests;

public sealed class PromotionViewTests
{
    /// <summary>
    /// A run whose catalogue is served and fully cached: icons Top (300), Mid (150), Plain (20) and
    /// videos Wide (HP layout, 300) and Tall (SP layout, 200).
    /// </summary>
    static PromoRun Ready(LoopbackServer server, FakeVideoFactory? video = null, string store = "https://store.example/")
    {
        // Solid colours are enough for the icons. The videos are plain text, because the fake
        // factory does not need a real video to open.
        server.Bytes("/i/1", Cat.Png(250, 40, 40));
        server.Bytes("/i/2", Cat.Png(40, 250, 40));
        server.Bytes("/i/3", Cat.Png(40, 40, 250));
        server.Bytes("/v/1", Encoding.ASCII.GetBytes("wide video"));
        server.Bytes("/v/2", Encoding.ASCII.GetBytes("tall video"));
        // The rows run from the lowest weight to the highest, so Top appearing first cannot come
        // from file order.
        server.Text("/icons.txt", Cat.Text(Cat.IconHeader,
            Cat.Icon("Plain", "GP", server.Url("/i/3"), store + "plain", "com.other.plain", "20"),
            Cat.Icon("Mid", "GP", server.Url("/i/2"), store + "mid", "com.other.mid", "150"),
            Cat.Icon("Top", "GP", server.Url("/i/1"), store + "top", "com.other.top", "300")));
        server.Text("/videos.txt", Cat.Text(Cat.VideoHeader,
            Cat.Video("Wide", "GP", "1", "A wide one", server.Url("/v/1"), store + "wide", "com.other.wide", "300"),
            Cat.Video("Tall", "GP", "2", "A tall one", server.Url("/v/2"), store + "tall", "com.other.tall", "200")));
        // The remote settings carry the addresses of both catalogues, and everything must be on
        // the server before Start, which is given the address of these settings.
        server.Text("/remote.json", "{\"showIconAD\": true, \"showVideoAD\": true, \"iconADConfigURL\": \"" + server.Url("/icons.txt")
            + "\", \"videoADConfigURL\": \"" + server.Url("/videos.txt") + "\"}");
        var run = PromoRun.Start(server.Url("/remote.json"), video: video ?? new FakeVideoFactory());
        // Waiting for three icons and two videos keeps the tests from depending on which download
        // finishes first.
        Assert.True(run.PumpUntil(() => run.Ads.HasDownloadedIconADsIDList.Count == 3 && run.Ads.HasDownloadedVideoADsIDList.Count == 2),
            "the catalogue was not cached");
        return run;
    }

    /// <summary>
    /// Each layout is the parent of its button. The tests read the parent's active flag, since the
    /// button's own flag says nothing about a hidden parent.
    /// </summary>
    static SceneObject HPLayout(MyVideoAD v) => v.HPADBtn.transform.Parent!.gameObject;
    static SceneObject SPLayout(MyVideoAD v) => v.SPADBtn.transform.Parent!.gameObject;

    [Fact]
    public void The_views_are_wired_hidden_at_start_and_drawn_over_the_panels()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        var game = run.G.Game;
        Assert.NotNull(game.myIconAD);
        Assert.NotNull(game.myVideoAD);
        Assert.False(game.myIconAD.myIconADBtn.gameObject.activeSelf);
        Assert.False(HPLayout(game.myVideoAD).activeSelf);
        Assert.False(SPLayout(game.myVideoAD).activeSelf);
        // Exactly one listener matters: a second registration would handle the same click twice.
        Assert.Equal(1, game.myIconAD.myIconADBtn.ListenerCount);
        Assert.Equal(2, game.myVideoAD.CloseHPADBtn.ListenerCount + game.myVideoAD.CloseSPADBtn.ListenerCount);

        // Shown over the home screen, the views take the clicks at their centre.
        game.myIconAD.ShowMyIconAD();
        game.myVideoAD.ShowMyVideoAD();
        // 0.6 s covers both the icon's pop-in and the half-second delay before the video layout
        // appears.
        run.G.RunFor(0.6f);
        var ui = run.G.World.Ui;
        // The rectangles are laid out for the current window size first, because the centres used
        // below are taken from them.
        ui.Layout(run.G.Host.Width, run.G.Host.Height);
        var iconRect = game.myIconAD.myIconADBtn.GetComponent<UiRect>()!;
        var videoRect = game.myVideoAD.HPADBtn.GetComponent<UiRect>()!;
        // The hit test returns the widget that takes a click at that point, so a panel drawn above
        // the view would make this fail.
        Assert.Same(game.myIconAD.myIconADBtn, ui.HitTest(iconRect.Center.X, iconRect.Center.Y));
        Assert.Same(game.myVideoAD.HPADBtn, ui.HitTest(videoRect.Center.X, videoRect.Center.Y));

        // Loading a level hides both.
        game.LoadLevel(game.UIShowLevelCount);
        Assert.False(game.myIconAD.myIconADBtn.gameObject.activeSelf);
        Assert.False(game.myIconAD.showIconAD);
        Assert.False(HPLayout(game.myVideoAD).activeSelf);
    }

    [Fact]
    public void The_icon_pops_in_stays_four_seconds_and_gives_way_to_the_next()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        var view = run.G.Game.myIconAD!;
        var button = view.myIconADBtn.gameObject;

        view.ShowMyIconAD();
        Assert.True(view.showIconAD);
        Assert.True(button.activeSelf);
        Assert.Equal("Top", view.myIconADName.text);
        Assert.NotNull(view.myIconADImage.texture);
        // The scale starts at zero although the object is already active, so activeSelf alone does
        // not mean the icon can be seen.
        Assert.Equal(0f, button.transform.localScale.X);
        run.G.RunFor(0.15f);
        float mid = button.transform.localScale.X;
        Assert.InRange(mid, 0.55f, 0.95f); // ease-out: well past half way at half the time
        // 0.35 s in, the pop-in is over and the scale must be exactly one, not merely close.
        run.G.RunFor(0.2f);
        Assert.Equal(Vector3.One, button.transform.localScale);

        run.G.RunFor(3.5f); // 3.85 s in
        Assert.Equal("Top", view.myIconADName.text);
        // At 4.15 s Mid has been up for roughly 0.15 s, so its scale must still be below one.
        run.G.RunFor(0.3f); // past 4 s: the next icon, popping in again
        Assert.Equal("Mid", view.myIconADName.text);
        Assert.True(button.activeSelf);
        Assert.True(button.transform.localScale.X < 1f);
        // By 8.15 s a third icon has been chosen. The two first-show entries are used up by then,
        // so any of the three is allowed.
        run.G.RunFor(4f);
        Assert.Contains(view.myIconADName.text, new[] { "Top", "Mid", "Plain" });
        Assert.Empty(run.Ads.NeedFirstShowIconADsIDList);
    }

    [Fact]
    public void Hiding_the_icon_during_its_wait_stops_the_cycle_at_once()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        var view = run.G.Game.myIconAD!;
        view.ShowMyIconAD();
        // Two seconds is past the pop-in and inside the four-second stay, so the hide meets the
        // routine while it waits.
        run.G.RunFor(2f);
        view.HideMyIconAD();
        Assert.False(view.myIconADBtn.gameObject.activeSelf);
        Assert.False(view.showIconAD);
        Assert.False(view.IsRoutineRunning("StartShowIconAD"));
        // Six more seconds reach well beyond the time of the next change; a routine still alive
        // would show an icon again.
        run.G.RunFor(6f);
        Assert.False(view.myIconADBtn.gameObject.activeSelf);
        // No further icon was chosen: the second first-show row is still waiting.
        Assert.Single(run.Ads.NeedFirstShowIconADsIDList);
    }

    [Fact]
    public void Clicking_the_icon_opens_the_store_page_of_the_icon_shown_and_hides_it()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        var view = run.G.Game.myIconAD!;
        view.ShowMyIconAD();
        // At 4.2 s Mid has just replaced Top, so opening Top's page here would mean the view kept
        // the address of the earlier icon.
        run.G.RunFor(4.2f);
        Assert.Equal("Mid", view.myIconADName.text);
        Assert.True(run.G.Click(view.myIconADBtn));
        Assert.Equal("https://store.example/mid", run.G.Platform.OpenedUrls.Last());
        Assert.False(view.myIconADBtn.gameObject.activeSelf);
        Assert.False(view.showIconAD);
    }

    [Theory]
    [InlineData("javascript:alert(1)//")]
    [InlineData("file:///etc/passwd#")]
    [InlineData("market://details?id=")]
    public void Store_addresses_that_are_not_web_addresses_are_not_opened(string store)
    {
        using var server = new LoopbackServer();
        using var run = Ready(server, store: store);
        var g = run.G;
        g.Game.myIconAD!.ShowMyIconAD();
        // The click itself is still accepted; only the opening of the address is refused.
        Assert.True(g.Click(g.Game.myIconAD.myIconADBtn));
        g.Game.myVideoAD!.ShowMyVideoAD();
        g.RunFor(0.6f);
        Assert.True(g.Click(g.Game.myVideoAD.HPADBtn));
        Assert.Empty(g.Platform.OpenedUrls);
        // One warning comes from the icon and one from the video, so both click paths go through
        // the address check.
        Assert.Equal(2, PromoRun.CountLines("Warning: Cross-promotion: store address "));
    }

    [Fact]
    public void The_icon_view_stays_idle_when_icons_are_off()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        // The flags are switched off after the catalogue is cached, so the views stay idle because
        // of the flag and not for want of anything to show.
        run.Ads.showIconAD = false;
        run.G.Game.myIconAD!.ShowMyIconAD();
        Assert.False(run.G.Game.myIconAD.showIconAD);
        Assert.False(run.G.Game.myIconAD.myIconADBtn.gameObject.activeSelf);
        run.Ads.showVideoAD = false;
        run.G.Game.myVideoAD!.ShowMyVideoAD();
        run.G.RunFor(1f);
        Assert.False(HPLayout(run.G.Game.myVideoAD).activeSelf);
        // Both videos still wait for their first showing, so the refused call did not use up a
        // turn.
        Assert.Equal(2, run.Ads.NeedFirstShowVideoADsIDList.Count);
    }

    [Fact]
    public void The_video_shows_half_a_second_later_in_its_layout_and_plays_frames_and_sound()
    {
        using var server = new LoopbackServer();
        var video = new FakeVideoFactory();
        using var run = Ready(server, video);
        var view = run.G.Game.myVideoAD!;
        SoundManager.soundVolume = 1f;

        view.ShowMyVideoAD();
        // The texts and the video path are set at once, while the layout itself stays hidden for
        // another half second.
        Assert.Equal("Wide", view.HPADNameText.text);
        Assert.Equal("A wide one", view.HPADTitleText.text);
        Assert.Equal(run.Ads.VideoADLocalURL(1), view.HPADVideoPlayer.url);
        // A hide during the wait does not cancel the pending show.
        view.HideMyVideoAD();
        // The checks at 0.45 s and 0.55 s bracket the half-second delay from both sides.
        run.G.RunFor(0.45f);
        Assert.False(HPLayout(view).activeSelf);
        run.G.RunFor(0.1f);
        Assert.True(HPLayout(view).activeSelf);
        Assert.False(SPLayout(view).activeSelf);
        Assert.Equal(1f, view.HPADAudioSource!.volume);

        // Single fails if a second decoder was opened, for instance for the layout that is not
        // shown.
        var decoder = Assert.Single(video.Opened);
        Assert.Equal(run.Ads.VideoADLocalURL(1), decoder.Path);
        Assert.True(decoder.Loop);
        var player = view.HPADVideoPlayer;
        var image = player.targetImage;
        // Until the decoder delivers a frame the image shows the shared poster, so the layout is
        // not blank.
        Assert.Same(VideoPoster.Default, image.texture);
        // A pushed frame reaches the texture only on the next step. The numbers 77 and 99 are fill
        // values, read back from the first and the last byte.
        decoder.PushFrame(77);
        run.G.Step();
        var frame = player.FrameTexture!;
        Assert.Same(frame, image.texture);
        Assert.Equal(77, frame.Pixels[0]);
        // The version goes up once per upload, which lets the test tell an unchanged picture from
        // one that was uploaded again.
        int version = frame.Version;
        run.G.Step();
        Assert.Equal(version, frame.Version); // no new frame, no new upload
        decoder.PushFrame(99);
        run.G.Step();
        Assert.Equal(99, frame.Pixels[frame.Pixels.Length - 1]);
        Assert.Equal(version + 1, frame.Version);
        Assert.Equal("fake sound", view.HPADAudioSource.clip?.name);
        Assert.True(view.HPADAudioSource.isPlaying);

        // The close button hides the layout, which stops the decode and the sound.
        Assert.True(run.G.Click(view.CloseHPADBtn));
        Assert.False(HPLayout(view).activeSelf);
        Assert.True(decoder.Disposed);
        Assert.False(view.HPADAudioSource.isPlaying);
    }

    [Fact]
    public void An_SP_video_shows_only_the_SP_layout_and_follows_the_sound_setting()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        var view = run.G.Game.myVideoAD!;
        // With id 1 gone from the first-show list, Tall is the only video left in it and is chosen
        // for certain.
        run.Ads.NeedFirstShowVideoADsIDList.Remove(1); // the wide one was shown already
        SoundManager.soundVolume = 0f;
        view.ShowMyVideoAD();
        run.G.RunFor(0.6f);
        Assert.False(HPLayout(view).activeSelf);
        Assert.True(SPLayout(view).activeSelf);
        Assert.Equal("Tall", view.SPADNameText.text);
        Assert.Equal("A tall one", view.SPADTitleText.text);
        Assert.Equal(0f, view.SPADAudioSource!.volume);
        // The volume is static and outlives this run, so it is put back to full for tests that
        // follow.
        SoundManager.soundVolume = 1f;
    }

    [Fact]
    public void Clicking_the_video_logs_opens_the_store_page_and_hides_the_layout()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        var view = run.G.Game.myVideoAD!;
        view.ShowMyVideoAD();
        run.G.RunFor(0.6f);
        Assert.True(run.G.Click(view.HPADBtn));
        Assert.Contains("323232323", Log.Recent);
        // Comparing the whole list also shows that one click opens one page, not two.
        Assert.Equal(new[] { "https://store.example/wide" }, run.G.Platform.OpenedUrls);
        Assert.False(HPLayout(view).activeSelf);
        Assert.False(SPLayout(view).activeSelf);
    }

    [Fact]
    public void Without_ffmpeg_the_layout_shows_a_still_poster_and_one_log_line()
    {
        using var server = new LoopbackServer();
        using var run = Ready(server);
        // The factory is replaced after Ready, because starting the run installs the fake one. The
        // path points into the fresh data folder, where no such program exists.
        VideoDecoding.Factory = new FfmpegVideoDecoderFactory(Path.Combine(run.G.DataDir, "no-such-ffmpeg"));
        var view = run.G.Game.myVideoAD!;
        for (int i = 0; i < 2; i++)
        {
            view.ShowMyVideoAD();
            run.G.RunFor(0.6f);
            // The first-show list gives Wide and then Tall, so the first round uses the HP player
            // and the second the SP player. Two rounds are also needed to show that the log line
            // is not repeated.
            var shown = i == 0 ? view.HPADVideoPlayer : view.SPADVideoPlayer;
            // The player counts as playing even when it has only the poster, so isPlaying cannot
            // be used to tell whether frames arrive.
            Assert.True(shown.isPlaying);
            Assert.True(shown.ShowsPosterOnly);
            Assert.Same(VideoPoster.Default, shown.targetImage.texture);
            view.HideMyVideoAD();
        }
        Assert.Equal(1, PromoRun.CountLines("Cross-promotion: ffmpeg was not found"));
    }

    [Fact]
    public async Task The_system_ffmpeg_decodes_frames_and_sound_of_a_local_file()
    {
        var factory = new FfmpegVideoDecoderFactory();
        if (!factory.IsAvailable)
        {
            // Nothing to decode with on this machine; the poster path is covered above.
            Assert.Null(FfmpegVideoDecoderFactory.FindOnPath("ffmpeg"));
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-ff-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The name begins with a dash, but the combined path begins with the folder, so ffmpeg
            // takes it for a file and not for an option.
            string file = Path.Combine(dir, "-123.mp4");
            // ffmpeg makes its own input: one second of plain red, 64 by 36 at ten frames a
            // second, with a 440 Hz tone, so no sample file has to be kept.
            var make = Process.Start(new ProcessStartInfo(factory.ProgramPath!)
            {
                ArgumentList = { "-v", "error", "-nostdin", "-f", "lavfi", "-i", "color=c=red:size=64x36:rate=10", "-f", "lavfi", "-i", "sine=frequency=440",
                    "-t", "1", "-pix_fmt", "yuv420p", "-c:v", "mpeg4", "-c:a", "aac", "-shortest", file },
                RedirectStandardError = true,
            })!;
            Assert.True(make.WaitForExit(30000));
            Assert.Equal(0, make.ExitCode);

            using (var decoder = factory.OpenVideo(file, 32, 32, loop: false)!)
            {
                // Four bytes for each of 32 by 32 pixels, 4096 in all. The variable last carries
                // the number of the latest frame copied and stays 0 until there is one.
                var rgba = new byte[32 * 32 * 4];
                long last = 0;
                // Decoding runs beside the test, so the frame is polled for, with a limit of ten
                // seconds to keep a failed decode from hanging the run.
                var clock = Stopwatch.StartNew();
                while (!decoder.TryCopyLatestFrame(rgba, ref last) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
                Assert.True(last > 0, "no frame: " + decoder.Error);
                // Centre pixel red; the 16:9 picture fitted into a square leaves black bars above and below.
                int c = (16 * 32 + 16) * 4;
                // Pixel 16,16 starts at byte 2112. The 64 by 36 picture shrinks to 32 by 18,
                // leaving bars of seven rows, so byte 0 lies in the upper bar. The limits are
                // loose because the encoding is lossy.
                Assert.True(rgba[c] > 200 && rgba[c + 1] < 60, "centre pixel " + rgba[c] + "," + rgba[c + 1] + "," + rgba[c + 2]);
                Assert.True(rgba[0] < 20 && rgba[1] < 20, "top left should be a black bar");
            }

            var clip = await factory.DecodeAudioAsync(file, 60, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.NotNull(clip);
            // Audio is coded in whole blocks, so the length may differ a little from one second.
            Assert.InRange(clip!.length, 0.8f, 1.2f);

            // A file that is not a video: the decode ends with an error and no frame.
            string bogus = Path.Combine(dir, "bogus.mp4");
            // The content is a playlist under a video's name, which must not be followed as if it
            // were a video.
            File.WriteAllText(bogus, "#EXTM3U\nhttp://127.0.0.1:9/evil.ts\n");
            using (var decoder = factory.OpenVideo(bogus, 32, 32, loop: false)!)
            {
                var clock = Stopwatch.StartNew();
                while (!decoder.HasEnded && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
                long last = 0;
                // The end is checked before the copy, so the missing frame is final and not just
                // late.
                Assert.True(decoder.HasEnded);
                Assert.False(decoder.TryCopyLatestFrame(new byte[32 * 32 * 4], ref last));
                Assert.NotNull(decoder.Error);
            }
            // The audio path reports the same file with null instead of throwing, and the time
            // limit catches a decode that never returns.
            Assert.Null(await factory.DecodeAudioAsync(bogus, 60, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            // Cleanup runs after a failed assertion too, and a folder that cannot be deleted must
            // not hide that failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
