namespace Engine2D;

/// <summary>Where an addressed load stands.</summary>
public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// A handle on one addressed load. A default handle is invalid; after <see cref="Release"/> the handle is invalid
/// too, and releasing it again does nothing but log once.
/// </summary>
public readonly struct AssetHandle<T> : IEquatable<AssetHandle<T>>
    where T : class
{
    private readonly AddressRequest? request;

    internal AssetHandle(AddressRequest request)
    {
        this.request = request;
    }

    /// <summary>True from the load call until the handle is released (or its scene unloaded).</summary>
    public bool IsValid => request is { IsReleased: false };

    public AsyncOperationStatus Status => request is { IsReleased: false, IsComplete: true } r ? r.Entry.Status : AsyncOperationStatus.None;

    public bool IsDone => request is { IsComplete: true };

    /// <summary>0 at the load call, rising below 0.9 frame by frame while its worker reads and parses, 1 once complete.</summary>
    public float PercentComplete => request is { IsComplete: true } ? 1f : request?.Progress ?? 0f;

    /// <summary>The loaded asset once succeeded; null before, on failure and after release.</summary>
    public T? Result => request is { IsReleased: false, IsComplete: true } r ? r.Entry.Result as T : null;

    /// <summary>Why the load failed, when it did.</summary>
    public string? Error => request?.Entry.Error;

    public string? Address => request?.Entry.Address;

    /// <summary>Raised once when the load completes (in a later frame); a handler added after completion runs at once.</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (request == null)
            {
                throw new InvalidOperationException("The handle is not valid.");
            }

            request.AddCompleted(value);
        }

        remove => request?.RemoveCompleted(value);
    }

    public static bool operator ==(AssetHandle<T> a, AssetHandle<T> b) => a.Equals(b);

    public static bool operator !=(AssetHandle<T> a, AssetHandle<T> b) => !a.Equals(b);

    /// <summary>Gives the load back; the asset is unloaded when no handle holds it any more.</summary>
    public void Release() => request?.Release(reclaimed: false);

    public bool Equals(AssetHandle<T> other) => ReferenceEquals(request, other.request);

    public override bool Equals(object? obj) => obj is AssetHandle<T> h && Equals(h);

    public override int GetHashCode() => request?.GetHashCode() ?? 0;
}
