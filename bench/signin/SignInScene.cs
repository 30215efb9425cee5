/*
 * Builds in code the small object tree that a sign-in works on, and the runtime that serves it.
 * Build makes the tree and returns its root with the sign-in and collection components. Runtime
 * takes a root and offers that same object as the "Start" tree, so Build has to come first. The
 * web client, codec, data folder and log come from the caller, so those are the parts a benchmark
 * can vary.
 */
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;

namespace Keepsake.Bench.SignIn;

/// <summary>The least of a home screen that a sign-in needs: grid, strip, their templates, the sprite array and the views it refreshes.</summary>
internal static class SignInScene
{
    /// <summary>The app's runtime around the scene, with the given web client, codec, data folder and log, and fakes for the rest.</summary>
    public static AppRuntime Runtime(SceneObject root, IWebClient web, IPictureCodec codec, IDataFolder folder, ILog log, string baseUrl) => new(new PlatformServices
    {
        Log = log,
        Preferences = new MemoryPreferenceStore(),
        DataFolder = folder,
        Web = web,
        Pictures = codec,
        Cameras = new FakeCameras(),
        QrDecoders = new FuncQrDecoders((_, _, _) => null),
        Device = new FakeDevice(),
        Keyboard = new FakeKeyboard(),
        Audio = new FakeAudio(),
        Browser = new FakeBrowser(),
        ScreenTrees = new CodeTreeSource().Add("Start", () => root),
        ServerBaseAddress = baseUrl,
    });

    public static (SceneObject Root, LoadParams SignIn, CollectionManageLoadCheck Collection) Build(string account)
    {
        var root = new SceneObject("root");
        root.AddComponent(new GameParamsController());
        var board = root.CreateChild("board");
        // One cell per possible reward, cell0 up to MaxRewards - 1, each with an image and two
        // marker children.
        for (var i = 0; i < GameParams.MaxRewards; i++)
        {
            var cell = board.CreateChild("cell" + i);
            cell.AddComponent(new Image());
            cell.CreateChild("marker0");
            cell.CreateChild("marker1");
        }
        // AddComponent gives back the component, and its Owner later leads to the scene object
        // that the sign-in component needs.
        var collection = root.CreateChild("collection").AddComponent(new CollectionManageLoadCheck { myAliRew = board });
        var achievements = root.CreateChild("achievements").AddComponent(new MyAciveLoadAndCheck());
        var history = root.CreateChild("history").AddComponent(new LoadHistory());
        var pagesObject = root.CreateChild("pages");
        var pages = pagesObject.AddComponent(new NFTsLoadPage { myPref = new SceneObject("page"), myContent = pagesObject.CreateChild("content") });
        // The templates are created with new and not as children of the root, so they are
        // reachable only through the fields that refer to them and are not part of the tree.
        var cellTemplate = new SceneObject("cellTemplate");
        cellTemplate.AddComponent(new Image());
        var stripTemplate = new SceneObject("stripTemplate");
        stripTemplate.AddComponent(new Image());
        var eventText = root.CreateChild("event");
        eventText.AddComponent(new Text { text = BenchEvent.EventName });
        // The account reaches the sign-in component as the text of this object, not as a string,
        // just as the event name does.
        var loginText = root.CreateChild("login");
        loginText.AddComponent(new Text { text = account });
        // Made last, because its fields point at the objects and component owners created above.
        var signIn = root.CreateChild("signin").AddComponent(new LoadParams
        {
            myAchContent = root.CreateChild("grid"), myPrefab = cellTemplate,
            topSliderContent = root.CreateChild("strip"), myTopPref = stripTemplate,
            myEvent = eventText, myLogin = loginText, myPic = collection.Owner,
            myAchivementsCommonList = achievements.Owner, myHistiryList = history.Owner, myNFTPageProfile = pages.Owner,
        });
        return (root, signIn, collection);
    }
}
