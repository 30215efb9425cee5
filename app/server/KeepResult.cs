namespace Keepsake.App.Server;

/// <summary>What became of a code handed to the waiting list.</summary>
public enum KeepResult
{
    Kept,
    AlreadyWaiting,
    Refused,
}
