using Outposts.Engine;

namespace Nolt;

/// <summary>
/// What the game's own publisher libraries share: answers are queued for a frame of the bridge's scene and
/// delivered at the start of it (before its updates), never inside the call that asked.
/// </summary>
public abstract class PublisherLibraryBase : IPublisherLibrary
{
    private readonly List<(long frame, string json, bool native)> _queue = [];

    protected IPublisherReceiver? Receiver { get; private set; }

    public bool OwnsBackKey { get; set; }

    /// <summary>The frame the bridge's scene is in (0 before it is bound).</summary>
    public long Frame => Receiver?.Scene.Time.FrameCount ?? 0;

    public virtual void Bind(IPublisherReceiver receiver)
    {
        Receiver = receiver;
        receiver.Scene.AddSystem(FramePhase.Input, new Pump(this));
    }

    /// <summary>
    /// Sends <paramref name="json"/> to the bridge at the start of <paramref name="frame"/>, or of the next frame
    /// when that one has begun.
    /// </summary>
    public void SendAt(long frame, string json, bool native = false) => _queue.Add((frame, json, native));

    /// <summary>Answers in the next frame.</summary>
    protected void Answer(string function, int callbackObj, string position = "") =>
        SendAt(Frame + 1, Message.Json(function, callbackObj, position));

    public abstract void ShowBannerAd(string position);
    public abstract void ShowInterstitialAd(string position);
    public abstract void ShowRewardAd(string position);
    public abstract void FullRewardAd(string position);
    public abstract void Login();
    public abstract void Permissions();
    public abstract void ExitGame();
    public abstract void OppoMaster();
    public abstract void Activate();
    public abstract void HandleEvent(string eventName);

    // Messages due by now, in the order they were scheduled; a message may schedule more.
    private void Deliver()
    {
        if (Receiver == null) return;
        for (var i = 0; i < _queue.Count; i++)
        {
            var (frame, json, native) = _queue[i];
            if (frame > Frame) continue;
            _queue.RemoveAt(i--);
            if (native) Receiver.OnNativeMessage(json);
            else Receiver.OnMessage(json);
        }
    }

    private sealed class Pump(PublisherLibraryBase library) : ISceneSystem
    {
        public void Step(Scene scene) => library.Deliver();
    }
}
