using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Turns its object at a constant rate.</summary>
public sealed class SimpleRotator : Component
{
    public enum Space { Self, World }

    [Configured] private Vector3 _rotation = new(0, 0, 90);
    [Configured] private float _speed = 1f;
    [Configured] private Space _space = Space.Self;

    protected override void Update()
    {
        // The plane of play turns only about z; about its own z or the world's z is the same turn.
        var degrees = _rotation.Z * Time.DeltaTime * _speed;
        if (_space == Space.Self) Transform.LocalRotation += degrees;
        else Transform.Rotation += degrees;
    }
}
