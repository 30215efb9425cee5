using Keepsake.Testing;

namespace Keepsake.ContentPreview;

/// <summary>One page to capture: what to do to reach it, and how much frame time to let pass before the picture.</summary>
internal sealed record Scene(string Name, Action<HeadlessHost> Reach, double Settle = 0.1);
