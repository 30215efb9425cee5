using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

#pragma warning disable CS8981 // the screen tree names this behaviour in lower case
/// <summary>A diagnostics behaviour without work; it exists so that a screen tree can name it.</summary>
public sealed class test : Behaviour;
#pragma warning restore CS8981
