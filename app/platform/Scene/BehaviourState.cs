namespace Keepsake.App.Platform;

/// <summary>Where a behaviour is in its lifecycle; the tree moves it on as its object is switched on and off.</summary>
internal enum BehaviourState
{
    /// <summary>Not active yet, or switched off again before its first-activation call ran.</summary>
    NeverActive,

    /// <summary>Active; its first-activation call is still to run, after the activation calls of this change.</summary>
    Activated,

    /// <summary>Active, its first-activation call made.</summary>
    Active,

    /// <summary>Switched off after it had been active; activation again makes no first-activation call.</summary>
    Inactive,
}
