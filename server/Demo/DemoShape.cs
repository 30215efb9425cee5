/*
 * The badge outlines; each demo reward uses a different one.
 */
namespace Keepsake.Server.Demo;

internal enum DemoShape
{
    Circle,
    Triangle,
    Star,
    Square,
    Hexagon,
    Diamond,
    Heart,
}
