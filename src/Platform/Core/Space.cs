/*
 * Picks world or own axes for Transform's Translate and Rotate.
 */
namespace Kartwheel.Platform.Core;

public enum Space
{
    World,
    Self,
}
