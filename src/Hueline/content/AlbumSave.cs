using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Content;

/// <summary>
/// The save of one finished picture (the album's large view, the completion card): its PNG and, for
/// the album, its film's GIF, written on a background worker so no frame waits for them (a 2048² PNG
/// takes about a third of a second, a 512² film half a second). One save at a time; leaving the
/// screen or quitting cancels it, and a save cut short leaves nothing: no half file, and the picture
/// it had written already is taken back, so a save is all or nothing.
/// </summary>
public sealed class AlbumSave : IFrameSystem
{
    /// <summary>How long quitting waits for a save being cancelled to clean up.</summary>
    public static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(10);

    private CancellationTokenSource? _cancel;
    private Task _running = Task.CompletedTask;

    public static AlbumSave Current => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<AlbumSave>();

    /// <summary>
    /// Called on the worker before each frame of a film saved into the folder (the first argument),
    /// with the save's cancellation: lets a test hold a save half-way.
    /// </summary>
    public static Action<string, CancellationToken>? BeforeFilmFrame { get; set; }

    /// <summary>As <see cref="BeforeFilmFrame"/>, once the picture is drawn and its file opened aside, before it is written.</summary>
    public static Action<string, CancellationToken>? BeforePicture { get; set; }

    public bool Saving => _cancel != null;

    /// <summary>
    /// Starts saving the entry into the album's pictures folder, with its film beside it if
    /// <paramref name="film"/> and it has one; false (nothing started) while a save is under way. <paramref name="done"/> runs on the main thread with the file to name (null: nothing
    /// saved), unless the save was cancelled.
    /// </summary>
    public bool Start(AlbumEntry entry, bool film, Action<string?> done)
    {
        if (_cancel != null) return false;
        var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
        var dispatcher = runtime.Dispatcher;
        var folder = Album.Current.PicturesFolder;
        // The catalogue is the main thread's: the picture is looked up here, drawn there.
        var picture = Album.PictureOf(entry);
        var recording = picture != null && film ? entry.Play() : null;
        var cancel = _cancel = new CancellationTokenSource();
        var token = cancel.Token;
        var gate = BeforeFilmFrame;
        var pictureGate = BeforePicture;
        dispatcher.BeginWork();
        _running = BackgroundWorkers.Shared.Run(() =>
        {
            string? path = null;
            var cut = false;
            string? png = null, gif = null;
            try
            {
                token.ThrowIfCancellationRequested();
                if (folder == null) Log.Warning("album: no pictures folder to save into");
                else if (picture == null) Log.Warning($"album: picture {entry.Category}/{entry.Id} is not available; not saved");
                else
                {
                    path = png = Album.Export(entry, picture, folder, beforeWrite: () =>
                    {
                        pictureGate?.Invoke(folder, token);
                        token.ThrowIfCancellationRequested();
                    });
                    // With a recording, its film goes beside the picture, and the message names the film.
                    if (png != null && recording != null)
                        path = (gif = FilmExport.Write(entry, picture, recording, folder, cancel: token,
                            beforeFrame: gate == null ? null : () => gate(folder, token))) ?? png;
                    token.ThrowIfCancellationRequested();
                }
            }
            catch (OperationCanceledException)
            {
                cut = true;
                foreach (var file in new[] { png, gif })
                    if (file != null) Album.Remove(file);
                Log.Write($"album: the save of {entry.Key} was cut short; nothing kept");
            }
            catch (Exception e)
            {
                Log.Error($"album: the save of {entry.Key} failed ({e.GetType().Name}: {e.Message})");
                path = null;
            }
            finally
            {
                // Posted before the work is told done, so a headless frame sees the result at once.
                dispatcher.Post(() =>
                {
                    if (_cancel != cancel) return;
                    _cancel = null;
                    if (!cut) done(path);
                });
                dispatcher.EndWork();
            }
            return path;
        });
        return true;
    }

    /// <summary>Cancels the save under way, if any: its callback never runs.</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
    }

    void IFrameSystem.Shutdown()
    {
        var running = _running;
        if (_cancel == null) return;
        Cancel();
        // Quitting mid-save: the worker takes its files back before the process goes.
        if (!running.Wait(QuitPatience)) Log.Warning("album: a save being cancelled did not finish before quitting");
    }
}
