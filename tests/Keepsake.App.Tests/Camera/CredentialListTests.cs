/*
 * Covers the list that shows stored credential photos and the toggles that choose a credential's
 * kind. ListPage puts an entry for each kind beside a PhotoPanel and checks which entries appear
 * after the first pass at start or a later AppNew. KindChoice wires each toggle to a shared title
 * and to the LoadRightCredential that remembers the chosen kind. The kind's name links the two
 * halves: it is the photo's file name, the toggle's argument and the title.
 */
using Keepsake.App.Camera;
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Camera;

public sealed class CredentialListTests
{
    /// <summary>
    /// These names are compared and used as file names exactly as spelled, "Driving Lisence"
    /// included. Correcting one here alone would break the match with stored photos.
    /// </summary>
    private static readonly string[] Kinds = ["Passport", "Driving Lisence", "Vaccine Certificate"];

    private sealed class ListPage
    {
        public ListPage(RuntimePlatform platform = RuntimePlatform.Other)
        {
            // Panel is created by its property initializer, which runs before this constructor
            // body. The platform is set before the tree starts because the first pass already
            // depends on it.
            Panel.Host.Device.Platform = platform;
            var list = Panel.Root.Child("List");
            Entries = Kinds.Select(k =>
            {
                var entry = list.Child(k);
                entry.AddComponent(new Image());
                entry.SetActive(false);
                return entry;
            }).ToArray();
            // Entries and tags are parallel arrays: the photo named by tag i is shown in entry i.
            List = list.AddComponent(new AploadCredential { myCredentials = Entries, mytags = Kinds.Select(k => k + ".png").ToArray() });
        }

        public PhotoPanel Panel { get; } = new();
        public SceneObject[] Entries { get; }
        public AploadCredential List { get; }

        public void Store(string kind, Picture photo) =>
            Panel.Host.Files.WriteAllBytes($"/data/{kind}.png", Panel.Host.Pictures.EncodePng(photo));

        public Sprite? SpriteOf(int i) => Entries[i].Require<Image>().sprite;
    }

    [Fact]
    public void Without_photos_the_pass_changes_no_entry_and_logs_the_path_it_had()
    {
        var page = new ListPage();
        page.Panel.Start();
        page.List.AppNew();

        Assert.All(page.Entries, e => Assert.False(e.ActiveSelf));
        Assert.All(page.Entries, e => Assert.Null(e.Require<Image>().sprite));
        // The pass at start logs an empty path and the AppNew pass logs "/data", so each line
        // shows the path held before that pass set it.
        Assert.Equal(["!!!!!!!!!", "!!!!!!!!!/data"], page.Panel.Host.Log.Infos.Where(l => l.StartsWith("!!!!!!!!!", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cut is at most 1280 by 720, or 720 by 405 on Android, and is not a scaling. A photo of
    /// 1300 by 800 loses its right and far edges, while one of 640 by 360 is smaller than the cut
    /// and is used whole.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Other, 1300, 800, 1280, 720)]
    [InlineData(RuntimePlatform.Android, 1300, 800, 720, 405)]
    [InlineData(RuntimePlatform.Other, 640, 360, 640, 360)]
    [InlineData(RuntimePlatform.Android, 1280, 720, 720, 405)]
    public void A_stored_photo_shows_in_its_entry_cut_from_the_origin_and_clipped_to_a_smaller_photo(
        RuntimePlatform platform, int width, int height, int cutWidth, int cutHeight)
    {
        var page = new ListPage(platform);
        page.Store("Driving Lisence", PhotoPanel.Coded(width, height));
        page.Panel.Start();

        Assert.True(page.Entries[1].ActiveSelf);
        Assert.False(page.Entries[0].ActiveSelf || page.Entries[2].ActiveSelf);
        var sprite = page.SpriteOf(1)!;
        Assert.Equal(new PixelRect(0, 0, cutWidth, cutHeight), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void A_photo_approved_after_the_first_pass_shows_only_after_AppNew()
    {
        var page = new ListPage();
        page.Panel.Host.Cameras.Frame = PhotoPanel.Coded(1300, 800);
        page.Panel.Start().CameraOnNow();
        // The kind set here decides the file under which ApproveSave stores the picture, and so
        // which entry can show it.
        page.Panel.Kind = "Vaccine Certificate";
        page.Panel.Photos.SaveCurrentPicture();
        page.Panel.Photos.ApproveSave();

        // The pass at start ran before the photo existed, and saving does not notify the list.
        Assert.Null(page.SpriteOf(2));
        page.List.AppNew();
        Assert.True(page.Entries[2].ActiveSelf);
        Assert.Equal(1280, page.SpriteOf(2)!.Rect.Width);
    }

    [Fact]
    public void A_photo_that_cannot_be_read_leaves_its_entry_alone_and_the_others_still_load()
    {
        var page = new ListPage();
        // Three bytes cannot form a picture. The broken file comes first in the list, so the later
        // entry shows that the pass continues after a failure.
        page.Panel.Host.Files.WriteAllBytes("/data/Passport.png", [1, 2, 3]);
        page.Store("Vaccine Certificate", PhotoPanel.Coded(1300, 800));
        page.Panel.Start();

        Assert.False(page.Entries[0].ActiveSelf);
        Assert.True(page.Entries[2].ActiveSelf);
        Assert.Contains("Passport.png", Assert.Single(page.Panel.Host.Log.Warnings));
    }

    private sealed class KindChoice
    {
        public KindChoice()
        {
            var root = new SceneObject("Root");
            Title = root.Child("Title");
            Title.AddComponent(new Text { text = "Passport" });
            var status = root.Child("Status");
            Toggles = Kinds.Select(k =>
            {
                var o = root.Child("Toggle " + k);
                var toggle = o.AddComponent(new Toggle());
                // The toggles receive the status object before it has its LoadRightCredential,
                // because that component needs the finished toggles. The two refer to each other,
                // so the host is started only once both sides are wired.
                var photo = o.AddComponent(new ToggleCredentialPhoto { myNameTxt = Title, mystatus = status });
                // The kind's name travels as the bound argument, so one method serves all three
                // toggles.
                toggle.onValueChanged.Add(BoundAction.Bind(photo, nameof(ToggleCredentialPhoto.onTogleChange), k));
                return toggle;
            }).ToArray();
            Choice = status.AddComponent(new LoadRightCredential { myToggles = Toggles.Select(t => t.Owner).ToArray() });
            Host.Start(root);
        }

        public Keepsake.Testing.HeadlessHost Host { get; } = new();
        public SceneObject Title { get; }
        public Toggle[] Toggles { get; }
        public LoadRightCredential Choice { get; }
        public string TitleText => Title.Require<Text>().text;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ChangeStatus_turns_the_kinds_toggle_on_which_names_it_in_the_title(int index)
    {
        var choice = new KindChoice();

        choice.Choice.ChangeStatus(Kinds[index]);

        // For index 0 the title already reads "Passport" at the start, so there the toggle checks
        // carry the proof.
        Assert.Equal(index, Array.FindIndex(choice.Toggles, t => t.isOn));
        Assert.Single(choice.Toggles, t => t.isOn);
        Assert.Equal(Kinds[index], choice.TitleText);
        Assert.Equal(Kinds[index], choice.Choice.myStatus);
    }

    /// <summary>
    /// Names are compared exactly, by case and spelling. An unknown name is still remembered in
    /// myStatus, while the title keeps its starting text because no toggle changed.
    /// </summary>
    [Theory]
    [InlineData("passport")]
    [InlineData("Driving License")]
    [InlineData("")]
    public void A_name_in_other_spelling_turns_no_toggle_on_but_is_kept(string name)
    {
        var choice = new KindChoice();

        choice.Choice.ChangeStatus(name);

        Assert.DoesNotContain(choice.Toggles, t => t.isOn);
        Assert.Equal(name, choice.Choice.myStatus);
        Assert.Equal("Passport", choice.TitleText);
    }

    [Fact]
    public void Turning_a_kind_toggle_off_keeps_the_title_and_the_chosen_kind()
    {
        var choice = new KindChoice();
        choice.Toggles[2].isOn = true;

        // Switching off changes the value too, but only switching on may set the title and the
        // chosen kind.
        choice.Toggles[2].isOn = false;

        Assert.Equal("Vaccine Certificate", choice.TitleText);
        Assert.Equal("Vaccine Certificate", choice.Choice.myStatus);
    }

    [Fact]
    public void The_chosen_kind_starts_as_Passport_and_onAddCredClick_turns_its_toggle_on()
    {
        var choice = new KindChoice();

        // ChangeStatus was not called before, so the toggle turned on here comes from the
        // component's own starting kind.
        choice.Choice.onAddCredClick();

        Assert.True(choice.Toggles[0].isOn);
        Assert.Equal("Passport", choice.Choice.myStatus);
    }
}
