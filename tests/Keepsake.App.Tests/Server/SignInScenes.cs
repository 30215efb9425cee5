using Keepsake.App.Record;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;

namespace Keepsake.App.Tests.Server;

/// <summary>The sign-in tests' shared scenes: a server that answers a whole fetch, and what a scene asked for and cached.</summary>
internal static class SignInScenes
{
    public static ServerScene Answering(int count, string? links = null, GameParams? stored = null)
    {
        var scene = ServerScene.Start(stored ?? SignedIn(2, "old", "before", won: [0, 1]));
        scene.Host.Web.On(CountUrl(), WebAnswer.Ok(count + "\n"));
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(links ?? LinksBody(count)));
        for (var i = 0; i < count; i++)
        {
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(i + 1)));
        }

        scene.TypeSignIn("expo", "alice");
        return scene;
    }

    public static List<string> Urls(ServerScene scene) => scene.Host.Web.Requests.Select(r => r.Url).ToList();

    /// <summary>The picture cache's files ("0.png" and on), apart from what else the data folder keeps, such as past events.</summary>
    public static IEnumerable<string> CachedPictures(ServerScene scene) =>
        scene.Host.Files.Files.Keys.Where(k => System.Text.RegularExpressions.Regex.IsMatch(k, @"^/data/\d+\.png$"));
}
