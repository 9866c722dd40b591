using Kartwheel.Platform.Hosting;

namespace Kartwheel.Platform.Core;

/// <summary>
/// The component's Update and LateUpdate only change what is drawn (a spinning model, a pose, a
/// copy of a label), and nothing the game reads: while <see cref="Screen.watched"/> is false the
/// engine leaves them out of the frame. They run again, in their usual order, once the frames are
/// watched.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OnlyWhenWatchedAttribute : Attribute
{
}
