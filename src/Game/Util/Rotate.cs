using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Util;

/// <summary>Spins its object at a steady rate (item boxes, signs, pickups).</summary>
// Spins models only: the trigger of an item box is a sibling of the spinning shell.
[OnlyWhenWatched]
public sealed class Rotate : Component
{
    Space space = Space.Self;
    Vector3 speed = new(0f, 30f, 0f);

    /// <summary>Axes the rotation is applied in.</summary>
    public Space Space { get => space; set => space = value; }

    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 Speed { get => speed; set => speed = value; }

    protected override void Update() => transform.Rotate(speed * Time.deltaTime, space);
}
