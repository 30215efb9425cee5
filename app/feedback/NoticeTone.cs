namespace Keepsake.App.Feedback;

/// <summary>How a notice reads: neutral news, a good outcome, or something that did not work.</summary>
public enum NoticeTone
{
    Info,
    Success,
    Problem,
}
