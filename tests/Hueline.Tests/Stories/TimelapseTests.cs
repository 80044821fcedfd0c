using Hueline.Autoplay;
using Hueline.Content;
using Hueline.Content.Import;
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;
using Hueline.Screens;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Color = Hueline.Engine.Color;

namespace Hueline.Tests.Stories;

/// <summary>A finished picture's film: recorded while playing, replayed in the album, exported as a GIF.</summary>
public sealed class TimelapseTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hueline-film-").FullName;
    private string Data => Path.Combine(_root, "data");
    private string Pictures => Path.Combine(_root, "pictures");

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Plays one picture through to its completion card and returns its album entry.</summary>
    private AlbumEntry Play(int? gallery, int wrong, int undos)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings
        {
            DataDir = Data, ConfigDir = Data, PicturesDir = Pictures, Gallery = gallery, Autoplay = true, AutoplayWrong = wrong, AutoplayUndos = undos,
        });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 60_000), "the completion screen never came");
        host.RunSeconds(1f);
        Assert.Equal(0, player.Undos);
        return Album.Current.Entries[0];
    }

    /// <summary>A fresh run on the main screen with the album's newest entry opened large.</summary>
    private static (HeadlessHost Host, AlbumScreen Screen) OpenLarge(string data, string pictures, string? language = null)
    {
        var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, PicturesDir = pictures, FirstScene = "Gameplay", Language = language });
        host.RunFrames(3);
        var screen = host.Runtime.FindObjectOfType<AlbumScreen>(includeInactive: true)!;
        // After a gallery picture the gallery panel opens again over the album button.
        if (host.Runtime.FindObject("GallerySelectionPanel") is { ActiveInHierarchy: true }) screen.Open();
        else host.Tap((RectTransform)host.Runtime.FindObject("AlbumBtn")!.Transform);
        host.Frame();
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        host.Tap((RectTransform)screen.tiles[0].Transform);
        host.Frame();
        Assert.True(screen.large!.ActiveSelf);
        return (host, screen);
    }

    private static uint At(Texture frame, Picture picture, int area)
    {
        var p = picture.Areas[area].MidPoint * (frame.Width / Picture.CanvasSize);
        return frame.Pixels[(int)p.Y * frame.Width + (int)p.X] & 0xFFFFFF;
    }

    [Fact]
    public void A_picture_played_with_two_undos_and_a_wrong_pick_replays_as_played_ends_on_the_finished_picture_and_saves_as_a_gif()
    {
        var entry = Play(gallery: null, wrong: 1, undos: 2);
        var recording = entry.Play()!;
        var events = recording.Events;
        Assert.Equal(2, events.Count(e => e.Kind == PlayEventKind.Undo));
        Assert.Single(events, e => e.Kind == PlayEventKind.Pick && !e.Right);
        Assert.Single(events, e => e.Kind == PlayEventKind.Untrace); // the first undo wiped a traced outline
        Assert.Single(events, e => e.Kind == PlayEventKind.Fill && e.Colour == Color.White.ToRgba32()); // the second, a half-coloured area
        Assert.True(events.Count(e => e.Kind == PlayEventKind.Stroke) > 100, "the brush's path was not recorded");
        Assert.InRange(entry.Recording!.Length, 1_000, 60_000);

        var (host, screen) = OpenLarge(Data, Pictures);
        using (host)
        {
            // Opened again between frames: the tile's picture shows at once, the film is made on a
            // worker and play waits for it; the next frame (which waits for that work) has it ready.
            screen.CloseLarge();
            screen.OpenLarge(0);
            Assert.Same(screen.thumbs[0].Sprite, screen.largeImage!.Sprite);
            Assert.Null(screen.Film);
            Assert.True(screen.filmControls!.ActiveSelf);
            Assert.False(screen.playButton!.Interactable);
            host.Frame();
            var film = screen.Film!;
            Assert.True(screen.playButton.Interactable);
            Assert.Same(film.Frame, screen.largeImage.Sprite!.Texture);
            Assert.Equal("", screen.filmNote!.Value);
            Assert.InRange(film.Length, Timelapse.ShortestSeconds, Timelapse.LongestSeconds);
            var picture = Album.PictureOf(entry)!;
            var finished = PictureExport.Render(picture, entry.Colours.Select(Color.Hex).ToList(), AlbumScreen.FilmSide);

            // Play runs from the blank line art; pause holds it.
            host.Tap((RectTransform)screen.large!.Find("Film/PlayBtn")!.Transform);
            host.Frame();
            Assert.True(screen.Playing);
            Assert.Equal(0xFFFFFFu, At(film.Frame, picture, 0));
            host.RunSeconds(2f);
            var at = film.Position;
            Assert.InRange(at, 1f, 2.5f);
            host.Tap((RectTransform)screen.large.Find("Film/PlayBtn")!.Transform);
            host.RunSeconds(1f);
            Assert.False(screen.Playing);
            Assert.Equal(at, film.Position, 3);

            // Along the film, the second area is painted, wiped by the undo, and painted again; the
            // undo's badge shows while it happens. Its colour is nowhere else in the picture.
            var green = Color.Hex(entry.Colours[1]).ToRgba32() & 0xFFFFFF;
            var painted = new List<bool>();
            var badge = false;
            for (var t = 0f; t <= film.FilmLength; t += 0.05f)
            {
                screen.Scrub(t / film.FilmLength);
                var shows = film.Frame.Pixels.Count(p => (p & 0xFFFFFF) == green) > 20;
                if (painted.Count == 0 || painted[^1] != shows) painted.Add(shows);
                badge |= screen.undoBadge!.SceneObject.Parent!.ActiveSelf;
            }
            Assert.Equal(new[] { false, true, false, true }, painted);
            Assert.True(badge, "the undo was never shown");

            // The film's last frame is the finished picture, pixel for pixel.
            screen.Scrub(1f);
            Assert.Equal(finished.Pixels, film.Frame.Pixels);

            // The save button writes the picture and its film beside it (on a worker), and names the film.
            host.Tap((RectTransform)screen.large.FindChild("SaveBtn")!.Transform);
            Assert.True(host.RunUntil(() => !screen.Saving, 600), "the save never finished");
            var gifPath = Assert.Single(Directory.GetFiles(Pictures, "*.gif"));
            Assert.Single(Directory.GetFiles(Pictures, "*.png"));
            Assert.Contains(Path.GetFileName(gifPath), screen.savedText!.Value);
            using var gif = SixLabors.ImageSharp.Image.Load<Rgba32>(gifPath);
            Assert.Equal((FilmExport.DefaultSide, FilmExport.DefaultSide), (gif.Width, gif.Height));
            var delays = Enumerable.Range(0, gif.Frames.Count).Select(k => gif.Frames[k].Metadata.GetGifMetadata().FrameDelay).ToArray();
            Assert.True(delays.Length > 30, $"{delays.Length} frames");
            Assert.All(delays, d => Assert.Equal(0, d % FilmExport.FrameDelay));
            Assert.InRange(delays.Sum() / 100f, film.FilmLength - 0.1f, film.FilmLength + 0.1f);
            Assert.True(delays[^1] >= Timelapse.HoldSeconds * 100 - 1, "no hold on the finished picture");
            // The last frame shows the area colours of the finished picture (the GIF's palette is exact for flat colour).
            var last = gif.Frames.CloneFrame(gif.Frames.Count - 1);
            for (var i = 0; i < picture.Areas.Count; i++)
            {
                var p = picture.Areas[i].MidPoint * (gif.Width / Picture.CanvasSize);
                var px = last[(int)p.X, (int)p.Y];
                var want = Color.Hex(entry.Colours[i]).ToRgba32();
                Assert.True(Math.Abs(px.R - (int)(want & 0xFF)) + Math.Abs(px.G - (int)((want >> 8) & 0xFF)) + Math.Abs(px.B - (int)((want >> 16) & 0xFF)) <= 6,
                    $"area {i}: {px} for {entry.Colours[i]}");
            }
        }
    }

    [Fact]
    public void The_brush_path_replays_to_the_paint_the_player_put_down()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = Data, ConfigDir = Data, Autoplay = true });
        // The first area coloured far enough to confirm, and not yet confirmed.
        Assert.True(host.RunUntil(() => UIManager.Instance?.CompleteBtn is { SceneObject.ActiveInHierarchy: true }, 60_000), "the first area was never coloured");
        var stage = LevelManager.Instance!.paintColors!;
        Assert.Equal(0, stage.index);
        var played = stage.PaintAreas[0].paintableMeshTexture!.Texture;
        // As kept in the album: quantized and packed.
        var recording = PlayRecording.FromBase64(PlayRecorder.Current!.Recording.ToBase64());
        Assert.DoesNotContain(recording.Events, e => e.Kind == PlayEventKind.Fill);
        var picture = Album.PictureOf(new AlbumEntry("main", 0, DateTime.UtcNow, 100, 0, 0, Array.Empty<string>()))!;
        using var film = new Timelapse(picture, recording, picture.Areas.Select(a => a.Fill).ToList(), 64, textureSide: played.Width);
        film.SeekLastEvent();
        var replayed = film.AreaPaint(0);
        Assert.Equal((played.Width, played.Height), (replayed.Width, replayed.Height));
        static bool Painted(uint p) => (p & 0xFF) + ((p >> 8) & 0xFF) + ((p >> 16) & 0xFF) < 3 * 255 - 90;
        int painted = 0, differ = 0;
        for (var i = 0; i < played.Pixels.Length; i++)
        {
            var a = Painted(played.Pixels[i]);
            if (a) painted++;
            if (a != Painted(replayed.Pixels[i])) differ++;
        }
        Assert.True(painted > played.Pixels.Length / 10, $"only {painted} texels painted");
        // One stamp per sample at its largest radius against several growing ones: only rims can differ.
        Assert.True(differ < painted / 100, $"{differ} of {painted} painted texels differ");
    }

    private const string OwnPicture = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 320 200">
          <rect width="320" height="200" style="fill:#9fd3f5"/>
          <circle cx="250" cy="50" r="26" style="fill:#ffd23f"/>
          <path d="M0 140 C80 100 200 170 320 120 V200 H0 Z" style="fill:#6fbf73"/>
        </svg>
        """;

    [Theory]
    [InlineData("gallery", null)]
    [InlineData("own", "en")]
    public void Gallery_and_own_pictures_replay_to_their_finished_picture_in_either_language(string kind, string? language)
    {
        var id = 2;
        if (kind == "own")
        {
            var source = Path.Combine(_root, "hills.svg");
            File.WriteAllText(source, OwnPicture);
            id = ImportedPictures.Import(Data, source).Id!.Value;
            Assert.True(id >= 1000);
        }
        var entry = Play(gallery: id, wrong: 0, undos: 0);
        Assert.Equal(("gallery", id), (entry.Category, entry.Id));
        Assert.NotNull(entry.Play());
        var (host, screen) = OpenLarge(Data, Pictures, language);
        using (host)
        {
            screen.Scrub(0);
            var picture = Album.PictureOf(entry)!;
            Assert.Equal(0xFFFFFFu, At(screen.Film!.Frame, picture, 0));
            screen.Scrub(1);
            Assert.Equal(PictureExport.Render(picture, entry.Colours.Select(Color.Hex).ToList(), AlbumScreen.FilmSide).Pixels, screen.Film.Frame.Pixels);
        }
    }

    [Theory]
    [InlineData(null, "zh", "这幅画完成时还没有录像, 只有完成的画")]
    [InlineData("AAAA-not-a-recording", "en", "Finished before films were recorded: the picture only")]
    public void An_entry_without_a_readable_recording_shows_its_still_picture_and_says_why(string? recording, string language, string shown)
    {
        var album = new Album();
        album.OpenIn(Data);
        var kept = album.Keep("main", 0, 100, 3, new[] { Color.Hex("#f6c344"), Color.Hex("#67b346"), Color.Hex("#8a5a35") });
        if (recording != null)
        {
            var path = Directory.GetFiles(Path.Combine(Data, Album.FolderName), "*.json").Single();
            File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(kept with { Recording = recording }, FilesJson.Default.AlbumEntry));
        }
        var (host, screen) = OpenLarge(Data, Pictures, language);
        using (host)
        {
            Assert.Null(screen.Film);
            Assert.False(screen.filmControls!.ActiveSelf);
            Assert.Equal(shown, screen.filmNote!.DisplayValue);
            Assert.NotNull(screen.largeImage!.Sprite);
            if (recording != null) Assert.Contains(host.Log.Lines, l => l.Contains("cannot be read") && l.Contains("still picture"));
            // Saving still writes the picture; there is no film to write.
            host.Tap((RectTransform)screen.large!.FindChild("SaveBtn")!.Transform);
            Assert.True(host.RunUntil(() => !screen.Saving, 600), "the save never finished");
            Assert.Single(Directory.GetFiles(Pictures, "*.png"));
            Assert.Empty(Directory.GetFiles(Pictures, "*.gif"));
        }
    }

    /// <summary>An entry with a short made-up recording: the outlines traced, each area filled.</summary>
    private AlbumEntry KeepWithFilm()
    {
        var album = new Album();
        album.OpenIn(Data);
        var recording = new PlayRecording();
        recording.Events.Add(new PlayEvent(PlayEventKind.Trace, 0, 0, End: 3000));
        recording.Events.Add(new PlayEvent(PlayEventKind.Trace, 3500, 1, End: 6000));
        string[] colours = { "#f6c344", "#67b346", "#8a5a35" };
        for (var i = 0; i < colours.Length; i++)
            recording.Events.Add(new PlayEvent(PlayEventKind.Fill, 7000 + 1000 * i, i, Colour: Color.Hex(colours[i]).ToRgba32()));
        return album.Keep("main", 0, 100, 3, colours.Select(Color.Hex).ToList(), recording: recording);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_under_way_shows_it_takes_one_press_and_closing_or_quitting_mid_save_leaves_no_file(bool quit)
    {
        KeepWithFilm();
        using var reached = new ManualResetEventSlim();
        var held = 0;
        // The first save into this test's folder waits half-way through its film until it is cancelled.
        AlbumSave.BeforeFilmFrame = (folder, cancel) =>
        {
            if (folder != Pictures || Interlocked.Increment(ref held) != 5) return;
            reached.Set();
            cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(60));
        };
        try
        {
            var (host, screen) = OpenLarge(Data, Pictures, "en");
            using (host)
            {
                host.Tap((RectTransform)screen.large!.FindChild("SaveBtn")!.Transform);
                Assert.True(reached.Wait(TimeSpan.FromSeconds(60)), "the film was never begun");
                Assert.True(screen.Saving);
                Assert.Equal("Saving…", screen.savedText!.DisplayValue);
                Assert.False(screen.saveButton!.Interactable);
                // The film is being written aside; a second press starts nothing.
                Assert.Single(Directory.GetFiles(Pictures, ".*.gif.tmp"));
                screen.saveButton.Press();
                screen.SaveOpened();
                Assert.Equal(5, Volatile.Read(ref held));

                if (quit)
                {
                    host.Dispose();
                    Assert.Empty(Directory.GetFiles(Pictures));
                    return;
                }
                // The back button's binding, called between frames: the worker is held until it is cancelled.
                screen.CloseLarge();
                Assert.True(host.RunUntil(() => host.Runtime.Dispatcher.InFlight == 0, 600));
                host.Frame();
                Assert.Empty(Directory.GetFiles(Pictures));
                Assert.False(screen.Saving);
                Assert.True(screen.saveButton.Interactable);
                Assert.Contains(host.Log.Lines, l => l.Contains("cut short"));

                // Opened again, a save goes through and names the film. A hidden file left by a game
                // killed mid-save long ago goes with it; one being written just now stays.
                var stale = Path.Combine(Pictures, ".hueline-20260101-000000000-main-3.gif.tmp");
                var fresh = Path.Combine(Pictures, ".hueline-20260101-000000000-main-4.png.tmp");
                File.WriteAllText(stale, "GIF89a");
                File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
                File.WriteAllText(fresh, "");
                host.Tap((RectTransform)screen.tiles[0].Transform);
                host.Tap((RectTransform)screen.large.FindChild("SaveBtn")!.Transform);
                Assert.True(host.RunUntil(() => !screen.Saving, 600), "the save never finished");
                var gif = Assert.Single(Directory.GetFiles(Pictures, "*.gif"));
                Assert.Single(Directory.GetFiles(Pictures, "*.png"));
                Assert.Equal(new[] { fresh }, Directory.GetFiles(Pictures, "*.tmp"));
                Assert.Equal("Saved:\n" + Path.GetFileName(Pictures) + "/" + Path.GetFileName(gif), screen.savedText.DisplayValue);
            }
        }
        finally
        {
            AlbumSave.BeforeFilmFrame = null;
        }
    }

    /// <summary>Pixels of the outline's own colour, opaque: traced line (the blank line art is faint).</summary>
    private static int Inked(Texture frame, Color ink) => frame.Pixels.Count(p => p == ink.ToRgba32());

    [Fact]
    public void A_tracing_cut_short_by_undo_replays_half_drawn_until_the_undo_wipes_it()
    {
        using var host = new HeadlessHost();
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = Data, ConfigDir = Data });
        var picture = Album.PictureOf(new AlbumEntry("main", 0, DateTime.UtcNow, 100, 0, 0, Array.Empty<string>()))!;
        var ink = picture.Outlines[0].Color;
        PlayRecording Cut(float share)
        {
            var r = new PlayRecording();
            r.Events.Add(new PlayEvent(PlayEventKind.Cut, 500, 0, End: 2500, Share: share));
            r.Events.Add(new PlayEvent(PlayEventKind.Undo, 3000, 0));
            r.Events.Add(new PlayEvent(PlayEventKind.Untrace, 3000, 0));
            r.Events.Add(new PlayEvent(PlayEventKind.Trace, 4000, 0, End: 7000));
            r.Events.Add(new PlayEvent(PlayEventKind.Trace, 7500, 1, End: 9000));
            // As kept in the album: packed and read back.
            return PlayRecording.FromBase64(r.ToBase64());
        }
        var colours = picture.Areas.Select(a => a.Fill).ToList();
        using var half = new Timelapse(picture, Cut(0.5f), colours, 256);
        using var whole = new Timelapse(picture, Cut(1f), colours, 256);
        // The undo's moment in the film: where its badge first shows.
        var undo = 0f;
        for (; undo < half.FilmLength && !half.Undoing; undo += 0.01f) half.Seek(undo);
        Assert.True(half.Undoing, "the undo is not in the film");
        undo -= 0.01f;

        half.Seek(0);
        var blank = Inked(half.Frame, ink);
        half.Seek(undo - 0.05f);
        whole.Seek(undo - 0.05f);
        var drawn = Inked(half.Frame, ink) - blank;
        var all = Inked(whole.Frame, ink) - blank;
        Assert.True(all > 500, $"the whole outline shows only {all} pixels");
        // Half the outline is on the paper just before the undo, and none of it after.
        Assert.InRange(drawn, all * 0.35, all * 0.65);
        half.Seek(undo + 0.05f);
        Assert.Equal(blank, Inked(half.Frame, ink));
        // It is traced again after, whole, and the film still ends on the finished picture.
        half.Seek(half.FilmLength);
        Assert.Equal(PictureExport.Render(picture, colours, 256).Pixels, half.Frame.Pixels);
    }

    [Fact]
    public void Recordings_kept_before_cut_tracings_were_recorded_read_as_before_and_new_ones_keep_the_cut()
    {
        // Kept by the first version of the format: a tracing, an undo that wiped it, a pick, two samples, a fill.
        var old = PlayRecording.FromBase64("Y2Rn/MDIsESc7YUJAxMDA+sLdsZVZ8/+5GdkPsHIOMFv/hzGL8zMIowX+C/w32Bh+cILkQUA");
        Assert.Equal(new[]
        {
            new PlayEvent(PlayEventKind.Trace, 120, 0, End: 3100),
            new PlayEvent(PlayEventKind.Undo, 3500, 0),
            new PlayEvent(PlayEventKind.Untrace, 3500, 0),
            new PlayEvent(PlayEventKind.Pick, 4000, 1, Colour: 0xFF3366AAu, Right: true),
            new PlayEvent(PlayEventKind.Stroke, 4100, 1, Point: new System.Numerics.Vector2(0.25f, -0.5f), Radius: 0.05f),
            new PlayEvent(PlayEventKind.Stroke, 4110, 1, Point: new System.Numerics.Vector2(0.3f, -0.45f), Radius: 0.06f),
            new PlayEvent(PlayEventKind.Fill, 5000, 1, Colour: 0xFF3366AAu),
        }.Select(Rounded), old.Events.Select(Rounded));

        var cut = new PlayRecording();
        cut.Events.Add(new PlayEvent(PlayEventKind.Cut, 200, 1, End: 1700, Share: 0.4321f));
        cut.Events.Add(new PlayEvent(PlayEventKind.Untrace, 2000, 1));
        Assert.Equal(cut.Events.Select(Rounded), PlayRecording.FromBase64(cut.ToBase64()).Events.Select(Rounded));
        static PlayEvent Rounded(PlayEvent e) => e with
        {
            Point = new System.Numerics.Vector2(MathF.Round(e.Point.X, 4), MathF.Round(e.Point.Y, 4)),
            Radius = MathF.Round(e.Radius, 4), Share = MathF.Round(e.Share, 4),
        };
    }

    [Fact]
    public void An_undo_in_the_middle_of_a_tracing_records_how_far_the_pen_got()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = Data, ConfigDir = Data, FirstScene = "Gameplay" });
        Assert.True(host.RunUntil(() => DrawOutline.Instance is { IsAlive: true, SelectedPath: not null } && UIManager.Instance?.UndoBtn is { Enabled: true, Interactable: true, SceneObject.ActiveInHierarchy: true }, 3000),
            "the tracing never began");
        var outline = DrawOutline.Instance!;
        // Hold the pen on the pad until it is half-way along the first outline, then lift and undo.
        var pad = new System.Numerics.Vector2(270, 960 * 0.6f);
        host.PointerDown(pad);
        Assert.True(host.RunUntil(() => (outline.OutlineFollower?.Percent ?? 0) >= 0.5f, 6000), "the pen never got half-way");
        host.PointerUp(pad);
        host.RunFrames(2);
        var percent = outline.OutlineFollower!.Percent;
        Assert.InRange(percent, 0.5f, 0.95f);
        host.Tap((RectTransform)UIManager.Instance!.UndoBtn!.Transform);
        host.Frame();

        var events = PlayRecorder.Current!.Recording.Events;
        var cut = Assert.Single(events, e => e.Kind == PlayEventKind.Cut);
        Assert.Equal(0, cut.Index);
        Assert.Equal(percent, cut.Share, 3);
        Assert.True(cut.End > cut.Time, $"the tracing ran from {cut.Time} to {cut.End} ms");
        // Then the undo and the wipe, in that order on the recording's clock.
        var wipe = Assert.Single(events, e => e.Kind == PlayEventKind.Untrace);
        Assert.True(wipe.Time >= cut.End);
        Assert.DoesNotContain(events, e => e.Kind == PlayEventKind.Trace);
        Assert.Equal(0f, outline.OutlineFollower.Percent);
    }
}
