namespace Outposts.Engine;

/// <summary>
/// A reference to a content file by its key: the path under the content root without ".json"
/// (e.g. "levels/level01"). Holding one loads nothing; <see cref="AssetLoader"/> loads it when asked.
/// </summary>
public sealed record AssetReference(string Key)
{
    public override string ToString() => Key;
}

/// <summary>The outcome of a load: the value, or the reasons it failed (each also written to the log).</summary>
public sealed class AssetResult<T> where T : class
{
    private AssetResult(T? value, IReadOnlyList<string> errors)
    {
        Value = value;
        Errors = errors;
    }

    public T? Value { get; }
    public IReadOnlyList<string> Errors { get; }
    public bool Ok => Value != null;

    internal static AssetResult<T> Success(T value) => new(value, []);
    internal static AssetResult<T> Failure(IReadOnlyList<string> errors) => new(null, errors);
}

/// <summary>
/// An asynchronous load. A routine can yield it; it is done in the frame in which the value was built on the
/// main thread. <see cref="Completed"/> is raised on the main thread (at once if already done).
/// </summary>
public sealed class AssetRequest<T> : WaitInstruction where T : class
{
    private Action<AssetResult<T>>? _completed;

    public string Key { get; }
    public bool IsDone { get; private set; }
    public AssetResult<T>? Result { get; private set; }
    public T? Value => Result?.Value;

    internal AssetRequest(string key) => Key = key;

    public event Action<AssetResult<T>> Completed
    {
        add
        {
            if (IsDone) value(Result!);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(AssetResult<T> result)
    {
        Result = result;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(result);
    }

    internal override void Begin(Scene scene) { }
    internal override bool KeepWaiting(Scene scene) => !IsDone;
}
