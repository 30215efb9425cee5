using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>A diagnostics behaviour without work; it exists so that a screen tree can name it.</summary>
public sealed class TestCompression : Behaviour;
