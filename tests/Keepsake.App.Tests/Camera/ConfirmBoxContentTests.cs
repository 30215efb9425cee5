/*
 * Loads a "confirmbox" template from YAML held in memory, opens a box from it and presses confirm.
 * This covers what the tests with templates built in code cannot: component names, relative paths
 * and a click binding written as text must all resolve, and must point into the opened copy.
 */
using System.Text;
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Camera;

/// <summary>The "confirmbox" template contract as content writes it in YAML, through the real loader.</summary>
public sealed class ConfirmBoxContentTests
{
    /// <summary>
    /// Paths starting with "./" are relative to the object that carries the component. The onClick
    /// entry names the template, a component on it and the method to call.
    /// </summary>
    private const string Tree = """
        root:
          name: Canvas
          tag: canvas
          size: [1080, 1920]
        templates:
          confirmbox:
            size: [1080, 1920]
            components:
              - GroupAlpha
              - ConfirmBoxView: { title: ./Card/Title, message: ./Card/Message, cancelButton: ./Card/Cancel, confirmButton: ./Card/Confirm }
              - MessageReader: { myText: ./Card/Message }
            children:
              - name: Card
                children:
                  - { name: Title, components: [Text] }
                  - { name: Message, components: [Text] }
                  - name: Cancel
                    components: [Button]
                    children: [{ name: Label, components: [Text] }]
                  - name: Confirm
                    components:
                      - Button: { onClick: [confirmbox -> MessageReader.GoToServer()] }
                    children: [{ name: Label, components: [Text] }]
        """;

    [Fact]
    public void A_template_written_in_YAML_opens_and_its_bound_confirm_reads_the_copys_message()
    {
        // The list in trees.yaml names the tree, and its content sits under the matching name in
        // the trees folder.
        var files = new MemoryContent(new()
        {
            ["trees.yaml"] = "- Box\n",
            ["trees/Box.yaml"] = Tree,
        });
        // The assembly that declares MessageReader is handed over so that the loader can find the
        // type the YAML names.
        var host = new HeadlessHost { Trees = new ContentTreeSource(files, new RawPictureCodec(), [typeof(MessageReader).Assembly]) };
        host.Start("Box");
        var confirmed = new List<string>();

        host.Runtime.ConfirmBox.Open("detect qr code", "KS-FROM-YAML", "cancel", "jump to link", () => { }, () => confirmed.Add("confirm"));
        var box = host.Tree.Root.OpenBox()!;
        Assert.Equal("jump to link", box.Find("Card/Confirm/Label")!.Require<Text>().text);
        box.PressConfirm();

        // The reader belongs to the copy and sees the message given to Open, so both the path and
        // the binding were carried over to the copy. The action passed to Open runs as well.
        Assert.Equal(["KS-FROM-YAML"], box.Require<MessageReader>().Read);
        Assert.Equal(["confirm"], confirmed);
    }

    /// <summary>
    /// Serves the files from a dictionary; reading a path that is not in it throws.
    /// </summary>
    private sealed class MemoryContent(Dictionary<string, string> files) : IContentFiles
    {
        public IReadOnlyList<string> List() => files.Keys.ToList();
        public bool Exists(string relativePath) => files.ContainsKey(relativePath);
        public byte[] ReadBytes(string relativePath) => Encoding.UTF8.GetBytes(files[relativePath]);
        public string ReadText(string relativePath) => files[relativePath];
    }
}
