namespace Keepsake.App.Platform;

/// <summary>Work that another thread finishes; the frame loop polls <see cref="IsDone"/> and reads the results once it is true.</summary>
public interface IPending
{
    bool IsDone { get; }
}
