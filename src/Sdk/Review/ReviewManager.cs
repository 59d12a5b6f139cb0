using Engine2D;

namespace Sdk.Review;

/// <summary>The review flow's error codes.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    PlayStoreNotFound = 3,
}

/// <summary>What the review flow hands back for a launch.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(int id)
    {
        Id = id;
    }

    internal int Id { get; }
}

/// <summary>An empty result.</summary>
public readonly struct VoidResult
{
}

/// <summary>A request of the review flow that finishes on the main thread in a later frame; a routine may yield it.</summary>
public sealed class ReviewOperation<T> : CustomYieldInstruction
{
    private T? result;

    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    public event Action<ReviewOperation<T>>? Completed;

    public T? GetResult() => result;

    internal void Finish(T? value, ReviewErrorCode error)
    {
        result = value;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// How the stand-in answers: each request succeeds unless an error is scripted. Tests script it from code; manual
/// play leaves the defaults (both succeed, and the "dialog" is only logged).
/// </summary>
public sealed class ReviewScript
{
    public ReviewErrorCode RequestError { get; set; }

    public ReviewErrorCode LaunchError { get; set; }
}

/// <summary>
/// The in-app review client, as the store's review library offers it: request a review flow, then launch it with
/// the information the request returned. Nothing is shown on a desktop: calls are recorded and answered by script.
/// </summary>
public sealed class ReviewManager
{
    private static int nextId;

    /// <summary>The outcomes of the next requests, shared by every client of the process.</summary>
    public static ReviewScript Script { get; set; } = new();

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<PlayReviewInfo>();
        var error = Script.RequestError;
        SdkRuntime.Record("Review", "RequestReviewFlow", error.ToString());
        SdkRuntime.MainThread.Post(() => operation.Finish(error == ReviewErrorCode.NoError ? new PlayReviewInfo(Interlocked.Increment(ref nextId)) : null, error));
        return operation;
    }

    public ReviewOperation<VoidResult> LaunchReviewFlow(PlayReviewInfo? info)
    {
        var operation = new ReviewOperation<VoidResult>();
        var error = info == null ? ReviewErrorCode.ErrorLaunchingFlow : Script.LaunchError;
        SdkRuntime.Record("Review", "LaunchReviewFlow", error.ToString());
        SdkRuntime.MainThread.Post(() => operation.Finish(default, error));
        return operation;
    }
}
