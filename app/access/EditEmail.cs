using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>The profile e-mail typed on the keyboard; a text without both "@" and "." becomes a sample address.</summary>
public sealed class EditEmail : TypedTextEditor
{
    public const string SampleAddress = "visitor@example.com";

    public override IReadOnlyList<Key> symb => KeyTables.Email;

    public override string DefaultText => SampleAddress;

    protected override bool CheckEmail() => pincells.Contains('@') && pincells.Contains('.');
}
