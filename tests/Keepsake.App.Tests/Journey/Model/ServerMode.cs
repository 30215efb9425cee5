namespace Keepsake.App.Tests.Journey.Model;

/// <summary>How the event's server behaves towards the device, as the journey sets it.</summary>
public enum ServerMode
{
    Up,
    /// <summary>Nothing listens: every request is refused.</summary>
    Down,
    /// <summary>Requests reach the server, but their answers arrive two steps late.</summary>
    Slow,
    /// <summary>Requests reach the server, but no answer comes before the client's deadline.</summary>
    PastDeadline,
    /// <summary>The server answers 500 without doing anything.</summary>
    Error500,
    /// <summary>The server does the work, but its answer is a body no reader should trust.</summary>
    Hostile,
}

/// <summary>The four answer kinds the app asks for, and the pictures.</summary>
public enum RequestKind { Count, Links, CheckIn, Sync, Picture }
