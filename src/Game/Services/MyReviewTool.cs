using System.Collections;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Scenes;

namespace FlipBox.Services;

/// <summary>
/// Asks the store for an in-app review at the moments the game chooses, in the GooglePlay edition
/// only. Each request is a two-step flow of the review service: request a flow (a ticket), then
/// launch it with the ticket. The store decides what the player sees; on the desktop that is the
/// small rate prompt of the window.
/// </summary>
public sealed class MyReviewTool : Component
{
    public ReviewManager? _reviewManager;
    public ReviewInfo? _playReviewInfo;

    /// <summary>The window's rate prompt, which the review service launches (set by the hub's builder).</summary>
    public RatePrompt? ratePrompt;

    /// <summary>Review flows started in this process (diagnostics).</summary>
    public int requestCount;

    public void TryShowRequestReviews()
    {
        var hub = ZOVA.instance;
        if (hub == null || hub.currentChannel != ZOVA.Channel.GooglePlay) return;
        // The review flow opens a dialog of its own: not a frame of steady play.
        GameEvents.RaisePanelChanged();
        // Unnamed: two requests in quick succession run side by side.
        StartRoutine(StartRequestReviews());
    }

    public IEnumerator StartRequestReviews()
    {
        requestCount++;
        _reviewManager = new ReviewManager(ratePrompt);
        var manager = _reviewManager;
        var requestFlowOperation = manager.RequestReviewFlow();
        yield return requestFlowOperation;
        if (requestFlowOperation.Error != ReviewErrorCode.NoError)
        {
            Log.Info("Review flow not available: " + requestFlowOperation.Error);
            yield break;
        }
        _playReviewInfo = requestFlowOperation.GetResult();
        var launchFlowOperation = manager.LaunchReviewFlow(_playReviewInfo!);
        yield return launchFlowOperation;
        _playReviewInfo = null;
    }
}

public enum ReviewErrorCode { NoError, NoPrompt, InvalidRequest }

/// <summary>The ticket of one review flow.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(int id) => Id = id;
    public int Id { get; }
    internal bool used;
}

/// <summary>An asynchronous step of the review service that a routine can wait on.</summary>
public sealed class ReviewOperation<T> : IWaitable where T : class
{
    T? result;
    int readyFrame = -1;
    bool done;

    public bool IsDone => done || (readyFrame >= 0 && Time.frameCount >= readyFrame);
    public ReviewErrorCode Error { get; private set; }
    public bool KeepWaiting => !IsDone;

    public T? GetResult() => result;

    /// <summary>Finishes at the next frame, as the store's reply would.</summary>
    internal void CompleteNextFrame(T? value, ReviewErrorCode error)
    {
        result = value;
        Error = error;
        readyFrame = Time.frameCount + 1;
    }

    internal void Complete(T? value, ReviewErrorCode error)
    {
        result = value;
        Error = error;
        done = true;
    }
}

/// <summary>
/// The review service: a request yields a ticket when there is a way to ask the player; a launch
/// tells the platform and shows the window's rate prompt (unless one is already up), and finishes
/// when the prompt is closed.
/// </summary>
public sealed class ReviewManager
{
    static int nextId;
    readonly RatePrompt? prompt;

    public ReviewManager(RatePrompt? prompt) => this.prompt = prompt;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        if (prompt == null || prompt.gameObject.isDestroyed) op.CompleteNextFrame(null, ReviewErrorCode.NoPrompt);
        else op.CompleteNextFrame(new ReviewInfo(++nextId), ReviewErrorCode.NoError);
        return op;
    }

    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<object>();
        if (info == null || info.used)
        {
            op.Complete(null, ReviewErrorCode.InvalidRequest);
            return op;
        }
        info.used = true;
        try { Platform.Services.RequestReview(); }
        catch (Exception e) { Log.Warning("Review request failed: " + e.Message); }
        if (prompt == null || prompt.gameObject.isDestroyed || prompt.IsOpen || RatePrompt.PlayerHasRated)
        {
            // The store shows at most one prompt at a time, and none to a player who has rated; this flow ends without one.
            op.Complete(null, ReviewErrorCode.NoError);
            return op;
        }
        prompt.Open(() => op.Complete(null, ReviewErrorCode.NoError));
        return op;
    }
}
