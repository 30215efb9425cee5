/*
 * Builds screen trees from the fixture folder through the real ContentTreeSource and picture
 * codec, and checks both the objects that result and the refusals that faulty files get. A test
 * names a tree, calls Build and then looks objects up by path under Root or, for templates, by
 * name in Templates. FixtureProbe receives the bound field values and records in Calls the
 * operations that bound actions run on it. Faulty trees have to end in a ContentException whose
 * file, line, entry and problem are compared with the fixture. Tests get a new source of their
 * own, so none depends on another having run.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Services;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Content;

public sealed class ContentLoaderTests
{
    /// <summary>
    /// The probe's assembly is passed in so that content can name FixtureProbe, a type that lives
    /// with the tests and not in the app.
    /// </summary>
    private static ContentTreeSource FixtureSource() =>
        new(new ContentFolder(RepoPaths.Fixtures), new SkiaPictureCodec(), [typeof(FixtureProbe).Assembly]);

    [Fact]
    public void Trees_are_listed_in_order_and_numbered_from_zero()
    {
        var source = FixtureSource();

        // Pins just the first two positions: a tree listed after them leaves the test passing, one
        // listed before them breaks it.
        Assert.Equal("Good", source.Names[0]);
        Assert.Equal("UnknownType", source.Names[1]);
    }

    [Fact]
    public void Object_keys_set_transform_tag_and_active_flag()
    {
        var tree = FixtureSource().Build("Good");
        var probe = tree.Root.Find("Probe")!;

        Assert.Equal("canvas", tree.Root.Tag);
        Assert.Equal(new Vector2(1080, 1920), tree.Root.Size);
        Assert.False(probe.ActiveSelf);
        Assert.Equal(new Vector3(10, 20, 3), probe.LocalPosition);
        Assert.Equal(45f, probe.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), probe.LocalScale);
        Assert.Equal(new Vector2(0, 1), probe.Pivot);
        Assert.Equal(new Vector3(0, 800, 0), tree.Root.Find("Title")!.LocalPosition);
    }

    [Fact]
    public void Every_kind_of_field_value_is_bound()
    {
        var tree = FixtureSource().Build("Good");
        var p = tree.Root.Find("Probe")!.Require<FixtureProbe>();
        var title = tree.Root.Find("Title")!;

        Assert.Equal("Probe label", p.label);
        Assert.Equal(-3, p.count);
        Assert.Equal(0.25f, p.ratio);
        Assert.True(p.flag);
        Assert.Equal(ProbeMood.Busy, p.mood);
        // The alpha is 128 of 255, about 0.502, and so not the same number as the 0.5 expected of
        // the Title's colour further down.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(new Vector2(1, 2), p.offset);
        Assert.Equal(new Vector3(1, 2, 3), p.target);
        Assert.Same(tree.Root.Find("Later"), p.other);
        Assert.Same(title.Require<Text>(), p.caption);
        // One list mixes an object of the live tree with a template, which is reached through
        // Templates and not by a path from the root. The comparison covers order as well as
        // content.
        Assert.Equal([title, tree.Templates["Cell"]], p.many);
        Assert.Equal([title.Require<Text>()], p.captions);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal("kept", p.untouched);

        var text = title.Require<Text>();
        Assert.Equal(("Hello", 60f, TextAlign.Left, true), (text.text, text.fontSize, text.align, text.bold));
        Assert.Equal(new Colour(1, 0, 0, 0.5f), text.color);
    }

    [Fact]
    public void Sprites_and_pictures_come_from_content_pictures_with_rows_from_the_bottom()
    {
        var tree = FixtureSource().Build("Good");
        var p = tree.Root.Find("Probe")!.Require<FixtureProbe>();
        var whole = tree.Root.Find("Later")!.Require<Image>().sprite!;

        Assert.Equal((4, 2), (p.art!.Width, p.art.Height));
        Assert.Equal(new Colour32(255, 0, 0, 255), p.art.GetPixel(0, 1)); // the file's top row
        Assert.Equal(new Colour32(0, 0, 255, 255), p.art.GetPixel(0, 0));
        // Rectangles count from the bottom left like pixels do, so this 2 by 1 icon lies on the
        // lower of the picture's two rows, the one that starts with blue.
        Assert.Equal(new PixelRect(0, 0, 2, 1), p.icon!.Rect);
        Assert.Equal(Vector2.Zero, p.icon.Pivot);
        Assert.Equal(new PixelRect(0, 0, 4, 2), whole.Rect);
        Assert.Same(p.art, whole.Picture); // one picture per file within a build
    }

    [Fact]
    public void Bound_actions_run_the_named_operations_with_their_arguments_in_order()
    {
        var tree = FixtureSource().Build("Good");
        var p = tree.Root.Find("Probe")!.Require<FixtureProbe>();

        p.whenDone.Run();

        // The recorded words carry the argument's kind, so a number bound as text, or actions run
        // in another order, would fail here.
        Assert.Equal(["Ping", "int 4", "text say \"hi\"", "float 1.5", "bool True"], p.Calls);
    }

    [Fact]
    public void A_toggle_set_on_by_content_shows_its_graphic_without_running_its_actions()
    {
        var tree = FixtureSource().Build("Good");
        var toggle = tree.Root.Find("Switch")!.Require<Toggle>();

        Assert.True(toggle.isOn);
        Assert.True(tree.Root.Find("Switch/Check")!.ActiveSelf);
        Assert.Empty(tree.Root.Find("Probe")!.Require<FixtureProbe>().Calls);
        // One action is bound, so the empty list above means that it was not run, and not that
        // there was nothing to run.
        Assert.Equal(1, toggle.onValueChanged.Count);
    }

    [Fact]
    public void Every_build_makes_new_objects_and_new_pictures()
    {
        var source = FixtureSource();
        var first = source.Build("Good");
        var second = source.Build("Good");
        var art = first.Root.Find("Probe")!.Require<FixtureProbe>().art!;

        // Both trees exist before this pixel changes. If the builds shared a picture, the last
        // assert would read (1, 2, 3, 4) in the second tree and not the file's blue.
        art.SetPixel(0, 0, new Colour32(1, 2, 3, 4));

        Assert.NotSame(first.Root, second.Root);
        Assert.NotSame(first.Templates["Cell"], second.Templates["Cell"]);
        var again = second.Root.Find("Probe")!.Require<FixtureProbe>().art!;
        Assert.NotSame(art, again);
        Assert.Equal(new Colour32(0, 0, 255, 255), again.GetPixel(0, 0));
    }

    /// <summary>The real codec, counting how often each picture is decoded.</summary>
    private sealed class CountingCodec : IPictureCodec
    {
        private readonly SkiaPictureCodec _codec = new();
        /// <summary>
        /// Raised through Interlocked because the task that prepares pictures and the test's own
        /// Build can decode at the same moment.
        /// </summary>
        private int _decodes;

        public int Decodes => _decodes;

        public Picture? Decode(byte[] bytes)
        {
            // Counts before decoding, so an attempt on bytes that are no picture is counted too;
            // the total of two in the test below includes broken.png.
            Interlocked.Increment(ref _decodes);
            return _codec.Decode(bytes);
        }

        public byte[] EncodePng(Picture picture) => _codec.EncodePng(picture);
    }

    [Fact]
    public async Task Pictures_decoded_ahead_beside_builds_are_decoded_once_and_refused_as_before()
    {
        var codec = new CountingCodec();
        var source = new ContentTreeSource(new ContentFolder(RepoPaths.Fixtures), codec, [typeof(FixtureProbe).Assembly]);

        // Nothing orders this task against the Build on the next line. Either may reach dot.png
        // first, and the expected results are the same both ways.
        var ahead = Task.Run(source.PrepareAhead);
        var tree = source.Build("Good");
        // Waiting here brings out an exception thrown by the task, and makes sure that its
        // decoding is over before the count is read.
        await ahead;
        var broken = Assert.Throws<ContentException>(() => source.Build("BrokenPicture"));
        // A second build of the same tree gives a repeated decode its chance to show. As builds
        // also hand out separate pictures, the decoded result has to be kept and copied for each
        // build.
        source.Build("Good");

        Assert.Equal(new Colour32(0, 0, 255, 255), tree.Root.Find("Probe")!.Require<FixtureProbe>().art!.GetPixel(0, 0));
        Assert.Contains("'pictures/broken.png' is not a picture", broken.Problem);
        // dot.png and broken.png, each once, whichever thread came first.
        Assert.Equal(2, codec.Decodes);
    }

    [Fact]
    public void A_template_copy_re_points_its_inner_references_and_keeps_outer_ones()
    {
        var source = FixtureSource();
        var host = new HeadlessHost { Trees = source, Pictures = new SkiaPictureCodec() }.Start("Good");
        var template = host.Tree.Templates["Cell"];

        // The copy is placed under the live root while the template stays in Templates, so the
        // asserts can tell three probes apart: the copy's, the template's and the one at Probe.
        var copy = ScreenTree.Copy(template, host.Tree.Root);
        var probe = copy.Require<FixtureProbe>();
        var message = copy.Find("Message")!;

        Assert.Same(message, probe.other);
        Assert.Same(message.Require<Text>(), probe.caption);
        // Title lies outside the template, so the copy keeps pointing at the same object. The
        // second entry is the template itself and has to become the copy, while the template's own
        // list, checked two lines on, still holds the template.
        Assert.Same(host.Tree.Root.Find("Title"), probe.many[0]);
        Assert.Same(copy, probe.many[1]);
        Assert.Same(template, template.Require<FixtureProbe>().many[1]);

        // Running the copy's actions splits them by target: Ping lands on the copy's own probe,
        // and the call with 1 on the probe outside. An action left pointing at the template would
        // show up in the template's Calls.
        probe.whenDone.Run();
        Assert.Equal(["Ping"], probe.Calls);
        Assert.Empty(template.Require<FixtureProbe>().Calls);
        Assert.Equal(["int 1"], host.Tree.Root.Find("Probe")!.Require<FixtureProbe>().Calls);
    }

    [Fact]
    public void A_repeated_entry_makes_numbered_copies_with_the_number_in_its_values()
    {
        var tree = FixtureSource().Build("Good");
        var probe = tree.Root.Find("Probe")!.Require<FixtureProbe>();
        var rows = Enumerable.Range(0, 3).Select(i => tree.Root.Find($"Row{i}")).ToList();

        // Find gives null for a missing child, so this has to pass before the lines below read
        // from the rows.
        Assert.All(rows, Assert.NotNull);
        Assert.Null(tree.Root.Find("Row3"));
        Assert.Equal(["Row 0", "Row 1", "Row 2"], rows.Select(r => r!.Require<Text>().text));
        // The number also enters arithmetic: each row sits 10 lower than the one before, so row 2
        // is at -20.
        Assert.Equal([0f, -10f, -20f], rows.Select(r => r!.LocalPosition.Y));
        foreach (var row in rows)
        {
            row!.Require<Button>().RunClickActions();
        }

        Assert.Equal(["int 0", "int 1", "int 2"], probe.Calls);
    }

    [Fact]
    public void The_exact_message_names_file_line_entry_and_problem()
    {
        var ex = Assert.Throws<ContentException>(() => FixtureSource().Build("UnknownField"));

        // Compares the whole message once, to fix its layout; the theory below checks the separate
        // parts over many kinds of fault.
        Assert.Equal("trees/UnknownField.yaml line 7: Canvas/Probe: FixtureProbe has no field 'labell'", ex.Message);
    }

    /// <summary>
    /// Each case names a fixture, then the line and entry that must be blamed. RepeatError shows
    /// that faults are reported after the repeat number is filled in: the first copy fails, so the
    /// entry is Canvas/Row0 and the bad value 'x0'.
    /// </summary>
    [Theory]
    [InlineData("UnknownType", 6, "Canvas/Probe", "there is no component or behaviour named 'Imagee'")]
    [InlineData("UnknownPath", 7, "Canvas/Probe", "FixtureProbe.other: no object at 'Canvas/Missing': 'Canvas' has no child 'Missing'")]
    [InlineData("AmbiguousPath", 8, "Canvas/Probe", "'Canvas' has several children named 'Twin'")]
    [InlineData("UnknownOperation", 8, "Canvas/Probe", "FixtureProbe has no public operation Pong()")]
    [InlineData("WrongArgument", 8, "Canvas/Probe", "FixtureProbe has no public operation Take(\"many\")")]
    [InlineData("WrongKind", 7, "Canvas/Probe", "FixtureProbe.count must be an integer, not 'many'")]
    [InlineData("WrongComponent", 7, "Canvas/Probe", "FixtureProbe.caption: 'Canvas' has no Text")]
    [InlineData("MissingPicture", 6, "Canvas/Probe", "there is no picture 'pictures/none.png' in the content folder")]
    [InlineData("BrokenPicture", 6, "Canvas/Probe", "'pictures/broken.png' is not a picture")]
    [InlineData("UnknownKey", 5, "Canvas/Probe", "not 'positon'")]
    [InlineData("RepeatError", 7, "Canvas/Row0", "FixtureProbe.count must be an integer, not 'x0'")]
    [InlineData("OutsideIntoTemplate", 6, "Canvas/Probe", "'Cell/Message' does not start at the root 'Canvas'")]
    public void A_faulty_tree_is_refused_with_one_message_naming_file_line_and_entry(string tree, int line, string entry, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => FixtureSource().Build(tree));

        Assert.Equal($"trees/{tree}.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Equal(entry, ex.Entry);
        // Looks for a part only, as some expected texts are fragments: for UnknownKey it is the
        // misspelt key with the word before it.
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith($"trees/{tree}.yaml line {line}: {entry}: ", ex.Message);
    }

    /// <summary>
    /// These faults lie in a file or in the list of trees, so no entry is expected. The start
    /// varies with what is known: BadYaml leaves the line number open, Unlisted has no line, and an
    /// unknown name is blamed on trees.yaml.
    /// </summary>
    [Theory]
    [InlineData("BadYaml", "trees/BadYaml.yaml line ", "not readable as YAML")]
    [InlineData("DuplicateField", "trees/DuplicateField.yaml line 6", "count")]
    [InlineData("Unlisted", "trees/Unlisted.yaml", "has no file")]
    [InlineData("Nowhere", "trees.yaml", "there is no screen tree named 'Nowhere'")]
    public void A_file_that_cannot_be_read_is_refused_by_name(string tree, string start, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => FixtureSource().Build(tree));

        Assert.StartsWith(start, ex.Message);
        Assert.Contains(problem, ex.Message);
    }
}
