using Keepsake.App.Platform;

namespace Keepsake.App.Feedback;

/// <summary>
/// How any behaviour tells the visitor what happened: through the <see cref="StatusNotice"/> on the
/// object tagged "notice". Every notice also goes to the log, so a tree without a banner still shows it
/// somewhere; notices never carry secrets or the player record.
/// </summary>
public static class Notices
{
    public static void Notify(this Behaviour behaviour, string message, NoticeTone tone = NoticeTone.Info) =>
        behaviour.Runtime.Notify(message, tone);

    /// <summary>A notice whose tap does something (opens the folder it names, say).</summary>
    public static void Notify(this Behaviour behaviour, string message, NoticeTone tone, Action onTap)
    {
        var banner = Banner(behaviour.Runtime, message);
        banner?.Show(message, tone, banner.showSeconds, onTap);
    }

    /// <summary>A notice that stays until the next one replaces it: for a step still under way.</summary>
    public static void NotifyUntilNext(this Behaviour behaviour, string message) =>
        Banner(behaviour.Runtime, message)?.Show(message, NoticeTone.Info, 0);

    public static void Notify(this AppRuntime runtime, string message, NoticeTone tone = NoticeTone.Info) =>
        Banner(runtime, message)?.Show(message, tone);

    private static StatusNotice? Banner(AppRuntime runtime, string message)
    {
        runtime.Services.Log.Info("Notice: " + message);
        return runtime.Tree?.FindByTag(StatusNotice.NoticeTag)?.Get<StatusNotice>();
    }
}
