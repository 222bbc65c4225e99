using Outposts.Engine;

namespace Outposts.Game;

/// <summary>One cached lane from a building to <see cref="Target"/>, editable as scene points in the authoring tool.</summary>
public sealed class Way
{
    public Building Target;
    public PathNode[] Path;
    public List<PathTransform> ScenePath = [];
    private Transform? _container;
    private readonly Transform? _owner;

    /// <param name="owner">The holder's transform, under which the editable points are created.</param>
    public Way(Building target, PathNode[] path, Transform? owner = null)
    {
        Target = target;
        Path = path;
        _owner = owner;
    }

    public bool IsEdit { get; private set; }

    /// <summary>Creates a "Container" object under the holder with a "Left" and a "Right" point per section.</summary>
    public void Edit()
    {
        var scene = _owner?.GameObject.Scene;
        if (scene == null)
        {
            Log.Error(nameof(Way), "A lane can only be edited on a building in a scene");
            return;
        }
        var container = scene.CreateObject("Container", _owner);
        _container = container.Transform;
        ScenePath.Clear();
        for (var i = 0; i < Path.Length; i++)
        {
            var left = scene.CreateObject("Left", _container);
            left.Transform.Position = Path[i].Left;
            var right = scene.CreateObject("Right", _container);
            right.Transform.Position = Path[i].Right;
            ScenePath.Add(new PathTransform(left.Transform, right.Transform));
        }
        IsEdit = true;
    }

    public void Save()
    {
        if (!IsEdit) return;
        var path = new PathNode[ScenePath.Count];
        for (var i = 0; i < path.Length; i++) path[i] = new PathNode(ScenePath[i].Left.Position, ScenePath[i].Right.Position);
        Path = path;
        ScenePath.Clear();
        _container?.GameObject.Destroy();
        _container = null;
        IsEdit = false;
    }

    public void Reset()
    {
        var count = Math.Min(ScenePath.Count, Path.Length);
        for (var i = 0; i < count; i++)
        {
            ScenePath[i].Left.Position = Path[i].Left;
            ScenePath[i].Right.Position = Path[i].Right;
        }
    }
}
