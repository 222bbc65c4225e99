using System.Collections;
using Outposts.Engine;

namespace Tamsel.Extensions;

/// <summary>A restartable timed routine run on its owner: at most one run exists per wrapper.</summary>
public abstract class AsyncFuncBase
{
    // Tells a finished run apart from the run that replaced it.
    private int _run;

    protected AsyncFuncBase(Component owner) => Owner = owner;

    public Component Owner { get; }

    protected Outposts.Engine.Routine? Handle { get; private set; }

    public bool IsProcessing => Handle != null;

    /// <summary>Ends the current run, if any, without raising its completion.</summary>
    public void Stop()
    {
        if (Handle == null) return;
        _run++;
        Owner.StopRoutine(Handle);
        Handle = null;
    }

    protected void Run(IEnumerator routine)
    {
        Stop();
        var run = ++_run;
        var handle = Owner.StartRoutine(Wrap(run, routine));
        // A routine that ends without waiting has already cleared itself.
        if (run == _run && handle.IsRunning) Handle = handle;
    }

    private IEnumerator Wrap(int run, IEnumerator routine)
    {
        yield return routine;
        if (run != _run) yield break;
        Handle = null;
        OnFinished();
    }

    protected abstract void OnFinished();
}

public sealed class AsyncFunc : AsyncFuncBase
{
    public AsyncFunc(Component owner, Func<IEnumerator> routine) : base(owner) => Routine = routine;

    public Func<IEnumerator> Routine { get; }

    public event Action? Finished;

    /// <summary>Runs the routine from its beginning, stopping a run in progress.</summary>
    public void Start() => Run(Routine());

    protected override void OnFinished() => Finished?.Invoke();
}

public sealed class AsyncFunc<T> : AsyncFuncBase
{
    public AsyncFunc(Component owner, Func<T, IEnumerator> routine) : base(owner) => Routine = routine;

    public Func<T, IEnumerator> Routine { get; }

    public event Action? Finished;

    /// <summary>Runs the routine from its beginning with <paramref name="arg"/>, stopping a run in progress.</summary>
    public void Start(T arg) => Run(Routine(arg));

    protected override void OnFinished() => Finished?.Invoke();
}
