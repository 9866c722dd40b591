/*
 * Graphics quality steps; the values double as indices into QualitySettings.names.
 */
namespace Kartwheel.Platform.Rendering;

public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}
